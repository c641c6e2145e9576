using Stage.Render;
using Stage.Resources;

namespace Stage.Desktop.Tests;

/// <summary>Cameras that render into a texture, and culling masks, seen through read-back pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class OffscreenCameraTests
{
    private const int StreetLayer = 8;
    private readonly WindowFixture _w;

    public OffscreenCameraTests(WindowFixture w) => _w = w;

    [Fact]
    public void Camera_with_a_target_texture_draws_its_layers_into_the_pixels_top_down_and_not_onto_the_screen()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var green = new Color(0.1f, 0.8f, 0.3f);
            var blue = new Color(0.1f, 0.2f, 0.9f);
            var sky = new Color(0.6f, 0.1f, 0.1f);

            // Far off to the side of the main camera, so anything on the screen came from the offscreen one.
            var cube = s.Primitive(PrimitiveType.Cube, new Vector3(50, 0, 5), BuiltInShaders.UnlitColour, green);
            cube.SceneObject.Layer = StreetLayer;
            var above = s.Primitive(PrimitiveType.Cube, new Vector3(50, 1.3f, 5), BuiltInShaders.UnlitColour, blue);
            above.SceneObject.Layer = StreetLayer;
            s.Primitive(PrimitiveType.Cube, new Vector3(50, -1.3f, 5), BuiltInShaders.UnlitColour, Color.White);

            var eye = s.Add("Street Camera", new Vector3(50, 0, 0));
            var camera = eye.AddComponent<Camera>();
            camera.CullingMask = 1 << StreetLayer;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = sky;
            var texture = new Texture2D(160, 120);
            camera.TargetTexture = texture;
            var before = texture.Version;

            var shot = s.Shoot();

            Assert.True(texture.Version > before);
            Assert.Equal(1, _w.Host.Offscreen.DrawnLastFrame);
            SceneStage.AssertNear(green, texture.GetPixel(80, 60));
            Assert.Equal(1f, texture.GetPixel(80, 60).a);

            // Row 0 is the top: the cube above shows in the upper half, the default-layer cube below is culled.
            var up = camera.WorldToScreenPoint(new Vector3(50, 1.3f, 4.5f));
            var down = camera.WorldToScreenPoint(new Vector3(50, -1.3f, 4.5f));
            Assert.True(up.Y < 40 && down.Y > 80);
            SceneStage.AssertNear(blue, texture.GetPixel((int)up.X, (int)up.Y));
            SceneStage.AssertNear(sky, texture.GetPixel((int)down.X, (int)down.Y));
            SceneStage.AssertNear(sky, texture.GetPixel(3, 3));

            // The screen shows the main camera's (empty) view, not the offscreen one.
            SceneStage.AssertNear(Color.Black, shot.GetPixel(160, 120));
        });
    }

    [Fact]
    public void Pixels_follow_the_scene_every_frame_and_a_disabled_camera_stops_drawing()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var cube = s.Primitive(PrimitiveType.Cube, new Vector3(50, 0, 5), BuiltInShaders.UnlitColour, Color.Red);
            var camera = s.Add("Offscreen", new Vector3(50, 0, 0)).AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            camera.TargetTexture = new Texture2D(64, 48);

            s.Shoot();
            SceneStage.AssertNear(Color.Red, camera.TargetTexture.GetPixel(32, 24));

            cube.Transform.Position = new Vector3(60, 0, 5);
            s.Shoot();
            SceneStage.AssertNear(Color.Black, camera.TargetTexture.GetPixel(32, 24));

            camera.Enabled = false;
            var version = camera.TargetTexture.Version;
            s.Shoot();
            Assert.Equal(version, camera.TargetTexture.Version);
            Assert.Equal(0, _w.Host.Offscreen.DrawnLastFrame);
        });
    }

    [Fact]
    public void A_camera_image_an_offscreen_camera_draws_is_drawn_into_the_window_at_its_size_under_the_main_camera()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var green = new Color(0.1f, 0.8f, 0.3f);
            var blue = new Color(0.1f, 0.2f, 0.9f);
            var sky = new Color(0.6f, 0.1f, 0.1f);
            s.Primitive(PrimitiveType.Cube, new Vector3(-1.5f, 0, 0), BuiltInShaders.UnlitColour, blue);

            // A picture far smaller than the window: shown from its pixels it would be a blur of big texels.
            var (_, texture) = StreetCameraAsBackground(s, green, sky);
            try
            {
                var shot = s.Shoot();

                Assert.True(_w.Host.Offscreen.ReadsLate);
                SceneStage.AssertNear(green, shot.GetPixel(160, 120));
                SceneStage.AssertNear(sky, shot.GetPixel(2, 2));

                // The main camera draws over the image, its own clear leaving the image be.
                SceneStage.AssertNear(blue, s.At(shot, new Vector3(-1.5f, 0, -0.5f)));

                // Drawn at the window's size: the cube's edges are one pixel sharp across the middle row.
                var between = 0;
                for (var x = 0; x < 320; x++)
                {
                    var c = shot.GetPixel(x, 120);
                    if (!Near(c, green) && !Near(c, sky) && !Near(c, blue))
                    {
                        between++;
                    }
                }

                Assert.InRange(between, 0, 2);

                // The pixels are the same picture at their own size, read back after the frame, never uploaded.
                SceneStage.AssertNear(green, texture.GetPixel(16, 9));
                SceneStage.AssertNear(sky, texture.GetPixel(1, 1));
                Assert.False(_w.Host.Textures.Contains(texture));
            }
            finally
            {
                _w.Host.Background.Texture = null;
            }
        });
    }

    [Fact]
    public void A_picture_not_wanted_is_not_drawn_yet_the_camera_still_shows_and_each_picture_keeps_the_pose_it_was_drawn_from()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var green = new Color(0.1f, 0.8f, 0.3f);
            var sky = new Color(0.6f, 0.1f, 0.1f);
            var (camera, texture) = StreetCameraAsBackground(s, green, sky);
            try
            {
                s.Shoot();
                var facing = camera.CameraToWorldMatrix;
                Assert.Equal(facing, camera.TexturePose);
                SceneStage.AssertNear(green, texture.GetPixel(16, 9));

                // Turned away from the cube with no picture wanted: the window shows the new view, the pixels and
                // their pose stay those of the last picture.
                camera.Transform.Position = new Vector3(80, 0, 0);
                camera.TextureWanted = false;
                var version = texture.Version;
                var shot = s.Shoot();

                Assert.Equal(0, _w.Host.Offscreen.DrawnLastFrame);
                Assert.Equal(version, texture.Version);
                Assert.Equal(facing, camera.TexturePose);
                SceneStage.AssertNear(green, texture.GetPixel(16, 9));
                SceneStage.AssertNear(sky, shot.GetPixel(160, 120));

                camera.TextureWanted = true;
                s.Shoot();
                Assert.Equal(1, _w.Host.Offscreen.DrawnLastFrame);
                Assert.Equal(camera.CameraToWorldMatrix, camera.TexturePose);
                SceneStage.AssertNear(sky, texture.GetPixel(16, 9));
            }
            finally
            {
                _w.Host.Background.Texture = null;
            }
        });
    }

    private static bool Near(Color a, Color b) =>
        Math.Abs(a.r - b.r) <= 0.05f && Math.Abs(a.g - b.g) <= 0.05f && Math.Abs(a.b - b.b) <= 0.05f;

    [Fact]
    public void Main_camera_culling_mask_leaves_out_the_layers_it_lacks()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            s.Primitive(PrimitiveType.Cube, new Vector3(-1.5f, 0, 0), BuiltInShaders.UnlitColour, Color.Red);
            var street = s.Primitive(PrimitiveType.Cube, new Vector3(1.5f, 0, 0), BuiltInShaders.UnlitColour, Color.Green);
            street.SceneObject.Layer = StreetLayer;

            s.Camera.CullingMask = ~(1 << StreetLayer);
            var shot = s.Shoot();
            SceneStage.AssertNear(Color.Red, s.At(shot, new Vector3(-1.5f, 0, -0.5f)));
            SceneStage.AssertNear(Color.Black, s.At(shot, new Vector3(1.5f, 0, -0.5f)));

            s.Camera.CullingMask = -1;
            shot = s.Shoot();
            SceneStage.AssertNear(Color.Green, s.At(shot, new Vector3(1.5f, 0, -0.5f)));
        });
    }

    /// <summary>
    /// A green cube on the street layer, seen by a street camera drawing into a 32 x 18 picture that the window shows
    /// as its background under the main camera, which leaves the street layer out.
    /// </summary>
    private (Camera Camera, Texture2D Texture) StreetCameraAsBackground(SceneStage s, Color green, Color sky)
    {
        var cube = s.Primitive(PrimitiveType.Cube, new Vector3(50, 0, 5), BuiltInShaders.UnlitColour, green);
        cube.SceneObject.Layer = StreetLayer;
        var camera = s.Add("Street Camera", new Vector3(50, 0, 0)).AddComponent<Camera>();
        camera.CullingMask = 1 << StreetLayer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = sky;
        var texture = new Texture2D(32, 18);
        camera.TargetTexture = texture;
        s.Camera.CullingMask = ~(1 << StreetLayer);
        s.Camera.ClearFlags = CameraClearFlags.SolidColor;
        _w.Host.Background.Texture = texture;
        return (camera, texture);
    }
}
