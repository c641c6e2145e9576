/*
 * Moves a walker through the virtual street frame by frame and checks what an image target hears,
 * where the murals hang and how input turns or moves the view. The tracking tests start from
 * Walker, which looks away from the murals, so that NoPose is heard before WalkTo brings one into
 * view. Calls on the street change the pose at once, but a target's status follows only with an
 * update, so the host is stepped before a status is read. Walker turns ReadInput off; the tests
 * that press keys or buttons build their rig with the default settings.
 */
using Stage.Input;

namespace Stage.Ar.Street.Tests;

public class VirtualStreetTests
{
    /// <summary>
    /// The caller has to dispose the returned rig. The handler is registered before any frame is
    /// stepped, so the list catches the first NoPose too, and it is the live list: it keeps growing
    /// as the caller steps.
    /// </summary>
    private static (ArRig Rig, ImageTarget Target, List<TrackingStatus> Heard) Walker(string targetName = "Mural_A")
    {
        var rig = new ArRig(StreetBackend.Geometric(new VirtualStreetSettings { ReadInput = false }));
        var target = new SceneObject(rig.Engine, "Piece").AddComponent<ImageTarget>();
        target.TargetName = targetName;
        var heard = new List<TrackingStatus>();
        target.RegisterTrackableEventHandler(new Heard(heard));

        // From the street's start murals further down are in view; look back out of the street instead.
        rig.Street.TurnAway();
        return (rig, target, heard);
    }

    [Fact]
    public void Walking_up_turning_away_and_coming_back()
    {
        var (rig, target, heard) = Walker();
        using var _ = rig;
        rig.Host.Step(10);
        // Ten frames give one entry, because the handler hears changes of status and not every
        // update.
        Assert.Equal([TrackingStatus.NoPose], heard);

        rig.Street.WalkTo("Mural_A");
        rig.Host.Step();
        Assert.Equal(TrackingStatus.Detected, target.CurrentStatus);
        rig.Host.Step(30);
        Assert.Equal(TrackingStatus.Tracked, target.CurrentStatus);

        rig.Street.TurnAway();
        // The extended time has to run out between these two checks: the pose is still held 1.4
        // seconds after turning away and gone at 1.6.
        rig.Host.Advance(1.4);
        Assert.Equal(TrackingStatus.ExtendedTracked, target.CurrentStatus);
        rig.Host.Advance(0.2);
        Assert.Equal(TrackingStatus.NoPose, target.CurrentStatus);

        rig.Host.Advance(1);
        rig.Street.WalkTo("Mural_A");
        rig.Host.Step(5);

        Assert.Equal(
            [TrackingStatus.NoPose, TrackingStatus.Detected, TrackingStatus.Tracked, TrackingStatus.ExtendedTracked,
             TrackingStatus.NoPose, TrackingStatus.Detected, TrackingStatus.Tracked],
            heard);
    }

    [Fact]
    public void A_found_murals_pose_is_its_place_in_front_of_the_camera()
    {
        var (rig, target, _) = Walker();
        using var __ = rig;
        rig.Host.Step();
        rig.Street.WalkTo("Mural_A");
        rig.Host.Step();

        // Straight ahead, its normal pointing back at the camera, its up the camera's up (give or take the pitch).
        var pose = target.PoseInCamera;
        Assert.True(pose.Translation.Z > 1f);
        Assert.True(MathF.Abs(pose.Translation.X) < 1e-3f && MathF.Abs(pose.Translation.Y) < 1e-3f, $"{pose.Translation}");
        // The target lies in its own XZ plane with Y as its normal. Z runs forwards from the
        // camera, so a mural that faces the camera has a normal close to -Z.
        var normal = Vector3.TransformNormal(Vector3.UnitY, pose);
        Assert.True(normal.Z < -0.9f, $"{normal}");
        Assert.True(Vector3.TransformNormal(Vector3.UnitX, pose).X > 0.99f);

        // Corners of the picture at its physical size land inside the camera image.
        var mural = rig.Street.GetMural("Mural_A")!;
        Assert.Equal(1f, rig.Street.VisibleFraction(mural));
        // Mural_A is 3 by 2, so its corners lie 1.5 along X and 1 along Z from the centre; two
        // opposite ones are enough to span it.
        foreach (var corner in new[] { new Vector3(-1.5f, 0f, -1f), new Vector3(1.5f, 0f, 1f) })
        {
            var px = rig.Street.Intrinsics.Project(Vector3.Transform(corner, pose))!.Value;
            Assert.InRange(px.X, 0f, rig.Street.Intrinsics.Width);
            Assert.InRange(px.Y, 0f, rig.Street.Intrinsics.Height);
        }
    }

    [Fact]
    public void Turning_slowly_away_leaves_a_sliver_that_is_limited_once_the_extended_time_is_over()
    {
        var (rig, target, heard) = Walker();
        using var _ = rig;
        rig.Host.Step();
        rig.Street.WalkTo("Mural_A");
        rig.Host.Step(2);
        var mural = rig.Street.GetMural("Mural_A")!;
        // Turns one degree a frame, which stays under the motion limit, and stops at the first
        // frame with less than a fifth of the mural in view. The bound of 90 ends the loop should
        // the fraction never drop that far. Some of the mural has to stay visible, or the status
        // would end at NoPose instead of Limited.
        for (var turned = 0; turned < 90 && rig.Street.VisibleFraction(mural) >= 0.2f; turned++)
        {
            rig.Street.Look(1f, 0f);
            rig.Host.Step();
        }

        Assert.Equal(TrackingStatus.ExtendedTracked, target.CurrentStatus);
        rig.Host.Advance(2);
        Assert.Equal(TrackingStatus.Limited, target.CurrentStatus);
        Assert.Equal([TrackingStatus.NoPose, TrackingStatus.Detected, TrackingStatus.Tracked, TrackingStatus.ExtendedTracked, TrackingStatus.Limited], heard);
    }

    [Theory]
    [InlineData(1f, TrackingStatusDetail.Normal)]
    [InlineData(5f, TrackingStatusDetail.ExcessiveMotion)]
    public void Turning_faster_than_the_limit_is_excessive_motion(float degreesPerFrame, TrackingStatusDetail detail)
    {
        var (rig, target, _) = Walker();
        using var __ = rig;
        rig.Host.Step();
        rig.Street.WalkTo("Mural_A");
        // The second step has no movement in it, so the jump made by WalkTo is over before the
        // turn is judged.
        rig.Host.Step(2);

        rig.Street.Look(degreesPerFrame, 0f);
        rig.Host.Step();

        Assert.Equal(detail, target.CurrentStatusDetail);
        Assert.True(TrackingRules.IsFound(target.CurrentStatus));
    }

    [Fact]
    public void Murals_hang_in_dataset_order_on_alternate_walls_at_their_physical_size()
    {
        using var rig = new ArRig(StreetBackend.Geometric());
        var murals = rig.Street.Murals;

        Assert.Equal(["VEQ", "Mural_A", "Mural_B"], murals.Select(m => m.Target.Name));
        Assert.Equal([true, false, true], murals.Select(m => m.OnLeftWall));
        Assert.Equal([(2f, 1.5f), (3f, 2f), (4f, 2f)], murals.Select(m => (m.Width, m.Height)));
        for (var i = 1; i < murals.Count; i++)
        {
            // The gap runs along the street from the far edge of the previous mural to the near
            // edge of this one, whichever walls they hang on. For widths 2 and 3 the centres are
            // therefore 1 + 1.5 = 2.5 further apart than MuralGap.
            var gap = murals[i].Centre.Z - (murals[i].Width / 2f) - (murals[i - 1].Centre.Z + (murals[i - 1].Width / 2f));
            Assert.Equal(rig.Street.Settings.MuralGap, gap, 3);
        }

        Assert.All(murals, m => Assert.Equal(rig.Street.Settings.StreetWidth / 2f, MathF.Abs(m.Centre.X)));
        // With Y and Z cleared, the negated centre points from the wall straight to the street's
        // middle line, so a positive dot product means the normal points inwards on either wall.
        Assert.All(murals, m => Assert.True(Vector3.Dot(m.Normal, -m.Centre with { Y = 0f, Z = 0f }) > 0f, "faces the street"));
    }

    [Fact]
    public void Walking_a_path_takes_its_seconds_and_keys_move_the_walker()
    {
        using var rig = new ArRig(StreetBackend.Geometric());
        rig.Host.Step();

        // Looking down the street, so walking forwards is along it.
        rig.Street.SetPose(rig.Street.Position, 0f, 0f);
        var start = rig.Street.Position;
        // The legs are 4 and 2 long, 6 in 3 seconds, so the walker covers 2 a second. After 1.5
        // seconds it is 3 along the first leg, and the 1.6 that follow take it just past the end.
        rig.Street.WalkPath([start + new Vector3(0f, 0f, 4f), start + new Vector3(2f, 0f, 4f)], 3f);

        rig.Host.Advance(1.5);
        Assert.True(Vector3.Distance(start + new Vector3(0f, 0f, 3f), rig.Street.Position) < 0.05f, $"{rig.Street.Position}");
        rig.Host.Advance(1.6);
        Assert.False(rig.Street.IsWalkingPath);
        Assert.True(Vector3.Distance(start + new Vector3(2f, 0f, 4f), rig.Street.Position) < 1e-3f);

        var before = rig.Street.Position;
        rig.Engine.Input.KeyDown(KeyCode.W);
        rig.Host.Advance(1);
        rig.Engine.Input.KeyUp(KeyCode.W);
        rig.Host.Step();
        Assert.InRange(rig.Street.Position.Z - before.Z, 1.4f, 1.8f);
        Assert.Equal(before.X, rig.Street.Position.X, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_right_button_turns_the_view_by_the_share_of_the_window_dragged_and_the_left_button_never_does(int width, int height)
    {
        using var rig = new ArRig(StreetBackend.Geometric());
        rig.Engine.Application.SetScreenSize(width, height);
        rig.Host.Step();
        rig.Street.SetPose(rig.Street.Position, 0f, 0f);
        var input = rig.Engine.Input;

        // A finger drag is the content's: the view stays put.
        input.PointerDown(0, new Vector2(100, 100));
        rig.Host.Step();
        input.PointerMove(0, new Vector2(100 + (width / 2), 100));
        rig.Host.Step();
        input.PointerUp(0, new Vector2(100 + (width / 2), 100));
        rig.Host.Step();
        Assert.Equal((0f, 0f), (rig.Street.Yaw, rig.Street.Pitch));

        // A tenth of the window's height to the right and a twentieth down, with the right button, in two moves.
        var from = new Vector2(width / 2f, height / 2f);
        // The pointer is brought to the middle before the button goes down, so that this jump does
        // not count as part of the drag.
        input.PointerMove(0, from);
        input.ButtonDown(1);
        rig.Host.Step();
        input.PointerMove(0, from + new Vector2(height * 0.05f, 0f));
        rig.Host.Step();
        // Both moves are measured from the starting point, so the drag adds up to 0.1 of the
        // height across and 0.05 down. In a window 720 high that is 72 and 36 pixels.
        input.PointerMove(0, from + new Vector2(height * 0.1f, height * 0.05f));
        rig.Host.Step();
        input.ButtonUp(1);
        rig.Host.Step();
        // Moving back after the release must not undo the turn.
        input.PointerMove(0, from);
        rig.Host.Step();

        var full = rig.Street.Settings.LookDegreesPerViewHeight;
        // The share is of the height for both axes, so the window's width does not matter.
        // Dragging right raises the yaw and dragging down lowers the pitch.
        Assert.Equal(full * 0.1f, rig.Street.Yaw, 2);
        Assert.Equal(-full * 0.05f, rig.Street.Pitch, 2);
        // Keeps the setting between 108 and 144 degrees per view height, as 720 times 0.15 and
        // 0.2.
        Assert.InRange(full / 720f, 0.15f, 0.2f);
    }

    [Fact]
    public void Turning_keys_turn_at_their_speed_and_the_walking_keys_do_not_turn()
    {
        using var rig = new ArRig(StreetBackend.Geometric());
        rig.Host.Step();
        rig.Street.SetPose(rig.Street.Position, 0f, 0f);
        var input = rig.Engine.Input;
        var speed = rig.Street.Settings.KeyTurnSpeed;

        foreach (var (key, yaw, pitch) in new[] { (KeyCode.RightArrow, 1f, 0f), (KeyCode.Q, -1f, 0f), (KeyCode.PageUp, 0f, 1f), (KeyCode.W, 0f, 0f), (KeyCode.A, 0f, 0f) })
        {
            rig.Street.SetPose(rig.Street.Position, 0f, 0f);
            input.KeyDown(key);
            rig.Host.Step();
            // Read after the first frame with the key down, so the half second that follows is
            // measured from a turn already under way. The comparison rounds to whole degrees,
            // which absorbs the frame around the release.
            var at = (rig.Street.Yaw, rig.Street.Pitch);
            rig.Host.Advance(0.5);
            input.KeyUp(key);
            rig.Host.Step();
            Assert.Equal(at.Yaw + (yaw * speed * 0.5f), rig.Street.Yaw, 0);
            Assert.Equal(at.Pitch + (pitch * speed * 0.5f), rig.Street.Pitch, 0);
        }
    }

    [Fact]
    public void Unknown_murals_are_refused()
    {
        using var rig = new ArRig(StreetBackend.Geometric());
        var before = rig.Street.Position;

        // A refused walk returns false and leaves the walker where it stood; the step turns the
        // same refusal into a message.
        Assert.False(rig.Street.WalkTo("Nowhere"));
        Assert.Equal(before, rig.Street.Position);
        Assert.Equal("the street has no mural 'Nowhere'", StreetSteps.WalkTo(rig.Tracker, "Nowhere"));
    }

    /// <summary>
    /// Keeps only the new status of each change, so the list reads as the sequence of statuses the
    /// target went through.
    /// </summary>
    private sealed class Heard(List<TrackingStatus> into) : ITrackableEventHandler
    {
        public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) => into.Add(newStatus);
    }
}
