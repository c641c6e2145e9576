/*
 * Checks the camera's conversions between screen and world, its aspect and projection settings,
 * and the choice of the main camera. The screen is 800 by 600 with its origin at the top left, so
 * 400,300 is the centre and Y grows downwards. A screen point's Z is the depth along the camera's
 * forward axis. Expected values come from plain trigonometry, or from converting a point one way
 * and back.
 */
using Stage.Render;

namespace Stage.Tests.PhysicsTests;

public sealed class CameraTests
{
    /// <summary>
    /// Degrees to radians, for MathF and the matrix builder.
    /// </summary>
    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// Position, Euler angles in degrees, and whether the camera is orthographic; the last row
    /// repeats the second pose to compare the two projections.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, false },
        { new(1, 2, 3), new(20, 30, 0), false },
        { new(-4, 0.5f, 9), new(-35, 200, 15), false },
        { new(1, 2, 3), new(20, 30, 0), true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_ray_through_the_screen_centre_starts_on_the_near_plane_and_goes_along_forward(Vector3 position, Vector3 euler, bool ortho)
    {
        using var w = new TestWorld();
        var cam = w.Camera(position, euler);
        cam.Orthographic = ortho;

        var ray = cam.ScreenPointToRay(new Vector2(400, 300));

        Approx.Equal(cam.Transform.Forward, ray.Direction);
        // The origin is on the near plane, not at the camera itself, and this holds for both
        // projections.
        Approx.Equal(position + (cam.Transform.Forward * cam.NearClipPlane), ray.Origin);
    }

    [Fact]
    public void Screen_y_grows_downwards_from_the_top_left_corner()
    {
        using var w = new TestWorld();
        var cam = w.Camera(Vector3.Zero);

        // Half the vertical field of view up at the top edge; the horizontal half-angle follows from the aspect.
        var top = cam.ScreenPointToRay(new Vector2(400, 0)).Direction;
        // The ray direction has length 1, so its Y is the sine of the angle: 0.5 for half of a 60
        // degree field of view.
        Assert.Equal(MathF.Sin(30 * Deg), top.Y, 4);
        Assert.Equal(0f, top.X, 4);

        var left = cam.ScreenPointToRay(new Vector2(0, 300)).Direction;
        // Aspect widens the tangent, not the angle: 0.577 × 4/3 = 0.770, which is about 37.6
        // degrees and not 40.
        var halfWidth = MathF.Atan(MathF.Tan(30 * Deg) * 800f / 600f);
        Assert.Equal(-MathF.Sin(halfWidth), left.X, 4);

        var below = cam.WorldToScreenPoint(new Vector3(0, -1, 10));
        Assert.True(below.Y > 300, $"a point below the axis should be low on the screen, got {below}");
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 7));
        // Z comes back as the depth in world units, 7, not as a value scaled to 0..1.
        Approx.Equal(new Vector3(400, 300, 7), ahead);
    }

    /// <summary>
    /// X and Y are pixels, Z is depth. The rows include a point off the screen, as the conversion
    /// must not clamp, and depths from 0.3 to 900.
    /// </summary>
    public static TheoryData<string, Vector3> ScreenPoints => new()
    {
        { "perspective", new(0, 0, 0.3f) },
        { "perspective", new(800, 600, 5) },
        { "perspective", new(123.5f, 456.7f, 250) },
        { "perspective", new(-50, 700, 12) },
        { "orthographic", new(10, 590, 2) },
        { "orthographic", new(640, 20, 900) },
        { "aspect 2", new(700, 100, 3) },
        { "override", new(200, 500, 8) },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void ScreenToWorldPoint_lies_on_the_screen_ray_at_that_depth_and_WorldToScreenPoint_brings_it_back(string kind, Vector3 screen)
    {
        using var w = new TestWorld();
        // Turned about all three axes and moved off the origin, so that a swapped axis or a missed
        // offset shows.
        var cam = w.Camera(new(2, -1, 4), new(10, -70, 5));
        switch (kind)
        {
            case "orthographic":
                cam.Orthographic = true;
                cam.OrthographicSize = 3;
                break;
            case "aspect 2":
                cam.Aspect = 2f;
                break;
            case "override":
                // Its aspect of 1.2 differs from the screen's 4:3, so using the camera's own
                // aspect by mistake would miss the point.
                cam.ProjectionMatrixOverride = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(80 * Deg, 1.2f, 0.1f, 100f);
                break;
        }

        var world = cam.ScreenToWorldPoint(screen);

        // Measured along forward; off the axis, the straight distance to the camera would be
        // longer than the depth.
        var depth = Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward);
        Assert.Equal(screen.Z, depth, 2);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the point onto the ray. GetPoint then gives the nearest point on the ray, which
        // equals the point itself only if it lies there.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        // Float error grows with depth, so the tolerance does too: 0.002 up to depth 1, and 0.5 at
        // 250.
        Approx.Equal(ray.GetPoint(along), world, 2e-3f * MathF.Max(1f, screen.Z));

        var back = cam.WorldToScreenPoint(world);
        Approx.Equal(new Vector2(screen.X, screen.Y), new Vector2(back.X, back.Y), 0.01f);
        Assert.Equal(screen.Z, back.Z, 2);
    }

    [Fact]
    public void The_projection_override_replaces_the_built_projection()
    {
        using var w = new TestWorld();
        var cam = w.Camera(Vector3.Zero);
        cam.ProjectionMatrixOverride = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(90 * Deg, 1f, 0.5f, 50f);

        Assert.Equal(cam.ProjectionMatrixOverride.Value, cam.ProjectionMatrix);
        var top = cam.ScreenPointToRay(new Vector2(400, 0));
        Assert.Equal(MathF.Sin(45 * Deg), top.Direction.Y, 4);
        // The camera sits at the origin looking along +Z, so the ray starts at the override's near
        // distance of 0.5.
        Assert.Equal(0.5f, top.Origin.Z, 4);

        // Null brings back the built projection with its 60 degree field of view.
        cam.ProjectionMatrixOverride = null;
        Assert.Equal(MathF.Sin(30 * Deg), cam.ScreenPointToRay(new Vector2(400, 0)).Direction.Y, 4);
    }

    [Fact]
    public void Aspect_follows_the_screen_until_set()
    {
        using var w = new TestWorld();
        var cam = w.Camera(Vector3.Zero);
        Assert.Equal(800f / 600f, cam.Aspect, 5);

        w.Engine.Application.SetScreenSize(500, 1000);
        Assert.Equal(0.5f, cam.Aspect, 5);

        cam.Aspect = 3f;
        // A set aspect must outlast a change of screen size; only ResetAspect ties it to the
        // screen again.
        w.Engine.Application.SetScreenSize(800, 600);
        Assert.Equal(3f, cam.Aspect, 5);

        cam.ResetAspect();
        Assert.Equal(800f / 600f, cam.Aspect, 5);
    }

    [Fact]
    public void Main_prefers_an_enabled_camera_tagged_MainCamera_on_an_active_object()
    {
        using var w = new TestWorld();
        Assert.Null(Camera.Main(w.Engine));

        // With no tagged camera around, an enabled untagged one serves as the fallback.
        var plain = w.Camera(Vector3.Zero, tag: "Untagged", name: "Plain");
        Assert.Same(plain, Camera.Main(w.Engine));

        var disabledMain = w.Camera(Vector3.Zero, name: "DisabledMain");
        disabledMain.Enabled = false;
        var hiddenMain = w.Camera(Vector3.Zero, name: "HiddenMain");
        hiddenMain.SceneObject.SetActive(false);
        // Both new cameras carry the MainCamera tag that w.Camera gives by default, but one is
        // disabled and the other's object inactive, so the fallback stands.
        Assert.Same(plain, Camera.Main(w.Engine));

        var main = w.Camera(Vector3.Zero, name: "Main");
        Assert.Same(main, Camera.Main(w.Engine));

        disabledMain.Enabled = true;
        // Two tagged cameras now qualify, and the one created first wins.
        Assert.Same(disabledMain, Camera.Main(w.Engine));

        plain.Enabled = false;
        main.Enabled = false;
        disabledMain.Enabled = false;
        // HiddenMain is still enabled, but its inactive object keeps it out, so no camera is left.
        Assert.Null(Camera.Main(w.Engine));
    }
}
