/*
 * Drags parts of a headless scene with a simulated finger and checks where they are during the
 * drag, on the way back and at rest. Each test builds its own TapStage, reads the rest position
 * before touching anything, then moves pointer 0 and steps frames, since input takes effect only
 * when a frame runs. Finger positions are screen points taken from world positions through the
 * stage's camera. The first three tests cover ObjectDrag, the last the logo letters, which follow
 * the same rule.
 */
using Stage.Render;
using Stage.Tweening;
using Veq.Behaviours.Interaction;
using Veq.Tracking.Logo;
using VEQ_Utilities;

namespace Veq.Tests.Interaction;

[Collection("Statics")]
public sealed class DragTests
{
    /// <summary>
    /// The blank first line of the literal is needed: CameraObject ends without a line break, and
    /// this supplies it. Left and Right differ in depth and height, and Plain has no ObjectDrag so
    /// that a test can add one.
    /// </summary>
    private const string Boxes = TapStage.CameraObject + """

        - name: Left
          transform: {position: [-0.6, 0, 0], scale: [0.3, 0.3, 0.3]}
          components:
            - BoxCollider
            - {type: ObjectDrag, speed: 1, easeType: easeOutQuad}
        - name: Right
          transform: {position: [0.6, 0.1, 0.5], scale: [0.3, 0.3, 0.3]}
          components:
            - BoxCollider
            - {type: ObjectDrag, speed: 1, easeType: easeOutQuad}
        - name: Plain
          transform: {position: [0, -0.5, 0], scale: [0.3, 0.3, 0.3]}
          components: [BoxCollider]
        """;

    /// <summary>
    /// Compares by distance because tweened positions carry rounding; the default tolerance is a
    /// thousandth of a unit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");

    [Fact]
    public void Only_the_dragged_part_follows_the_finger_at_its_depth_and_tweens_back_with_its_ease()
    {
        using var s = new TapStage(Boxes);
        var left = s.Find("Left");
        var right = s.Find("Right");
        var rest = left.Transform.Position;
        var restOnScreen = s.ScreenOf(left);
        // Grabs the part off its centre, so a drag that snapped the centre to the finger would
        // miss the expected place.
        var from = restOnScreen + new Vector2(4, 3);
        var to = from + new Vector2(120, -40);

        s.Engine.Input.PointerDown(0, from);
        s.Host.Step();
        for (var i = 1; i <= 6; i++)
        {
            s.Engine.Input.PointerMove(0, Vector2.Lerp(from, to, i / 6f));
            s.Host.Step();
        }

        // It moves with the finger from where the drag began (the first step past the threshold), at its own distance
        // from the camera.
        var began = Vector2.Lerp(from, to, 1 / 6f);
        // The finger travels (120, -40) in six steps and the first one, about (20, -6.7), only
        // starts the drag, so the part should have moved about (100, -33.3) on screen.
        Assert.True(Vector2.Distance(restOnScreen + (to - began), s.ScreenOf(left)) < 0.5f, $"{s.ScreenOf(left)}");
        Assert.Equal(rest.Z, left.Transform.Position.Z, 3);
        var dropped = left.Transform.Position;

        s.Engine.Input.PointerUp(0, to);
        s.Host.Step();
        // The step above already ran one frame of the return, so this brings it to 0.5 s, half of
        // the one second that speed 1 takes. easeOutQuad gives 0.75 there: the part has covered
        // three quarters of the way.
        s.Host.Advance(0.5 - s.Host.FrameSeconds);
        var half = Ease.Evaluate(EaseType.EaseOutQuad, 0.5f);
        Near(Vector3.Lerp(dropped, rest, half), left.Transform.Position, 0.02f);
        s.Host.Advance(0.6);
        Near(rest, left.Transform.Position);

        // The other part noted its own place at the drag start and never moved.
        Assert.Equal(new Vector3(0.6f, 0.1f, 0.5f), right.Transform.Position);
        Assert.Equal(right.Transform.Position, right.GetComponent<ObjectDrag>()!.originalLocation);
    }

    [Fact]
    public void A_part_grabbed_again_while_it_springs_back_returns_to_where_it_rested()
    {
        using var s = new TapStage(Boxes);
        var left = s.Find("Left");
        var rest = left.Transform.Position;
        s.Drag(s.ScreenOf(left), s.ScreenOf(left) + new Vector2(150, 0));
        // A fifth of the one second return, so the part is caught while still well away from its
        // rest.
        s.Host.Advance(0.2);
        Assert.True(Vector3.Distance(rest, left.Transform.Position) > 0.1f);

        // Caught mid-return and dragged elsewhere: the spring-back stops fighting the finger.
        var caught = s.ScreenOf(left);
        s.Engine.Input.PointerDown(0, caught);
        s.Host.Step();
        // This first move is large enough to pass the drag threshold; the place measured after it
        // is the base for the 10 pixel move that follows.
        s.Engine.Input.PointerMove(0, caught + new Vector2(0, 80));
        s.Host.Step();
        var atStart = s.ScreenOf(left);
        s.Engine.Input.PointerMove(0, caught + new Vector2(0, 90));
        s.Host.Step();
        // The finger holds still for this extra frame, in which a return tween still running would
        // pull the part away from it.
        s.Host.Step();
        Assert.True(Vector2.Distance(atStart + new Vector2(0, 10), s.ScreenOf(left)) < 0.5f, $"{atStart} -> {s.ScreenOf(left)}");
        s.Engine.Input.PointerUp(0, caught + new Vector2(0, 90));
        s.Host.Advance(1.2);
        // The target is the first resting place and not the point where the part was caught, so
        // the second grab must not overwrite it.
        Near(rest, left.Transform.Position);
    }

    [Fact]
    public void A_drag_added_by_name_with_its_speed_and_ease_set_in_code_works_at_once()
    {
        using var s = new TapStage(Boxes);
        ObjectUtils.AddRemoveComponent("Plain", "ObjectDrag", "add");
        var drag = s.Find("Plain").GetComponent<ObjectDrag>()!;
        // Speed and ease are set after the component was attached, so they must be read when the
        // drag is used and not when it is added.
        drag.speed = 3;
        drag.easeType = "easeOutElastic";
        var plain = s.Find("Plain");
        var rest = plain.Transform.Position;

        s.Drag(s.ScreenOf(plain), s.ScreenOf(plain) + new Vector2(-90, 0));
        Assert.True(Vector3.Distance(rest, plain.Transform.Position) > 0.1f);
        s.Host.Advance(2.0);
        // Speed is the length of the return in seconds: at 2 of 3 it is still under way. The
        // position would not tell, as an elastic ease has nearly settled by then; 1.1 s more
        // passes the end.
        Assert.True(drag.IsReturning);
        s.Host.Advance(1.1);
        Near(rest, plain.Transform.Position);

        // A tap does nothing visible.
        s.Tap("Plain");
        Near(rest, plain.Transform.Position);
    }

    [Fact]
    public void Logo_letters_drag_by_the_same_rule_only_the_dragged_letter_moves_and_its_row_steps()
    {
        using var s = new TapStage(TapStage.CameraObject + """

            - name: Placement
              transform: {scale: [0.25, 0.25, 0.25]}
              children:
                - template: Prefab/VEQ_Logo_02
            """);
        var m = s.Find("VEQ_PT_M");
        var u = s.Find("VEQ_PT_U");
        var restM = m.Transform.Position;
        var restU = u.Transform.Position;
        var cube = s.Find("VEQ_Cube_M").GetComponent<Renderer>()!.Material!;

        s.Drag(s.ScreenOf(m), s.ScreenOf(m) + new Vector2(60, 60));
        Assert.True(Vector3.Distance(restM, m.Transform.Position) > 0.05f);
        // A drag counts as one press and moves the texture by an eighth; the tap further down
        // brings it to 0.25.
        Assert.Equal(0.125f, cube.GetTextureOffset("_Texture").Y, 4);
        s.Host.Advance(1.0);
        Near(restM, m.Transform.Position);
        // Compared exactly, since a letter that was not dragged must not be written to at all.
        Assert.Equal(restU, u.Transform.Position);
        Assert.Equal(restU, u.GetComponent<VEQLetterLogoClick>()!.originalLocation);

        s.Tap("VEQ_PT_M");
        Assert.Equal(0.25f, cube.GetTextureOffset("_Texture").Y, 4);
        Assert.Contains("info: PlayAnimation: M01 from VEQ_Logo_02 is playing.", s.Log);
    }
}
