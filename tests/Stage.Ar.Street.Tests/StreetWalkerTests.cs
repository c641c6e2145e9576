namespace Stage.Ar.Street.Tests;

/// <summary>
/// Another backend on the street with the walker beside it: the walker moves the camera and reports the truth, and
/// poses the other backend found in an earlier picture are moved to where the camera is now.
/// </summary>
public class StreetWalkerTests
{
    [Fact]
    public void A_stale_pose_is_moved_to_the_current_camera_and_the_truth_is_reported_apart()
    {
        var stale = new StaleRecogniser();
        using var rig = new ArRig(context =>
        {
            var geometric = StreetBackend.Build(context, new VirtualStreetSettings { ReadInput = false, BuildScene = false });
            stale.Street = geometric.Street;
            return new StreetWalker(geometric, stale);
        });
        var walker = Assert.IsType<StreetWalker>(rig.Tracker.Backend);
        var street = rig.Street;
        Assert.Same(walker.GroundTruth.Street, street);
        street.WalkTo("Mural_B");
        rig.Host.Step();

        // The camera moves on; the recogniser keeps reporting what it saw from where it stood before.
        street.SetPose(street.Position + new Vector3(0.4f, 0f, -0.3f), street.Yaw + 8f, street.Pitch - 3f);
        rig.Host.Step();

        var mural = street.GetMural("Mural_B")!;
        var reported = rig.Tracker.GetTrackable("Mural_B")!;
        var expected = street.PoseInCamera(mural);
        Assert.True(Vector3.Distance(expected.Translation, reported.Pose.Translation) < 1e-3f, $"{reported.Pose.Translation} vs {expected.Translation}");
        Assert.True(Vector3.Distance(Vector3.TransformNormal(Vector3.UnitZ, expected), Vector3.TransformNormal(Vector3.UnitZ, reported.Pose)) < 1e-3f);
        Assert.Equal(TrackingStatus.Limited, reported.Status);

        // The walker's own view of the same mural is the truth, on trackables of its own.
        var truth = Assert.Single(walker.GroundTruthTrackables, t => t.Name == "Mural_B");
        Assert.NotSame(reported, truth);
        Assert.True(TrackingRules.IsFound(truth.Status), $"{truth.Status}");
        Assert.True(Vector3.Distance(expected.Translation, truth.Pose.Translation) < 1e-3f);
    }

    [Fact]
    public void Pausing_restarts_both_and_the_walker_still_moves_the_streets_camera()
    {
        var stale = new StaleRecogniser();
        using var rig = new ArRig(context => new StreetWalker(StreetBackend.Build(context, new VirtualStreetSettings { ReadInput = false, BuildScene = false }), stale));
        Assert.Same(rig.Tracker.Street!.Camera, rig.Tracker.CameraSource);
        rig.Street.WalkTo("Mural_A");
        rig.Host.Step();
        var truth = Assert.Single(((StreetWalker)rig.Tracker.Backend).GroundTruthTrackables, t => t.Name == "Mural_A");
        Assert.Equal(TrackingStatus.Detected, truth.Status);

        rig.Tracker.Controller.Pause();
        rig.Host.Step();
        rig.Tracker.Controller.Resume();
        rig.Host.Step();

        Assert.Equal(1, stale.Restarts);
        Assert.Equal(TrackingStatus.Detected, truth.Status);
    }

    /// <summary>Reports one target at the pose it first saw it, with the device pose of that moment.</summary>
    private sealed class StaleRecogniser : ITrackerBackend
    {
        private (Matrix4x4 Pose, Matrix4x4 Device)? _seen;

        public VirtualStreet? Street { get; set; }

        public int Restarts { get; private set; }

        public void Start(IReadOnlyList<Trackable> trackables)
        {
        }

        public void Restart() => Restarts++;

        public void Update(TrackerUpdate update)
        {
            if (Street?.GetMural("Mural_B") is not { } mural)
            {
                return;
            }

            _seen ??= (Street.PoseInCamera(mural), Street.CameraToWorld);
            var target = update.Trackables.First(t => t.Name == "Mural_B");
            update.Report(target, new TrackableObservation(TrackingStatus.Limited, TrackingStatusDetail.Normal, _seen.Value.Pose) { DevicePose = _seen.Value.Device });
        }
    }
}
