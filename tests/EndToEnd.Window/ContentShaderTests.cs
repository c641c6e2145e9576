/*
 * Checks on a real GL that shader names lead to programs which linked, and that chosen properties
 * exist in them. Each test body goes through the window fixture's Do, which takes a headless host
 * for its log and a shader library, both disposed when the body ends. Registration fills the
 * library before anything is looked up by name. Two of the tests also demand that the host's log
 * stays empty.
 */
using Stage.Desktop.Shaders;
using Stage.Desktop.Tests;
using Stage.Render;
using Veq.Rendering;

namespace EndToEnd.Window;

/// <summary>The app's shader table on a real GL: every name it gives content draws with a program that compiled.</summary>
[Collection(WindowCollection.Name)]
public sealed class ContentShaderTests
{
    private readonly WindowFixture _w;

    public ContentShaderTests(WindowFixture w) => _w = w;

    [Fact]
    public void Every_engine_and_app_shader_has_a_desktop_program_that_is_not_the_fallback()
    {
        _w.Do(() =>
        {
            using var host = new HeadlessHost();
            using var library = new ShaderLibrary(host.Engine.Log);
            // Both calls are needed: the names checked below come from the engine's table, while
            // their programs are looked up in the library.
            ContentShaders.Register(host.Engine);
            ContentShaders.Register(library);
            var names = host.Engine.Shaders.All.Select(s => s.Name).ToList();

            // These two names guard the next check, which would pass on an empty list.
            Assert.Contains("Veq/Pulsing Emission", names);
            Assert.Contains(BuiltInShaders.ParticlesAdditive, names);
            Assert.Equal([], names.Where(n => library.Get(n).Program.IsFallback).ToArray());
            Assert.Empty(host.LogLines);
        });
    }

    [Fact]
    public void Programs_declare_the_properties_the_apps_shaders_name()
    {
        _w.Do(() =>
        {
            using var host = new HeadlessHost();
            using var library = new ShaderLibrary(host.Engine.Log);
            ContentShaders.Register(library);

            // Properties the effects are driven by must reach the GPU, not stop at the material.
            foreach (var (shader, property) in new[]
            {
                ("Veq/Pulsing Emission", "_EnableEmit"),
                ("Veq/Star Field", "_isFlickering"),
                ("Veq/Star Field", "_FlickerTex"),
                ("Veq/Tattoo", "_CanAnimate"),
                (BuiltInShaders.Sky, "_Exposure"),
                ("Particles/Additive", "_TintColor"),
                ("Standard", "_EMISSION"),
            })
            {
                // GL gives -1 for a uniform that is not active in the linked program, so a
                // location of 0 is a valid hit.
                Assert.True(library.Get(shader).Program.Location(property) >= 0, $"{shader} has no {property}");
            }

            Assert.True(library.Program(GlslPrograms.ProceduralSky).Location("_Exposure") >= 0, "the procedural sky has no _Exposure");
        });
    }

    [Fact]
    public void Every_app_shader_name_compiles_and_links_on_this_GL()
    {
        _w.Do(() =>
        {
            using var log = new HeadlessHost();
            using var library = new ShaderLibrary(log.Engine.Log);
            ContentShaders.Register(library);
            var failed = library.Names.Where(n => library.Get(n).Program.IsFallback).ToList();
            // Lists each program whose fallback flag is wrong for it. A broken ordinary program
            // gives true != false and is listed; the fallback itself gives true != true and is
            // not.
            var programs = library.Programs.Where(p => library.Program(p).IsFallback != (p == GlslPrograms.Fallback)).ToList();

            Assert.Empty(failed);
            Assert.Empty(programs);
            Assert.Empty(log.LogLines);
            Assert.True(library.Get("Sprites/Default").State.DoubleSided);
            Assert.False(library.Get("Legacy Shaders/Transparent/Diffuse").State.DepthWrite);
            Assert.True(library.Get("Unlit/ScreenBlend (Looping + Flickering)").Program.Location("_FlickerTex") >= 0);
        });
    }
}
