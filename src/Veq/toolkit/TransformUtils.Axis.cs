/*
 * Starts tweens that change a single axis of an object's position, rotation or scale. The public
 * overloads only fill in what the caller left out (a null repeat, NoEase) and say whether the
 * object came by name or by reference. MoveAxis, RotateAxis and ScaleAxis then ask AxisTarget to
 * check the axis letter and the reference, and pass Start a lambda that creates the tween,
 * together with the repeat and ease. A by-name lookup runs before the axis check, and its result,
 * even null, goes on to Start with the name.
 */
using Stage.Tweening;

namespace VEQ_Utilities;

public static partial class TransformUtils
{
    /// <summary>Moves one position component (world, or local when <paramref name="isLocal"/>) to <paramref name="amount"/>.</summary>
    public static void MoveOnSpecificAxis(string obj, bool isLocal, float amount, string axis, float time) =>
        MoveAxis(ToolkitReport.Find(obj), obj, false, isLocal, amount, axis, time, NoEase);

    public static void MoveOnSpecificAxis(string obj, bool isLocal, float amount, string axis, float time, string easeType) =>
        MoveAxis(ToolkitReport.Find(obj), obj, false, isLocal, amount, axis, time, easeType);

    /// <summary>
    /// The null-conditional read of Name lets a null reference get as far as AxisTarget, which
    /// reports it; a plain obj.Name would throw here first.
    /// </summary>
    public static void MoveOnSpecificAxis(SceneObject obj, bool isLocal, float amount, string axis, float time) =>
        MoveAxis(obj, obj?.Name, true, isLocal, amount, axis, time, NoEase);

    public static void MoveOnSpecificAxis(SceneObject obj, bool isLocal, float amount, string axis, float time, string easeType) =>
        MoveAxis(obj, obj?.Name, true, isLocal, amount, axis, time, easeType);

    /// <summary>
    /// With <paramref name="isLocal"/>, turns by <paramref name="amount"/> degrees about the object's own axis; without,
    /// takes that world angle to <paramref name="amount"/> by the nearest equivalent, keeping the other two.
    /// </summary>
    public static void RotateAroundSpecificAxis(string obj, bool isLocal, string axis, float amount, float time) =>
        RotateAxis(ToolkitReport.Find(obj), obj, false, isLocal, axis, amount, time, null, NoEase);

    public static void RotateAroundSpecificAxis(string obj, bool isLocal, string axis, float amount, float time, string easeType) =>
        RotateAxis(ToolkitReport.Find(obj), obj, false, isLocal, axis, amount, time, null, easeType);

    /// <summary>
    /// This overload differs from the easing one only in the type of the last argument: a whole
    /// number there is a repeat count, a string is an ease name.
    /// </summary>
    public static void RotateAroundSpecificAxis(string obj, bool isLocal, string axis, float amount, float time, int repeat) =>
        RotateAxis(ToolkitReport.Find(obj), obj, false, isLocal, axis, amount, time, repeat, NoEase);

    public static void RotateAroundSpecificAxis(string obj, bool isLocal, string axis, float amount, float time, int repeat, string easeType) =>
        RotateAxis(ToolkitReport.Find(obj), obj, false, isLocal, axis, amount, time, repeat, easeType);

    public static void RotateAroundSpecificAxis(SceneObject obj, bool isLocal, string axis, float amount, float time) =>
        RotateAxis(obj, obj?.Name, true, isLocal, axis, amount, time, null, NoEase);

    public static void RotateAroundSpecificAxis(SceneObject obj, bool isLocal, string axis, float amount, float time, string easeType) =>
        RotateAxis(obj, obj?.Name, true, isLocal, axis, amount, time, null, easeType);

    public static void RotateAroundSpecificAxis(SceneObject obj, bool isLocal, string axis, float amount, float time, int repeat) =>
        RotateAxis(obj, obj?.Name, true, isLocal, axis, amount, time, repeat, NoEase);

    public static void RotateAroundSpecificAxis(SceneObject obj, bool isLocal, string axis, float amount, float time, int repeat, string easeType) =>
        RotateAxis(obj, obj?.Name, true, isLocal, axis, amount, time, repeat, easeType);

    /// <summary>Scales one local scale component to <paramref name="amount"/>.</summary>
    public static void ScaleTweenOnAxis(string obj, string axis, float amount, float time) =>
        ScaleAxis(ToolkitReport.Find(obj), obj, false, axis, amount, time, null, NoEase);

    public static void ScaleTweenOnAxis(string obj, string axis, float amount, float time, string easeType) =>
        ScaleAxis(ToolkitReport.Find(obj), obj, false, axis, amount, time, null, easeType);

    public static void ScaleTweenOnAxis(string obj, string axis, float amount, float time, int repeat) =>
        ScaleAxis(ToolkitReport.Find(obj), obj, false, axis, amount, time, repeat, NoEase);

    public static void ScaleTweenOnAxis(string obj, string axis, float amount, float time, int repeat, string easeType) =>
        ScaleAxis(ToolkitReport.Find(obj), obj, false, axis, amount, time, repeat, easeType);

    public static void ScaleTweenOnAxis(SceneObject obj, string axis, float amount, float time) =>
        ScaleAxis(obj, obj?.Name, true, axis, amount, time, null, NoEase);

    public static void ScaleTweenOnAxis(SceneObject obj, string axis, float amount, float time, string easeType) =>
        ScaleAxis(obj, obj?.Name, true, axis, amount, time, null, easeType);

    public static void ScaleTweenOnAxis(SceneObject obj, string axis, float amount, float time, int repeat) =>
        ScaleAxis(obj, obj?.Name, true, axis, amount, time, repeat, NoEase);

    public static void ScaleTweenOnAxis(SceneObject obj, string axis, float amount, float time, int repeat, string easeType) =>
        ScaleAxis(obj, obj?.Name, true, axis, amount, time, repeat, easeType);

    /// <summary>
    /// Moves have no repeat overload, so Start is given null for the repeat here.
    /// </summary>
    private static void MoveAxis(SceneObject? obj, string? name, bool byReference, bool isLocal, float amount, string axis, float time, string? ease)
    {
        if (AxisTarget(obj, name, byReference, axis, nameof(MoveOnSpecificAxis)) is { } target)
        {
            Start(target.Obj, target.Name, nameof(MoveOnSpecificAxis),
                o => ToolkitReport.Engine.Tweens.MoveAxisTo(o, target.Axis, amount, time, isLocal), null, ease);
        }
    }

    private static void RotateAxis(SceneObject? obj, string? name, bool byReference, bool isLocal, string axis, float amount, float time, int? repeat, string? ease)
    {
        if (AxisTarget(obj, name, byReference, axis, nameof(RotateAroundSpecificAxis)) is not { } target)
        {
            return;
        }

        // Read once, before Start is called, and captured by the lambda; the move and scale steps
        // read the current engine inside their lambdas instead.
        var tweens = ToolkitReport.Engine.Tweens;
        // The two branches treat amount differently. For an object turned only about Y, at 30
        // degrees, an amount of 90 on "Y" turns it 90 degrees further when local, ending at 120,
        // but without isLocal it ends at the world angle 90, a turn of 60.
        Start(target.Obj, target.Name, nameof(RotateAroundSpecificAxis),
            o => isLocal ? tweens.TurnBy(o, Unit(target.Axis), amount, time, local: true) : tweens.RotateAngleTo(o, target.Axis, amount, time),
            repeat, ease);
    }

    private static void ScaleAxis(SceneObject? obj, string? name, bool byReference, string axis, float amount, float time, int? repeat, string? ease)
    {
        if (AxisTarget(obj, name, byReference, axis, nameof(ScaleTweenOnAxis)) is { } target)
        {
            // The amount is the final value of that local scale component, not a factor: a
            // component at 2 with amount 3 ends at 3, not 6.
            Start(target.Obj, target.Name, nameof(ScaleTweenOnAxis),
                o => ToolkitReport.Engine.Tweens.ScaleAxisTo(o, target.Axis, amount, time), repeat, ease);
        }
    }

    /// <summary>
    /// The axis is checked before the object: a lowercase letter gets its own error line, any other string is
    /// ignored without a word. Null when the operation stops here.
    /// </summary>
    private static (SceneObject? Obj, string Name, TweenAxis Axis)? AxisTarget(SceneObject? obj, string? name, bool byReference, string axis, string operation)
    {
        TweenAxis parsed;
        // The match is exact and case-sensitive, so "X" passes but " X" or "XY" falls to the
        // default. A null axis lands there too and does not throw.
        switch (axis)
        {
            case "X":
                parsed = TweenAxis.X;
                break;
            case "Y":
                parsed = TweenAxis.Y;
                break;
            case "Z":
                parsed = TweenAxis.Z;
                break;
            // The operation stops here, so with a lowercase letter a null reference is not
            // reported as well; only this one line is logged.
            case "x" or "y" or "z":
                ToolkitReport.Log.Error(ToolkitReport.Prefix(Class, operation) + "axis must be a capitol letter!!!");
                return null;
            default:
                return null;
        }

        // Only a null reference is stopped here. A name that was not found passes through with a
        // null Obj, which is why the tuple's object is nullable and its name is carried
        // separately.
        if (byReference && ObjectUtils.NotGiven(obj, Class, operation))
        {
            return null;
        }

        // For example, a by-name move of "Box" on "X" gives the found object, "Box" and
        // TweenAxis.X. The empty string keeps Name non-null when a by-name caller passed null.
        return (obj, name ?? string.Empty, parsed);
    }

    /// <summary>
    /// Needed because TurnBy takes its axis as a vector, while the other tween calls take the
    /// TweenAxis itself. The last arm stands for Z, since AxisTarget yields only X, Y or Z.
    /// </summary>
    private static System.Numerics.Vector3 Unit(TweenAxis axis) => axis switch
    {
        TweenAxis.X => System.Numerics.Vector3.UnitX,
        TweenAxis.Y => System.Numerics.Vector3.UnitY,
        _ => System.Numerics.Vector3.UnitZ,
    };
}
