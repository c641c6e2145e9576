/*
 * Exercises TransformUtils: setting position, rotation, scale and parent at once, and starting
 * move, turn and scale tweens. Load builds a small scene, the tests act on it by name or by
 * reference, and host.Advance plays the tweens so that values can be read midway or after the end.
 * Results are compared within tolerances by NearVector and SameRotation, because they pass through
 * rotation and scale arithmetic. Error cases check the exact log and, for tween calls, that the
 * engine's tween count stays at zero.
 */
using Stage.Tweening;
using VEQ_Utilities;

namespace Veq.Tests.Toolkit;

public sealed class TransformUtilsTests
{
    private const string Suffix = " cannot be found!!! Check your spelling or if the object is in the scene.";

    /// <summary>
    /// Target is moved, turned and scaled so that local and world values differ for its child Box;
    /// with a plain parent a mixed-up space flag would go unnoticed. Loose is a root with uneven
    /// scale, used for reparenting and turning. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Load()
    {
        var host = new HeadlessHost();
        host.LoadScene("S", """
            - name: Target
              transform: {position: [1, 2, 3], rotation: [0, 90, 0], scale: [2, 2, 2]}
              children: [{name: Box, transform: {position: [1, 0, 0]}}]
            - name: Loose
              transform: {position: [5, 0, 0], rotation: [10, 20, 30], scale: [1, 3, 1]}
            """);
        host.LogCapture.Clear();
        return host;
    }

    private static SceneObject Get(HeadlessHost host, string name) => host.Engine.Find(name)!;

    /// <summary>
    /// Passes when the two points are less than 0.001 apart.
    /// </summary>
    private static void NearVector(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped. The limit of 0.99999 allows a difference of about half a degree, since the dot is
    /// the cosine of half the angle between them.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Several methods appear twice because the type of an argument picks the overload: after the
    /// duration, an int is the repeat count and a string is the ease name. All of them must report
    /// under the plain method name.
    /// </summary>
    public static TheoryData<string, Action<string>> ByNameOperations => new()
    {
        { "SetObjectPosition", n => TransformUtils.SetObjectPosition(n, true, Vector3.One) },
        { "SetObjectRotation", n => TransformUtils.SetObjectRotation(n, false, Vector3.One) },
        { "SetObjectScale", n => TransformUtils.SetObjectScale(n, Vector3.One) },
        { "MoveObject", n => TransformUtils.MoveObject(n, false, Vector3.One, 1) },
        { "MoveObject", n => TransformUtils.MoveObject(n, true, Vector3.One, 1, "easeOutQuad") },
        { "RotateObject", n => TransformUtils.RotateObject(n, false, Vector3.One, 1) },
        { "RotateObject", n => TransformUtils.RotateObject(n, false, Vector3.One, 1, 2, "linear") },
        { "ScaleTween", n => TransformUtils.ScaleTween(n, Vector3.One, 1, 3) },
        { "ScaleTween", n => TransformUtils.ScaleTween(n, Vector3.One, 1, "easeInOutCubic") },
        { "MoveOnSpecificAxis", n => TransformUtils.MoveOnSpecificAxis(n, true, 2, "Y", 1) },
        { "RotateAroundSpecificAxis", n => TransformUtils.RotateAroundSpecificAxis(n, false, "Z", 2, 1, -1) },
        { "ScaleTweenOnAxis", n => TransformUtils.ScaleTweenOnAxis(n, "X", 2, 1, 1, "easeOutBounce") },
    };

    [Theory]
    [MemberData(nameof(ByNameOperations))]
    public void A_missing_name_gives_the_not_found_report_and_starts_no_tween(string operation, Action<string> call)
    {
        using var host = Load();

        call("Nobody");

        Assert.Equal([$"error: TransformUtils - {operation}: Nobody{Suffix}"], host.LogLines);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void Set_at_once_in_world_or_local_space()
    {
        using var host = Load();
        var box = Get(host, "Box");

        // True means local space. Target scales the local (0, 1, 0) to (0, 2, 0), its turn about Y
        // leaves that unchanged, and its position (1, 2, 3) brings it to (1, 4, 3).
        TransformUtils.SetObjectPosition("Box", true, new Vector3(0, 1, 0));
        NearVector(new Vector3(1, 4, 3), box.Transform.Position);
        TransformUtils.SetObjectPosition(box, false, new Vector3(7, 8, 9));
        NearVector(new Vector3(7, 8, 9), box.Transform.Position);

        TransformUtils.SetObjectRotation("Box", true, new Vector3(0, 0, 45));
        SameRotation(Euler.ToQuaternion(0, 0, 45), box.Transform.LocalRotation);
        TransformUtils.SetObjectRotation(box, false, new Vector3(30, 0, 0));
        SameRotation(Euler.ToQuaternion(30, 0, 0), box.Transform.Rotation);

        TransformUtils.SetObjectScale("Box", new Vector3(1, 2, 3));
        NearVector(new Vector3(1, 2, 3), box.Transform.LocalScale);
        Assert.Empty(host.LogLines);
    }

    /// <summary>
    /// Keeping the world placement means new local values: under a parent scaled by 2, the scale
    /// (1, 3, 1) has to become (0.5, 1.5, 0.5) locally. The parent's scale is uniform, so the world
    /// scale can be recovered exactly even though both objects are rotated.
    /// </summary>
    [Fact]
    public void SetObjectParent_keeps_the_world_placement_under_a_scaled_rotated_parent()
    {
        using var host = Load();
        var loose = Get(host, "Loose");
        var (pos, rot, scale) = (loose.Transform.Position, loose.Transform.Rotation, loose.Transform.LossyScale);

        TransformUtils.SetObjectParent("Loose", "Target");

        Assert.Same(Get(host, "Target").Transform, loose.Transform.Parent);
        NearVector(pos, loose.Transform.Position);
        SameRotation(rot, loose.Transform.Rotation);
        NearVector(scale, loose.Transform.LossyScale);
    }

    /// <summary>
    /// The by-name form gives both names in one line without telling which one is missing. The
    /// by-reference form has its own null message, which says that the parent was the missing
    /// argument.
    /// </summary>
    [Fact]
    public void SetObjectParent_names_both_objects_when_either_is_missing_and_moves_nothing()
    {
        using var host = Load();
        var loose = Get(host, "Loose");

        TransformUtils.SetObjectParent("Loose", "Nowhere");
        TransformUtils.SetObjectParent("Nowhere", "Target");
        TransformUtils.SetObjectParent(loose, null!);

        Assert.Null(loose.Transform.Parent);
        Assert.Equal(
            [
                $"error: TransformUtils - SetObjectParent: Loose or Nowhere{Suffix}",
                $"error: TransformUtils - SetObjectParent: Nowhere or Target{Suffix}",
                "error: TransformUtils - SetObjectParent: no object was given (null) for the parent; nothing was done.",
            ],
            host.LogLines);
    }

    [Fact]
    public void RotateObject_takes_the_nearest_equivalent_of_each_angle()
    {
        using var host = Load();
        var target = Get(host, "Target");

        // At 90 degrees, a target of 450 is a full turn away: no turn at all.
        TransformUtils.RotateObject("Target", false, new Vector3(0, 450, 0), 1);
        // Checked midway on purpose. A full turn from 90 to 450 would stand at 270 now, but by the
        // end it would look the same as no turn at all.
        host.Advance(0.5);
        SameRotation(Euler.ToQuaternion(0, 90, 0), target.Transform.Rotation);
        // Lets the first tween run out, so that it can't overwrite the rotation set next.
        host.Advance(1);

        TransformUtils.SetObjectRotation(target, false, new Vector3(0, 350, 0));
        // From 350 the nearest equivalent of 10 is 370, a turn of 20 degrees that passes 360
        // halfway. Target is a root, so the local angle can be checked against the world rotation.
        TransformUtils.RotateObject(target, true, new Vector3(0, 10, 0), 1);
        host.Step();
        host.Advance(0.5);
        // The short way: through 0, not back through 180.
        SameRotation(Euler.ToQuaternion(0, 0, 0), target.Transform.Rotation);
        host.Advance(1);
        SameRotation(Euler.ToQuaternion(0, 10, 0), target.Transform.Rotation);
    }

    /// <summary>
    /// The tweens are inspected, not played. TweensOf is read in starting order, so index 0 is the
    /// rotation with repeat 2 and index 1 the scale tween, which falls back to linear and keeps a
    /// repeat count of 1 because its overload takes none.
    /// </summary>
    [Fact]
    public void Repeat_and_ease_are_applied_and_an_unknown_ease_runs_linear_with_one_error()
    {
        using var host = Load();
        var target = Get(host, "Target");

        TransformUtils.RotateObject("Target", false, new Vector3(0, 0, 90), 1, 2, "easeOutQuad");
        TransformUtils.ScaleTween(target, Vector3.One, 1, "wobbly");

        var tweens = host.Engine.Tweens.TweensOf(target);
        Assert.Equal((2, EaseType.EaseOutQuad), (tweens[0].RepeatCount, tweens[0].EaseType));
        Assert.Equal((1, EaseType.Linear), (tweens[1].RepeatCount, tweens[1].EaseType));
        Assert.Equal(["error: TransformUtils - ScaleTween: unknown ease type wobbly; the tween runs linear."], host.LogLines);
    }

    /// <summary>
    /// Both the object name and the axis are left open, so one test can combine good and bad values
    /// of each and show which check runs first.
    /// </summary>
    public static TheoryData<string, Action<string, string>> AxisOperations => new()
    {
        { "MoveOnSpecificAxis", (n, a) => TransformUtils.MoveOnSpecificAxis(n, true, 2, a, 1) },
        { "RotateAroundSpecificAxis", (n, a) => TransformUtils.RotateAroundSpecificAxis(n, false, a, 2, 1) },
        { "ScaleTweenOnAxis", (n, a) => TransformUtils.ScaleTweenOnAxis(n, a, 2, 1, "linear") },
    };

    /// <summary>
    /// The lowercase check comes before the object lookup, so Nobody with "y" is refused for its
    /// axis and not reported as missing. A string that is no axis letter at all ends the call
    /// before the lookup, so Nobody with "W" logs nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(AxisOperations))]
    public void Lowercase_axis_letters_are_refused_first_and_other_strings_do_nothing_silently(string operation, Action<string, string> call)
    {
        using var host = Load();

        foreach (var letter in new[] { "x", "y", "z" })
        {
            call("Target", letter);
        }

        call("Nobody", "y");
        call("Target", "W");
        call("Nobody", "W");
        call("Target", "");

        var refusal = $"error: TransformUtils - {operation}: axis must be a capitol letter!!!";
        // Three refusals come from the loop and the fourth from Nobody with "y"; the last three
        // calls add none.
        Assert.Equal([refusal, refusal, refusal, refusal], host.LogLines);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    /// <summary>
    /// Box starts at local (1, 0, 0) with scale 1, so a move to 2 on Y gives (1, 2, 0) and a scale
    /// to 3 on Z gives (1, 1, 3). The value is a target for the axis, not an amount to add.
    /// </summary>
    [Fact]
    public void One_axis_moves_and_scales_change_only_that_component()
    {
        using var host = Load();
        var box = Get(host, "Box");

        TransformUtils.MoveOnSpecificAxis("Box", true, 2, "Y", 1);
        TransformUtils.ScaleTweenOnAxis(box, "Z", 3, 1);
        host.Advance(1);

        NearVector(new Vector3(1, 2, 0), box.Transform.LocalPosition);
        NearVector(new Vector3(1, 1, 3), box.Transform.LocalScale);

        // False selects world space. Box's parent is turned by 90 degrees, so world X is not Box's
        // local X, and the world position is what has to be read.
        TransformUtils.MoveOnSpecificAxis(box, false, -4, "X", 1, "easeInOutCubic");
        host.Advance(1.1);
        var p = box.Transform.Position;
        Assert.Equal(-4f, p.X, 3);
        Assert.Empty(host.LogLines);
    }

    /// <summary>
    /// The same number means two things. In world space 90 is the angle to reach, so a start at 30
    /// ends at 90 and not at 120; in local space it is an amount to turn from wherever the object
    /// stands.
    /// </summary>
    [Fact]
    public void RotateAroundSpecificAxis_world_goes_to_the_angle_local_turns_by_it_about_the_own_axis()
    {
        using var host = Load();
        var loose = Get(host, "Loose");
        TransformUtils.SetObjectRotation(loose, false, new Vector3(0, 30, 0));

        TransformUtils.RotateAroundSpecificAxis("Loose", false, "Y", 90, 1);
        host.Advance(1.1);
        SameRotation(Euler.ToQuaternion(0, 90, 0), loose.Transform.Rotation);

        // Tilting Loose by 90 degrees about X first moves its own Y axis away from world Y, so a
        // turn about the wrong axis would give a different result.
        TransformUtils.SetObjectRotation(loose, false, new Vector3(90, 0, 0));
        var start = loose.Transform.Rotation;
        TransformUtils.RotateAroundSpecificAxis(loose, true, "Y", 90, 1);
        host.Advance(1.1);
        // The extra turn is the right-hand factor, which applies it in the object's own frame
        // before the starting rotation.
        SameRotation(start * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), loose.Transform.Rotation);
    }

    /// <summary>
    /// A full turn takes 4 s. After 13 s that is 3.25 turns, and the remainder of 0.25 leaves the
    /// object 90 degrees past its start. The position check shows that it spins in place, and the
    /// tween must still be active because its repeat count is -1.
    /// </summary>
    [Fact]
    public void RotateAroundAxis_spins_in_place_without_end_and_reports_a_missing_name_its_own_way()
    {
        using var host = Load();
        var target = Get(host, "Target");
        var start = target.Transform.Rotation;

        TransformUtils.RotateAroundAxis("Target", Vector3.UnitZ, 360, 4, -1, true);
        // Record is not in the scene. This method words its missing-object error differently from
        // the others, so the shared Suffix doesn't apply, and the failed call must not disturb the
        // spin already running.
        TransformUtils.RotateAroundAxis("Record", Vector3.UnitZ, 360, 4, -1, true);
        host.Advance(4 * 3 + 1);

        var tween = Assert.Single(host.Engine.Tweens.TweensOf(target));
        Assert.True(tween.IsActive);
        Assert.Equal(-1, tween.RepeatCount);
        NearVector(new Vector3(1, 2, 3), target.Transform.Position);
        SameRotation(start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2 * MathF.PI * (13f / 4 % 1)), target.Transform.Rotation);
        Assert.Equal(
            ["error: TransformUtils - Rotate Around Axis: Cannot find Record! Make sure Record is in the scene or the spelling is correct."],
            host.LogLines);
    }

    [Fact]
    public void By_reference_forms_given_null_log_one_error_and_start_nothing()
    {
        using var host = Load();

        // The cast picks the overload that takes an object; a bare null would fit the string one
        // as well.
        TransformUtils.MoveObject((SceneObject)null!, false, Vector3.One, 1);
        TransformUtils.ScaleTweenOnAxis((SceneObject)null!, "X", 1, 1);
        // With both arguments bad, only the axis is reported: the letter is checked before the
        // object, as in the by-name form.
        TransformUtils.ScaleTweenOnAxis((SceneObject)null!, "x", 1, 1);

        Assert.Equal(
            [
                "error: TransformUtils - MoveObject: no object was given (null); nothing was done.",
                "error: TransformUtils - ScaleTweenOnAxis: no object was given (null); nothing was done.",
                "error: TransformUtils - ScaleTweenOnAxis: axis must be a capitol letter!!!",
            ],
            host.LogLines);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }
}
