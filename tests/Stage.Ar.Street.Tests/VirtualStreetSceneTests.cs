using Stage.Render;

namespace Stage.Ar.Street.Tests;

/// <summary>The virtual street as engine objects: its layer, its mural quads, its camera and the AR camera's mask.</summary>
public class VirtualStreetSceneTests
{
    private static ArRig Rig(bool build = true) =>
        new(StreetBackend.Geometric(new VirtualStreetSettings { ReadInput = false, BuildScene = build }));

    [Fact]
    public void Street_objects_are_persistent_on_the_street_layer_with_one_quad_per_target_at_its_size_and_picture()
    {
        using var rig = Rig();
        var scene = rig.Tracker.StreetScene!;

        Assert.True(scene.Root.IsPersistent);
        Assert.All(scene.Root.Walk(), o => Assert.Equal(VirtualStreetScene.StreetLayer, o.Layer));
        Assert.Equal(["VEQ", "Mural_A", "Mural_B"], scene.Murals.Keys);
        var quads = scene.Root.Walk().Where(o => o.GetComponent<MeshFilter>()?.Primitive == PrimitiveType.Quad).ToList();
        Assert.Equal(3, quads.Count);

        foreach (var placement in rig.Street.Murals)
        {
            var quad = scene.Murals[placement.Target.Name];
            var picture = quad.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
            Assert.Equal((placement.Target.PixelWidth, placement.Target.PixelHeight), (picture.Width, picture.Height));

            // The street camera's picture shows it at a fraction of its size: sampled from its smaller levels, or
            // it aliases and what follows it creeps.
            Assert.Equal(Stage.Resources.FilterMode.Trilinear, picture.FilterMode);

            // The quad's corners are the mural's corners: its right and top edges where the placement says.
            var m = quad.Transform.LocalToWorldMatrix;
            AssertClose(placement.PointAt(1f, 1f), Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), m));
            AssertClose(placement.PointAt(0f, 0f), Vector3.Transform(new Vector3(-0.5f, -0.5f, 0f), m));

            // Its front (-Z of a quad) faces the street.
            AssertClose(placement.Normal, Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m)));
        }

        // Ground, fronts, windows and doors are one mesh each per street (and the avenue) over a shared palette: a
        // few draws for a whole street.
        var groups = scene.Root.Walk().Where(o => o.GetComponent<MeshFilter>()?.Primitive is null && o.GetComponent<MeshRenderer>() is not null).ToList();
        var kinds = new[] { VirtualStreetScene.GroundGroup, VirtualStreetScene.FrontsGroup, VirtualStreetScene.WindowsGroup, VirtualStreetScene.DoorsGroup }.Order();
        Assert.Equal(["Avenue", "Street 1"], groups.Select(o => o.Transform.Parent!.SceneObject.Name).Distinct().Order());
        foreach (var part in groups.GroupBy(o => o.Transform.Parent!.SceneObject.Name))
        {
            Assert.Equal(kinds, part.Select(o => o.Name).Order());
        }

        Assert.All(groups, o => Assert.True(o.GetComponent<MeshFilter>()!.Mesh!.VertexCount > 0));
        Assert.All(scene.Murals.Values, o => Assert.Equal("Street 1", o.Transform.Parent!.SceneObject.Name));
    }

    [Fact]
    public void Street_survives_a_scene_load_and_its_camera_follows_the_walker_and_feeds_the_camera_source()
    {
        using var rig = Rig();
        var scene = rig.Tracker.StreetScene!;
        rig.Host.LoadScene("Next", "- name: Other");
        rig.Street.WalkTo("Mural_B");
        rig.Host.Step();

        Assert.NotNull(rig.Engine.Find(VirtualStreetScene.RootName));
        Assert.Equal(rig.Street.Position, scene.Camera.Transform.Position);
        Assert.True(Quaternion.Dot(rig.Street.Rotation, scene.Camera.Transform.Rotation) > 0.9999f);
        Assert.Equal(1 << VirtualStreetScene.StreetLayer, scene.Camera.CullingMask);
        Assert.Equal((640, 360), (scene.Texture.Width, scene.Texture.Height));
        Assert.Same(scene.Texture, scene.Camera.TargetTexture);

        var frame = rig.Tracker.CameraSource!.ReadFrame(1.0)!;
        Assert.Same(scene.Texture, frame.Texture);
        Assert.Same(scene.Texture.Pixels, frame.Pixels);

        // What the street camera shows is where the tracker says the mural is.
        var mural = rig.Street.GetMural("Mural_B")!;
        var seen = scene.Camera.WorldToScreenPoint(mural.Centre);
        var projected = rig.Street.Intrinsics.Project(Vector3.Transform(mural.Centre, rig.Street.WorldToCamera))!.Value;
        Assert.Equal(projected.X, seen.X, 1);
        Assert.Equal(projected.Y, seen.Y, 1);
    }

    [Fact]
    public void The_AR_camera_loses_the_street_layer_and_keeps_the_others()
    {
        using var rig = Rig();
        var ar = new SceneObject(rig.Engine, "ARCamera").AddComponent<Camera>();
        rig.Host.Step();

        Assert.False(ar.SeesLayer(VirtualStreetScene.StreetLayer));
        Assert.True(ar.SeesLayer(0));
        Assert.True(ar.SeesLayer(31));
        Assert.Same(ar, Camera.Main(rig.Engine));
    }

    [Fact]
    public void Without_the_scene_setting_no_objects_are_made_and_frames_carry_no_pixels()
    {
        using var rig = Rig(build: false);
        rig.Host.Step();

        Assert.Null(rig.Tracker.StreetScene);
        Assert.Null(rig.Engine.Find(VirtualStreetScene.RootName));
        Assert.Null(rig.Tracker.CameraSource!.ReadFrame(0)!.Pixels);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
