/*
 * Checks how an image target reports status changes to its handlers and where it places its
 * object. Each test adds a target to an ArRig, steps the host, sets a status on the simulated
 * tracker and steps again, because a status set there reaches the target during a step. Handlers
 * write into one shared list, so the list shows the order of reports as well as their content.
 */
using Stage.Render;

namespace Stage.Ar.Tests;

public class ImageTargetTests
{
    /// <summary>
    /// Callers step the host once after this and before they set a status for the target.
    /// </summary>
    private static ImageTarget Target(ArRig rig, string objectName, string targetName)
    {
        var o = new SceneObject(rig.Engine, objectName);
        var t = o.AddComponent<ImageTarget>();
        t.TargetName = targetName;
        return t;
    }

    [Fact]
    public void Handlers_hear_the_current_status_at_registration_then_every_change_in_registration_order()
    {
        using var rig = new ArRig();
        var target = Target(rig, "Piece", "Mural_A");
        rig.Host.Step();
        rig.Simulated.Set("Mural_A", TrackingStatus.Tracked);
        rig.Host.Step();

        var heard = new List<string>();
        var first = new StatusLog(heard, "1");
        target.RegisterTrackableEventHandler(first);
        target.RegisterTrackableEventHandler(new StatusLog(heard, "2"));
        target.RegisterTrackableEventHandler(new StatusLog(heard, "3"));
        // Registration reports at once, without a step. The previous status is given as NoPose and
        // the new one is the current status, here Tracked.
        Assert.Equal(["1:NoPose>Tracked", "2:NoPose>Tracked", "3:NoPose>Tracked"], heard);

        heard.Clear();
        rig.Host.Step(3);
        // Three steps with an unchanged status must bring no reports; only changes are passed on.
        Assert.Empty(heard);

        rig.Simulated.Set("Mural_A", TrackingStatus.Limited, TrackingStatusDetail.InsufficientLight);
        rig.Host.Step();
        Assert.Equal(["1:Tracked>Limited", "2:Tracked>Limited", "3:Tracked>Limited"], heard);
        Assert.Equal(TrackingStatusDetail.InsufficientLight, target.CurrentStatusDetail);

        heard.Clear();
        Assert.True(target.UnregisterTrackableEventHandler(first));
        rig.Simulated.Set("Mural_A", TrackingStatus.ExtendedTracked);
        rig.Host.Step();
        // Removing the first handler must keep the order of the other two.
        Assert.Equal(["2:Limited>ExtendedTracked", "3:Limited>ExtendedTracked"], heard);
        Assert.Equal(2, target.Handlers.Count);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_hear()
    {
        using var rig = new ArRig();
        var target = Target(rig, "Piece", "VEQ");
        rig.Host.Step();
        var heard = new List<string>();
        // The throwing handler is registered first, so the second one hears something only if the
        // exception is caught for each handler.
        target.RegisterTrackableEventHandler(new Throwing());
        target.RegisterTrackableEventHandler(new StatusLog(heard));

        rig.Simulated.Set("VEQ", TrackingStatus.Detected);
        rig.Host.Step();

        // The first entry comes from registration, which reports even though NoPose to NoPose is
        // no change. The label is empty, so each entry starts with the colon.
        Assert.Equal([":NoPose>NoPose", ":NoPose>Detected"], heard);
        // Two errors are expected, one from the report at registration and one from the change to
        // Detected.
        Assert.Equal(2, rig.Host.LogLines.Count(l => l.StartsWith("error: Throwing.OnTrackableStateChanged on 'Piece'", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_found_target_is_placed_at_its_pose_in_front_of_the_AR_camera()
    {
        using var rig = new ArRig();
        var cameraObject = new SceneObject(rig.Engine, "ARCamera");
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(1f, 2f, 3f);
        cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var target = Target(rig, "Piece", "VEQ");
        rig.Host.Step();

        rig.Simulated.Set("VEQ", TrackingStatus.Tracked, pose: TargetPose.Facing(2f));
        rig.Host.Step();

        // Two metres along the camera's forward (+X after the quarter turn), the picture's normal back at the camera.
        AssertNear(new Vector3(3f, 2f, 3f), target.Transform.Position);
        AssertNear(-Vector3.UnitX, target.Transform.Up);
        // This position stays in camera space, so it is two metres along Z whatever the camera's
        // own position and rotation.
        AssertNear(new Vector3(0f, 0f, 2f), target.PositionInCamera);

        rig.Simulated.Set("VEQ", TrackingStatus.NoPose);
        // The camera moves in the same step in which the pose is lost. A target still placed from
        // the camera would move with it; the expected result is the last world position, (3, 2,
        // 3).
        cameraObject.Transform.Position = Vector3.Zero;
        rig.Host.Step();
        AssertNear(new Vector3(3f, 2f, 3f), target.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class Throwing : ITrackableEventHandler
    {
        public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) =>
            throw new InvalidOperationException("boom");
    }
}
