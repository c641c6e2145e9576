/*
 * Exercises the window, frame loop, texture cache, shader library, captures and mesh loading on a
 * live GL context. The test bodies run through `_w.Do` on a fixture whose window, host and engine
 * outlive a single test, so hooks and background settings must not leak from one test to the next.
 * Pictures are read while a frame is being run, from a Render hook or an end-of-frame routine.
 * Tests that expect log lines give the object under test a headless host's log, which keeps other
 * messages out of the count.
 */
using Stage.Desktop.Capture;
using Stage.Desktop.Meshes;
using Stage.Desktop.Shaders;
using Stage.Desktop.Shaders.Glsl;
using Stage.Desktop.Textures;
using Stage.Render;
using Stage.Resources;

namespace Stage.Desktop.Tests;

/// <summary>Open a window, draw frames, read them back: what runs under Xvfb on Mesa's software GL.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    private readonly WindowFixture _w;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset runs before each one and
    /// clears whatever background the previous test left on the shared host.
    /// </summary>
    public WindowTests(WindowFixture w)
    {
        _w = w;
        _w.Do(() =>
        {
            _w.Host.Background.Texture = null;
            _w.Host.Background.Color = Color.Black;
        });
    }

    [Fact]
    public void Window_opens_at_the_asked_size_and_the_engine_learns_it()
    {
        _w.Do(() =>
        {
            Assert.True(_w.Window.IsOpen);
            _w.Host.RunFrame();
            Assert.Equal((320, 240), (_w.Window.Width, _w.Window.Height));
            Assert.Equal((320, 240), (_w.Engine.Application.ScreenWidth, _w.Engine.Application.ScreenHeight));
            Assert.True(_w.Engine.GuiPassByBackend);
        });
    }

    [Fact]
    public void Run_steps_the_engine_with_clamped_real_time_until_quit()
    {
        _w.Do(() =>
        {
            var frames = 0;
            var longest = 0.0;
            void Count()
            {
                longest = Math.Max(longest, _w.Engine.Time.UnscaledDeltaTime);
                // Quit is asked for inside the fifth frame. The exact counts below require that
                // this frame is still drawn and that no sixth one starts.
                if (++frames == 5)
                {
                    _w.Host.Quit();
                }
            }

            _w.Engine.AddFrameHook(FramePhase.Animate, Count);
            var before = _w.Host.FramesDrawn;
            _w.Host.Run();
            // The engine is shared, so a hook left behind would go on running in the frames of
            // later tests.
            _w.Engine.RemoveFrameHook(FramePhase.Animate, Count);

            Assert.Equal(5, frames);
            Assert.Equal(before + 5, _w.Host.FramesDrawn);
            Assert.InRange(longest, 0, _w.Window.Options.MaxFrameSeconds);
        });
    }

    [Fact]
    public void Background_colour_fills_the_frame_an_end_of_frame_capture_reads()
    {
        _w.Do(() =>
        {
            _w.Host.Background.Color = new Color(0.2f, 0.4f, 0.8f);
            Texture2D? shot = null;
            var routineHost = new SceneObject(_w.Engine, "capturer").AddComponent<EndOfFrameCapture>();
            routineHost.Capture = () => shot = _w.Host.Capture.CaptureFrame();
            // The capture needs the component's Start to begin the routine and then the end of a
            // frame to resume it; two frames leave room for both.
            _w.Host.RunFrame();
            _w.Host.RunFrame();
            EngineObject.Destroy(routineHost.SceneObject);
            _w.Host.RunFrame();

            Assert.NotNull(shot);
            Assert.Equal((320, 240), (shot.Width, shot.Height));
            // The four corners and the centre are read, so a fill that misses an edge of the view
            // fails.
            foreach (var (x, y) in new[] { (0, 0), (319, 0), (160, 120), (0, 239), (319, 239) })
            {
                AssertNear(new Color(0.2f, 0.4f, 0.8f), shot.GetPixel(x, y));
            }
        });
    }

    [Fact]
    public void Background_texture_covers_the_view_cropping_the_sides_and_staying_upright()
    {
        _w.Do(() =>
        {
            // 640x240 picture into a 320x240 view: the middle half shows. Left and right quarters are red, the middle
            // half is green above and blue below, so a crop to the wrong part, a stretch or a flip all show.
            var tex = new Texture2D(640, 240) { FilterMode = FilterMode.Point };
            for (var y = 0; y < 240; y++)
            {
                for (var x = 0; x < 640; x++)
                {
                    tex.SetPixel(x, y, x < 160 || x >= 480 ? Color.Red : y < 120 ? Color.Green : Color.Blue);
                }
            }

            _w.Host.Background.Texture = tex;
            var shot = DrawAndCapture();

            // View column x shows picture column x + 160, so 1 reads 161 and 318 reads 478, both
            // just inside the middle half (160 to 479). A crop shifted by two pixels either way
            // would bring red into one of them.
            foreach (var x in new[] { 1, 160, 318 })
            {
                AssertNear(Color.Green, shot.GetPixel(x, 10));
                AssertNear(Color.Blue, shot.GetPixel(x, 230));
            }
        });
    }

    [Fact]
    public void Texture_cache_uploads_once_re_uploads_on_change_and_releases_unused()
    {
        _w.Do(() =>
        {
            var cache = new TextureCache(releaseAfterFrames: 3);
            var tex = new Texture2D(4, 4);
            var first = cache.Get(tex);
            Assert.Equal(first.Id, cache.Get(tex).Id);
            Assert.Equal(1, cache.Uploads);

            // Changed pixels go into the GPU texture that already exists: the upload count rises
            // to 2 while the id stays the same.
            tex.SetPixel(0, 0, Color.White);
            Assert.Equal(first.Id, cache.Get(tex).Id);
            Assert.Equal(2, cache.Uploads);

            // Another texture with the same pixels is its own entry: sharing is by instance.
            cache.Get(new Texture2D(4, 4));
            Assert.Equal(2, cache.Count);

            // Frames 1 to 3 leave the second texture unused: released as the third ends.
            for (var i = 0; i < 4; i++)
            {
                // Getting the texture before each frame ends marks it as used, so it survives all
                // four rounds while the other entry runs out.
                cache.Get(tex);
                cache.EndFrame();
            }

            Assert.True(cache.Contains(tex));
            Assert.Equal(1, cache.Count);
            // The last round of the loop used the texture, so these are its first and second
            // unused frames; the third one, below, reaches the limit and releases it.
            cache.EndFrame();
            cache.EndFrame();
            Assert.True(cache.Contains(tex));
            cache.EndFrame();
            Assert.False(cache.Contains(tex));
            cache.Get(tex);
            // The four uploads are the first one, the changed pixels, the second texture, and this
            // return after the release.
            Assert.Equal(4, cache.Uploads);
            cache.Dispose();
            Assert.Equal(0, cache.Count);
        });
    }

    [Fact]
    public void A_picture_that_does_not_keep_its_pixels_lets_them_go_once_uploaded_and_its_GPU_copy_stays_and_draws()
    {
        _w.Do(() =>
        {
            var cache = new TextureCache(releaseAfterFrames: 3);
            var kept = new Texture2D(4, 4);
            var drawnOnly = new Texture2D(4, 4) { KeepPixels = false };
            cache.Get(kept);
            cache.Get(drawnOnly);

            Assert.True(kept.HasPixels);
            Assert.False(drawnOnly.HasPixels);
            // Ten unused frames are well past the limit of three, so an entry still there
            // afterwards was held on purpose and not merely waiting its turn.
            for (var i = 0; i < 10; i++)
            {
                cache.EndFrame();
            }

            // The unused texture that still has its pixels can come back; the other cannot, so it stays.
            Assert.False(cache.Contains(kept));
            Assert.True(cache.Contains(drawnOnly));
            cache.Dispose();

            var picture = new Texture2D(320, 240) { KeepPixels = false };
            for (var y = 0; y < 240; y++)
            {
                for (var x = 0; x < 320; x++)
                {
                    picture.SetPixel(x, y, y < 120 ? Color.Green : Color.Blue);
                }
            }

            _w.Host.Background.Texture = picture;
            try
            {
                // This first draw uploads the picture and drops its pixels. The second capture can
                // then only show what the GPU copy holds, which is why the colours are checked on
                // that one.
                DrawAndCapture();
                Assert.False(picture.HasPixels);
                Assert.Equal(Color.Clear, picture.GetPixel(10, 10));
                var shot = DrawAndCapture();
                AssertNear(Color.Green, shot.GetPixel(160, 10));
                AssertNear(Color.Blue, shot.GetPixel(160, 230));
            }
            finally
            {
                // Runs even when an assertion fails, so the shared host does not keep drawing this
                // picture.
                _w.Host.Background.Texture = null;
            }
        });
    }

    [Fact]
    public void Every_program_and_engine_shader_name_compiles_and_links_on_this_GL()
    {
        _w.Do(() =>
        {
            var log = new HeadlessHost();
            using var library = new ShaderLibrary(log.Engine.Log);
            // A name whose program failed still yields a drawable entry, so the fallback flag is
            // what reveals the failure.
            var failed = library.Names.Where(n => library.Get(n).Program.IsFallback).ToList();
            // Lists each program whose flag disagrees with its name: a normal program that fell
            // back, or the fallback program not reporting itself as one.
            var programs = library.Programs.Where(p => library.Program(p).IsFallback != (p == GlslPrograms.Fallback)).ToList();

            Assert.Empty(failed);
            Assert.Empty(programs);
            Assert.Empty(log.LogLines);
            Assert.True(library.Get(BuiltInShaders.Sprite).State.DoubleSided);
            Assert.False(library.Get(BuiltInShaders.ParticlesAdditive).State.DepthWrite);
            Assert.False(library.Get(BuiltInShaders.Sky).State.DepthWrite);
            log.Dispose();
        });
    }

    [Fact]
    public void Unknown_name_and_broken_program_fall_back_to_magenta_with_one_line_each()
    {
        _w.Do(() =>
        {
            using var log = new HeadlessHost();
            // The vertex stage is the shared one and the other text is not valid GLSL, so the
            // failure comes from that text alone.
            var sources = new[] { new ShaderSource("broken", CommonGlsl.Vertex, "#version 330\nvoid main() { this is not glsl; }\n") };
            var names = new Dictionary<string, ShaderDrawing> { ["Custom/Broken"] = new("broken", RenderState.Opaque) };
            using var library = new ShaderLibrary(log.Engine.Log, sources, names);

            // Each bad name is asked for twice while the log may hold just one line for it, so the
            // library has to remember what it has already reported.
            Assert.True(library.Get("No/Such Shader").Program.IsFallback);
            Assert.True(library.Get("No/Such Shader").Program.IsFallback);
            Assert.True(library.Get("Custom/Broken").Program.IsFallback);
            Assert.True(library.Get("Custom/Broken").Program.IsFallback);

            // A table that names a program the library lacks is refused outright, not drawn magenta later.
            Assert.Throws<ArgumentException>(() => library.Map("Custom/Typo", new ShaderDrawing("unlit textrue", RenderState.Opaque)));
            Assert.DoesNotContain("Custom/Typo", library.Names);

            Assert.Equal(
                ["warning: Unknown shader 'No/Such Shader'; drawing it in magenta.", "error: Shader 'broken' failed to compile or link; drawing it in magenta."],
                log.LogLines);
        });
    }

    [Theory]
    [InlineData("shot.png")]
    [InlineData("shot.jpg")]
    public void Capture_writes_a_file_that_reads_back_as_the_frame(string name)
    {
        _w.Do(() =>
        {
            _w.Host.Background.Color = new Color(1f, 0.5f, 0f);
            var dir = Directory.CreateTempSubdirectory("stage-capture-").FullName;
            try
            {
                _w.Host.RunFrame();
                Texture2D? shot = null;
                // The capture is taken from inside the second frame, through the local function
                // declared further down.
                _w.Engine.AddFrameHook(FramePhase.Render, Grab);
                _w.Host.RunFrame();
                _w.Engine.RemoveFrameHook(FramePhase.Render, Grab);

                Assert.NotNull(shot);
                var path = Path.Combine(dir, name);
                Assert.True(File.Exists(path));
                // A single entry in the folder means that saving left no temporary file beside the
                // picture.
                Assert.Single(Directory.GetFiles(dir));
                var image = Raylib_cs.Raylib.LoadImage(path);
                try
                {
                    Assert.Equal((320, 240), (image.Width, image.Height));
                    var c = Raylib_cs.Raylib.GetImageColor(image, 100, 100);
                    // The tolerance matters here: JPEG is lossy, and 0.5 is 127.5 in 8-bit steps,
                    // so even the PNG cannot store it exactly.
                    AssertNear(new Color(1f, 0.5f, 0f), new Color(c.R / 255f, c.G / 255f, c.B / 255f));
                }
                finally
                {
                    // The loaded image lives in native memory that the garbage collector does not
                    // free, so it is released even if an assertion throws.
                    Raylib_cs.Raylib.UnloadImage(image);
                }

                void Grab() => shot = _w.Host.Capture.CaptureToFile(dir, name);
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        });
    }

    [Fact]
    public void Capture_outside_the_folder_is_refused_with_one_error()
    {
        _w.Do(() =>
        {
            using var log = new HeadlessHost();
            var capture = new ScreenCapture(log.Engine.Log);
            // The refusal comes back as false, not as an exception, and the reason goes to the
            // log.
            Assert.False(capture.Save(new Texture2D(2, 2), Path.GetTempPath(), "../escape.png"));
            Assert.StartsWith("error: Cannot save the capture: '../escape.png' is not a file name inside", Assert.Single(log.LogLines), StringComparison.Ordinal);
        });
    }

    [Fact]
    public void Broken_gltf_is_one_error_not_a_stand_in_cube()
    {
        _w.Do(() =>
        {
            using var log = new HeadlessHost();
            // The random part keeps test runs that share the temp folder from writing or deleting
            // each other's file.
            var path = Path.Combine(Path.GetTempPath(), "stage-broken-" + Guid.NewGuid().ToString("N") + ".gltf");
            // This is well-formed JSON with a valid asset version, so the load gets past parsing
            // and fails on the missing meshes.
            File.WriteAllText(path, "{ \"asset\": { \"version\": \"2.0\" } }");
            try
            {
                Assert.Null(new MeshFileLoader(log.Engine.Log).Load(path));
                Assert.EndsWith("the glTF file has no meshes", Assert.Single(log.LogLines), StringComparison.Ordinal);
            }
            finally
            {
                File.Delete(path);
            }
        });
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The limit is two and a half 8-bit
    /// steps: a channel that is off by 2 passes, one that is off by 3 fails.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        const float tolerance = 2.5f / 255f;
        Assert.True(
            Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Runs one whole frame and returns the picture its Render hook read. The hook is removed
    /// afterwards so that later frames do not capture again. The result is non-null only because
    /// the hook runs within that frame.
    /// </summary>
    private Texture2D DrawAndCapture()
    {
        Texture2D? shot = null;
        void Grab() => shot = _w.Host.Capture.CaptureFrame();
        _w.Engine.AddFrameHook(FramePhase.Render, Grab);
        _w.Host.RunFrame();
        _w.Engine.RemoveFrameHook(FramePhase.Render, Grab);
        return shot!;
    }
}
