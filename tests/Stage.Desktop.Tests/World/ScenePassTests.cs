/*
 * Renders small scenes in the one shared 320 x 240 window and checks single pixels of the captured
 * frames. Each test builds its scene in a SceneStage inside _w.Do, takes frames with Shoot and
 * compares pixels with AssertNear; the mesh test counts uploads instead. Positions are either
 * fixed pixels, with (160, 120) the centre, or world points that At projects through the stage's
 * camera. Window and engine outlive a test, so the stage must be disposed to destroy its objects,
 * and counters are compared with a value read beforehand. The shared collection keeps these tests
 * from running in parallel.
 */
using Stage.Logging;
using Stage.Particles;
using Stage.Render;
using Stage.Resources;

namespace Stage.Desktop.Tests;

/// <summary>The 3D pass seen through captured frames: placement, handedness, blending, ordering, visibility.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScenePassTests
{
    private static readonly Color Background = Color.Black;
    private readonly WindowFixture _w;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the test shaders are put in place before
    /// any scene asks for one by name.
    /// </summary>
    public ScenePassTests(WindowFixture w)
    {
        _w = w;
        _w.Do(() => TestShaders.Use(_w));
    }

    [Fact]
    public void Cube_at_the_origin_shows_its_colour_at_the_centre_and_the_background_around_it()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var red = new Color(0.9f, 0.1f, 0.2f);
            s.Primitive(PrimitiveType.Cube, Vector3.Zero, BuiltInShaders.UnlitColour, red);
            var shot = s.Shoot();

            SceneStage.AssertNear(red, shot.GetPixel(160, 120));
            // Four points 60 pixels from the centre, one on each side, and one near a corner: a
            // cube drawn far too large, or a frame filled with red, fails here.
            foreach (var (x, y) in new[] { (160, 60), (160, 180), (100, 120), (220, 120), (5, 5) })
            {
                SceneStage.AssertNear(Background, shot.GetPixel(x, y));
            }

            // Where the engine's camera says the cube's corners land is where the edge of the drawing is.
            var inside = s.Camera.WorldToScreenPoint(new Vector3(0.45f, 0.45f, -0.5f));
            // The cube's front face is at z = -0.5 and its corner at 0.5, so 0.45 lies just inside
            // and 0.56 just outside. The drawn edge has to fall between the two projected pixels,
            // which ties the drawing to WorldToScreenPoint.
            var outside = s.Camera.WorldToScreenPoint(new Vector3(0.56f, 0.56f, -0.5f));
            SceneStage.AssertNear(red, shot.GetPixel((int)inside.X, (int)inside.Y));
            SceneStage.AssertNear(Background, shot.GetPixel((int)outside.X, (int)outside.Y));
        });
    }

    [Fact]
    public void Objects_keep_their_side_right_is_right_and_up_is_up()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            s.Primitive(PrimitiveType.Cube, new Vector3(1.5f, 0, 0), BuiltInShaders.UnlitColour, Color.Red);
            s.Primitive(PrimitiveType.Cube, new Vector3(0, 1.2f, 0), BuiltInShaders.UnlitColour, Color.Green);
            var shot = s.Shoot();

            // The point is the middle of the cube's front face, half a unit nearer the camera than
            // its centre, because that is the surface seen.
            SceneStage.AssertNear(Color.Red, s.At(shot, new Vector3(1.5f, 0, -0.5f)));
            // At projects through the same camera the scene is drawn with, so a mirrored camera
            // could agree with itself. The fixed bound, well right of the centre at 160, rules
            // that out.
            Assert.True(s.Camera.WorldToScreenPoint(new Vector3(1.5f, 0, 0)).X > 200);
            // The same distance left of the centre must be empty: with X = 220, say, pixel 100 is
            // read.
            SceneStage.AssertNear(Background, shot.GetPixel(320 - (int)s.Camera.WorldToScreenPoint(new Vector3(1.5f, 0, 0)).X, 120));
            SceneStage.AssertNear(Color.Green, s.At(shot, new Vector3(0, 1.2f, -0.5f)));
            // Screen Y counts down from the top, so a point above the centre has a Y smaller than
            // 120.
            Assert.True(s.Camera.WorldToScreenPoint(new Vector3(0, 1.2f, 0)).Y < 80);
        });
    }

    [Fact]
    public void Camera_turned_round_sees_what_is_behind_it_and_a_solid_clear_hides_the_background()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            s.Primitive(PrimitiveType.Cube, new Vector3(0, 0, -10), BuiltInShaders.UnlitColour, Color.Blue);
            // Half a turn about Y makes the camera at z = -5 look along -Z, with the cube at z =
            // -10 five units ahead of it.
            s.Camera.Transform.EulerAngles = new Vector3(0, 180, 0);
            // Replaces the depth-only clear set by SceneStage, under which the host's black
            // background would show in the corner.
            s.Camera.ClearFlags = CameraClearFlags.SolidColor;
            // The alpha of 0 is deliberate: the frame must still come back with alpha 1, as the
            // last assertion checks.
            s.Camera.BackgroundColor = new Color(0.2f, 0.6f, 0.2f, 0f);
            var shot = s.Shoot();

            SceneStage.AssertNear(Color.Blue, shot.GetPixel(160, 120));
            SceneStage.AssertNear(new Color(0.2f, 0.6f, 0.2f), shot.GetPixel(5, 5));
            Assert.Equal(1f, shot.GetPixel(5, 5).a);
        });
    }

    /// <summary>
    /// The quad at z = -1 stands before the cube's front face at z = -0.5. Half blue over red gives
    /// 0.5 x (0, 0, 1) + 0.5 x (1, 0, 0) = (0.5, 0, 0.5), while the alpha of the frame has to stay
    /// 1 and not take on the quad's 0.5.
    /// </summary>
    [Fact]
    public void Transparent_quad_in_front_blends_over_the_cube_and_keeps_the_frame_opaque()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            s.Primitive(PrimitiveType.Cube, Vector3.Zero, BuiltInShaders.UnlitColour, Color.Red);
            s.Primitive(PrimitiveType.Quad, new Vector3(0, 0, -1), TestShaders.TransparentColour, new Color(0, 0, 1, 0.5f));
            var shot = s.Shoot();

            var c = shot.GetPixel(160, 120);
            SceneStage.AssertNear(new Color(0.5f, 0, 0.5f), c);
            Assert.Equal(1f, c.a);
        });
    }

    // Transparent things draw by queue first, then far to near: the near quad is green, the far one red.
    [Theory]
    [InlineData(3000, 3000, "green")]
    [InlineData(3000, 3100, "red")]
    [InlineData(3200, 3100, "green")]
    public void Transparent_order_follows_render_queue_then_distance(int nearQueue, int farQueue, string expected)
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            // The camera is at z = -5, so this quad is 4 units away and the other 6. Both colours
            // are opaque, so whichever is drawn last is the one seen at the centre.
            var near = s.Primitive(PrimitiveType.Quad, new Vector3(0, 0, -1), TestShaders.TransparentColour, Color.Green);
            var far = s.Primitive(PrimitiveType.Quad, new Vector3(0, 0, 1), TestShaders.TransparentColour, Color.Red);
            // With 3000 here and 3100 on the far quad, the far one is drawn last and red covers
            // green although it is farther away. With equal queues distance decides, and the near
            // quad comes last.
            near.SharedMaterial!.RenderQueue = nearQueue;
            far.SharedMaterial!.RenderQueue = farQueue;
            var shot = s.Shoot();

            SceneStage.AssertNear(expected == "green" ? Color.Green : Color.Red, shot.GetPixel(160, 120));
        });
    }

    /// <summary>
    /// The mask stands between camera and cube. It has to write depth, or the red cube would show,
    /// and no colour, or its own white would; what remains is the black background.
    /// </summary>
    [Fact]
    public void Depth_mask_drawn_first_hides_what_is_behind_it()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            s.Primitive(PrimitiveType.Cube, new Vector3(0, 0, 1), BuiltInShaders.UnlitColour, Color.Red);
            s.Primitive(PrimitiveType.Quad, new Vector3(0, 0, -1), TestShaders.DepthMask, Color.White);
            var shot = s.Shoot();

            SceneStage.AssertNear(Background, shot.GetPixel(160, 120));
        });
    }

    [Theory]
    [InlineData("renderer disabled")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    public void Hidden_renderers_are_not_drawn(string how)
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var r = s.Primitive(PrimitiveType.Cube, Vector3.Zero, BuiltInShaders.UnlitColour, Color.Red);
            var parent = s.Add("Parent", Vector3.Zero);
            r.Transform.SetParent(parent.Transform);
            // This first frame proves the cube is visible once it has its parent, so the
            // background seen later can only come from hiding it.
            Assert.Equal(Color.Red, Round(s.Shoot().GetPixel(160, 120)));

            switch (how)
            {
                case "renderer disabled":
                    r.Enabled = false;
                    break;
                case "object inactive":
                    r.SceneObject.SetActive(false);
                    break;
                // Parent inactive: the renderer and its own object stay switched on, so the pass
                // has to heed the state of the ancestors too.
                default:
                    parent.SetActive(false);
                    break;
            }

            SceneStage.AssertNear(Background, s.Shoot().GetPixel(160, 120));
        });
    }

    /// <summary>
    /// The second material is drawn over the same cube as the first, so half-transparent blue
    /// blends with red to (0.5, 0, 0.5). With only one of the two drawn, the centre would be plain
    /// red or a dark blue.
    /// </summary>
    [Fact]
    public void Every_material_of_a_renderer_draws_and_the_shared_materials_stay_shared()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var r = s.Primitive(PrimitiveType.Cube, Vector3.Zero, BuiltInShaders.UnlitColour, Color.Red);
            var shared = s.Material(TestShaders.TransparentColour, new Color(0, 0, 1, 0.5f));
            r.SharedMaterials = [r.SharedMaterial!, shared];
            var shot = s.Shoot();

            SceneStage.AssertNear(new Color(0.5f, 0, 0.5f), shot.GetPixel(160, 120));
            // The renderer must hand back the very same instance and not a copy, so that a later
            // change to the material reaches all its users.
            Assert.Same(shared, r.SharedMaterials[1]);
        });
    }

    [Fact]
    public void Unknown_shader_draws_magenta_and_is_logged_once()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var r = s.Primitive(PrimitiveType.Cube, Vector3.Zero, BuiltInShaders.UnlitColour, Color.Red);
            // The engine knows this shader, so Find succeeds and the material accepts it, but the
            // desktop side has no program under the name.
            s.Engine.Shaders.Register(new Shader("Content/Not Drawn Here", Shader.GeometryQueue, []));
            r.SharedMaterial!.Shader = s.Engine.Shaders.Find("Content/Not Drawn Here");
            var sink = new MemoryLogSink();
            // Added after the shader is registered and before the first frame, so it catches what
            // drawing logs.
            s.Engine.Log.AddSink(sink);
            // Two frames are drawn on purpose: a warning given per frame would leave two lines in
            // the sink, and one is expected.
            s.Shoot();
            var shot = s.Shoot();
            s.Engine.Log.RemoveSink(sink);

            SceneStage.AssertNear(new Color(1, 0, 1), shot.GetPixel(160, 120));
            Assert.Equal(["warning: Unknown shader 'Content/Not Drawn Here'; drawing it in magenta."], sink.Lines);
        });
    }

    // A 2x2 checker on a quad: red top-left, green top-right, blue bottom-left, white bottom-right.
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, -0.25f, 0.25f, "red")]
    [InlineData(0f, 0f, 1f, 1f, 0.25f, -0.25f, "white")]
    [InlineData(0.5f, 0f, 1f, 1f, -0.25f, 0.25f, "green")]
    [InlineData(0f, 0.5f, 1f, 1f, -0.25f, 0.25f, "blue")]
    [InlineData(0f, 0f, 2f, 2f, -0.375f, 0.375f, "red")]
    [InlineData(0f, 0f, 2f, 2f, -0.125f, 0.375f, "green")]
    [InlineData(0f, 0f, 2f, 2f, -0.375f, 0.125f, "blue")]
    public void Texture_offset_and_scale_move_the_checker(float ox, float oy, float sx, float sy, float x, float y, string expected)
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            // Point filtering keeps each texel one flat colour; a smoothing filter would mix
            // neighbours and the exact comparison would fail.
            var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            tex.SetPixel(0, 0, Color.Red);
            tex.SetPixel(1, 0, Color.Green);
            tex.SetPixel(0, 1, Color.Blue);
            tex.SetPixel(1, 1, Color.White);
            var r = s.Primitive(PrimitiveType.Quad, Vector3.Zero, BuiltInShaders.UnlitTexture, Color.White);
            r.Transform.LocalScale = new Vector3(4, 4, 1);
            r.SharedMaterial!.MainTexture = tex;
            r.SharedMaterial.MainTextureOffset = new Vector2(ox, oy);
            r.SharedMaterial.MainTextureScale = new Vector2(sx, sy);
            var shot = s.Shoot();

            var want = expected switch { "red" => Color.Red, "green" => Color.Green, "blue" => Color.Blue, _ => Color.White };
            // The quad is scaled by 4, so its own coordinates are multiplied by 4 to get the world
            // point.
            SceneStage.AssertNear(want, s.At(shot, new Vector3(x * 4, y * 4, 0)));
        });
    }

    [Fact]
    public void Sprite_shows_its_picture_upright_and_flipped()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
            tex.SetPixel(0, 0, Color.Red);
            tex.SetPixel(1, 0, Color.Green);
            var o = s.Add("Sprite", Vector3.Zero);
            var sr = o.AddComponent<SpriteRenderer>();
            // At one pixel per unit the sprite is 2 units wide and 1 high, centred by its pivot,
            // so the middles of its two pixels lie at x = -0.5 and x = 0.5.
            sr.Sprite = new Sprite(tex, new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1f);
            var shot = s.Shoot();
            SceneStage.AssertNear(Color.Red, s.At(shot, new Vector3(-0.5f, 0, 0)));
            SceneStage.AssertNear(Color.Green, s.At(shot, new Vector3(0.5f, 0, 0)));

            sr.FlipX = true;
            sr.Color = new Color(1, 1, 1, 0.5f);
            shot = s.Shoot();
            // The flip brings green to the left, and alpha 0.5 over black halves it to (0, 0.5,
            // 0).
            SceneStage.AssertNear(new Color(0, 0.5f, 0), s.At(shot, new Vector3(-0.5f, 0, 0)));
        });
    }

    [Fact]
    public void Particle_system_draws_its_particles_where_they_are()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var o = s.Add("Sparks", new Vector3(1, 0, 0));
            var ps = o.AddComponent<ParticleSystem>();
            ps.main.playOnAwake = false;
            ps.main.startSpeed = 0f;
            ps.main.startSize = 0.5f;
            ps.main.startColor = Color.Red;
            // With no shape, no speed and no play on awake, the particles come from Emit alone and
            // stay at the system's position, so the pixel to look at is known.
            ps.shape.enabled = false;
            ps.Emit(5);
            var shot = s.Shoot();

            Assert.True(ps.particleCount > 0);
            // A loose threshold, since only the presence of red matters here and not its exact
            // strength. The mirrored point on the left must stay black.
            Assert.True(s.At(shot, new Vector3(1, 0, 0)).r > 0.3f);
            SceneStage.AssertNear(Background, s.At(shot, new Vector3(-1, 0, 0)));
        });
    }

    [Fact]
    public void Particles_under_a_scaled_parent_are_sized_in_the_systems_own_units()
    {
        _w.Do(() =>
        {
            // Content modelled in centimetres: a particle of size 50 under a parent scaled 0.01 is half a unit.
            using var s = new SceneStage(_w);
            var parent = s.Add("Content", Vector3.Zero);
            parent.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            // Built directly so that it can be given a parent; the stage's list holds the parent
            // only.
            var o = new SceneObject(s.Engine, "Sparks", parent.Transform);
            var ps = o.AddComponent<ParticleSystem>();
            ps.main.playOnAwake = false;
            ps.main.startSpeed = 0f;
            ps.main.startSize = 50f;
            ps.main.startColor = Color.Red;
            ps.shape.enabled = false;
            ps.Emit(1);
            var shot = s.Shoot();

            Assert.True(s.At(shot, Vector3.Zero).r > 0.3f);
            // Half a unit wide means the particle reaches 0.25 from the centre, so 0.6 is clear of
            // it. Were the parent's scale ignored, a size of 50 would cover these points.
            SceneStage.AssertNear(Background, s.At(shot, new Vector3(0.6f, 0, 0)));
            SceneStage.AssertNear(Background, s.At(shot, new Vector3(0, 0.6f, 0)));
        });
    }

    [Fact]
    public void A_mesh_is_uploaded_once_and_again_only_when_it_changes()
    {
        _w.Do(() =>
        {
            using var s = new SceneStage(_w);
            var a = s.Primitive(PrimitiveType.Cube, new Vector3(-1, 0, 0), BuiltInShaders.UnlitColour, Color.Red);
            var b = s.Primitive(PrimitiveType.Cube, new Vector3(1, 0, 0), BuiltInShaders.UnlitColour, Color.Red);
            // Both cubes now use one mesh, set before the first frame so that b's own mesh is not
            // drawn and counted.
            b.SceneObject.GetComponent<MeshFilter>()!.Mesh = a.Mesh;
            var meshes = _w.Host.Scene.Meshes;
            var before = meshes.Uploads;
            s.Shoot();
            s.Shoot();
            // Two objects over two frames, yet one upload: the mesh is kept on the GPU between
            // draws.
            Assert.Equal(before + 1, meshes.Uploads);

            // Recalculating the bounds counts as a change to the mesh even though no vertex moved,
            // so the next frame uploads it once more.
            a.Mesh!.RecalculateBounds();
            s.Shoot();
            Assert.Equal(before + 2, meshes.Uploads);
        });
    }

    /// <summary>
    /// Brings each channel to a whole number, so 0.996 becomes 1 and a captured pixel can be
    /// compared with Assert.Equal.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.r), MathF.Round(c.g), MathF.Round(c.b), MathF.Round(c.a));
}
