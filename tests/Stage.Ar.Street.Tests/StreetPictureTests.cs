namespace Stage.Ar.Street.Tests;

/// <summary>
/// The street's picture as the window backend hands it back (its pixels and the pose they were drawn from, set here
/// by hand), and drawn only on the frames before a reader that takes pictures now and then will take one.
/// </summary>
public class StreetPictureTests
{
    [Fact]
    public void A_picture_read_back_is_one_frame_carrying_the_pose_it_was_drawn_from_while_the_camera_moves_on()
    {
        using var rig = new ArRig(StreetBackend.Geometric(new VirtualStreetSettings { ReadInput = false, BuildScene = true }));
        var scene = rig.Tracker.StreetScene!;
        rig.Street.WalkTo("Mural_A");
        rig.Host.Step();
        var drawnFrom = scene.Camera.CameraToWorldMatrix;
        scene.Camera.TexturePose = drawnFrom;
        scene.Texture.Apply();

        // The walker goes on; no new picture has come back.
        rig.Street.WalkTo("Mural_B");
        rig.Host.Step();
        var first = rig.Tracker.CameraSource!.ReadFrame(2.0)!;
        var again = rig.Tracker.CameraSource!.ReadFrame(2.5)!;

        Assert.NotEqual(drawnFrom, scene.Camera.CameraToWorldMatrix);
        Assert.Equal(drawnFrom, first.DevicePose);
        Assert.Same(first, again);
        Assert.Same(scene.Texture.Pixels, first.Pixels);

        // The next picture is a new frame with its own pose and time.
        scene.Camera.TexturePose = scene.Camera.CameraToWorldMatrix;
        scene.Texture.Apply();
        var next = rig.Tracker.CameraSource!.ReadFrame(3.0)!;
        Assert.NotSame(first, next);
        Assert.Equal(scene.Camera.CameraToWorldMatrix, next.DevicePose);
        Assert.Equal(3.0, next.Timestamp);
    }

    [Fact]
    public void The_picture_is_wanted_only_when_the_reader_will_take_it_by_the_next_update()
    {
        var reader = new SometimesReader();
        using var rig = new ArRig(context => new StreetWalker(StreetBackend.Build(context, new VirtualStreetSettings { ReadInput = false, BuildScene = true }), reader));
        var camera = rig.Tracker.StreetScene!.Camera;
        Assert.Same(reader, rig.Street.Camera.Demand);

        var wanted = new List<bool>();
        foreach (var takes in new[] { true, false, false, true })
        {
            reader.Takes = takes;
            rig.Host.Step();
            wanted.Add(camera.TextureWanted);
        }

        Assert.Equal([true, false, false, true], wanted);

        // Asked about the next update, a frame from now, with half a frame to spare.
        Assert.Equal(1.5 * rig.Host.FrameSeconds, reader.AskedSeconds, 6);

        // Without such a reader the picture is drawn every frame.
        rig.Street.Camera.Demand = null;
        rig.Host.Step();
        Assert.True(camera.TextureWanted);
    }

    private sealed class SometimesReader : ITrackerBackend, IFrameDemand
    {
        public bool Takes { get; set; }

        public double AskedSeconds { get; private set; }

        public bool TakesFrameWithin(double seconds)
        {
            AskedSeconds = seconds;
            return Takes;
        }

        public void Start(IReadOnlyList<Trackable> trackables)
        {
        }

        public void Restart()
        {
        }

        public void Update(TrackerUpdate update)
        {
        }
    }
}
