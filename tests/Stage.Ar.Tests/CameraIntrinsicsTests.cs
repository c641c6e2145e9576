/*
 * Checks that the projection matrix built from camera intrinsics agrees with projecting a point
 * directly. Two tests send the same view-space point through a headless camera and through
 * Project, then compare the pixels, first on a screen of the image's size and then on screens of
 * other shapes. The last test checks the depth range and the field of view.
 */
using Stage.App;
using Stage.Render;

namespace Stage.Ar.Tests;

public class CameraIntrinsicsTests
{
    [Theory]
    [InlineData(0.3f, -0.2f, 2f)]
    [InlineData(-1.5f, 0.8f, 5f)]
    [InlineData(0f, 0f, 0.5f)]
    public void The_projection_puts_a_view_point_on_the_pixel_the_intrinsics_give(float x, float y, float z)
    {
        // The centre (300, 250) is off the image's middle (320, 240) and the two focal lengths
        // differ, so swapped axes or a dropped offset would show. The point on the axis, (0, 0,
        // 0.5), must land on (300, 250).
        var k = new CameraIntrinsics(640, 480, 500f, 520f, 300f, 250f);
        using var host = new HeadlessHost(new EngineSettings { ScreenWidth = 640, ScreenHeight = 480 });
        var camera = new SceneObject(host.Engine, "ARCamera").AddComponent<Camera>();
        camera.ProjectionMatrixOverride = k.ProjectionMatrix(0.1f, 50f);

        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        var expected = k.Project(new Vector3(x, y, z))!.Value;

        Assert.Equal(expected.X, screen.X, 2);
        Assert.Equal(expected.Y, screen.Y, 2);
    }

    [Theory]
    [InlineData(540, 960, 0.3f, -0.2f, 2f)]
    [InlineData(1280, 720, -1.5f, 0.8f, 5f)]
    [InlineData(900, 300, 0.4f, 0.1f, 1.5f)]
    public void On_a_screen_of_another_shape_a_view_point_lands_where_the_cover_fit_draws_its_pixel(int w, int h, float x, float y, float z)
    {
        var k = new CameraIntrinsics(640, 480, 500f, 520f, 300f, 250f);
        using var host = new HeadlessHost(new EngineSettings { ScreenWidth = w, ScreenHeight = h });
        var camera = new SceneObject(host.Engine, "ARCamera").AddComponent<Camera>();
        var shown = CoverFit.Source(k.Width, k.Height, w, h);
        // The matrix and ToView must get the same shown rectangle, or the two results would
        // describe different crops.
        camera.ProjectionMatrixOverride = k.ProjectionMatrix(0.1f, 50f, shown);

        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        var expected = CoverFit.ToView(k.Project(new Vector3(x, y, z))!.Value, shown, w, h);

        Assert.Equal(expected.X, screen.X, 0.01f);
        Assert.Equal(expected.Y, screen.Y, 0.01f);
    }

    [Fact]
    public void Depth_runs_from_zero_at_near_to_one_at_far()
    {
        var p = CameraIntrinsics.FromVerticalFieldOfView(1280, 720, 50f).ProjectionMatrix(0.1f, 50f);
        float Depth(float z)
        {
            var c = Vector4.Transform(new Vector4(0f, 0f, z, 1f), p);
            // Depth is only comparable after the perspective divide by W.
            return c.Z / c.W;
        }

        Assert.Equal(0f, Depth(0.1f), 4);
        Assert.Equal(1f, Depth(50f), 4);
        Assert.Equal(50f, CameraIntrinsics.FromVerticalFieldOfView(1280, 720, 50f).VerticalFieldOfView, 3);
    }
}
