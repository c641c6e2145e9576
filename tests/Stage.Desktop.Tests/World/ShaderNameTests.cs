/*
 * Checks that the shader names known to the engine lead to real desktop programs, and that those
 * programs have the properties the effects set. A HeadlessHost supplies the names and the log, and
 * a fresh ShaderLibrary writing to that log turns them into programs, inside the shared window's
 * Do.
 */
using Stage.Desktop.Shaders;
using Stage.Render;

namespace Stage.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class ShaderNameTests
{
    private readonly WindowFixture _w;

    public ShaderNameTests(WindowFixture w) => _w = w;

    [Fact]
    public void Every_engine_shader_has_a_desktop_program_that_is_not_the_fallback()
    {
        _w.Do(() =>
        {
            using var host = new HeadlessHost();
            using var library = new ShaderLibrary(host.Engine.Log);
            var names = host.Engine.Shaders.All.Select(s => s.Name).ToList();

            // Guards the next check, which would pass on an empty list.
            Assert.Contains(BuiltInShaders.ParticlesAdditive, names);
            // Compared with an empty array so that a failure lists the offending names.
            Assert.Equal([], names.Where(n => library.Get(n).Program.IsFallback).ToArray());
            Assert.Empty(host.LogLines);
        });
    }

    [Fact]
    public void Programs_declare_the_properties_they_are_driven_by()
    {
        _w.Do(() =>
        {
            using var host = new HeadlessHost();
            using var library = new ShaderLibrary(host.Engine.Log);

            // Properties the effects are driven by must reach the GPU, not stop at the material.
            foreach (var (program, property) in new[]
            {
                (GlslPrograms.EmissionPulse, "_EnableEmit"),
                (GlslPrograms.StarField, "_isFlickering"),
                (GlslPrograms.StarField, "_FlickerTex"),
                (GlslPrograms.WavingTexture, "_CanAnimate"),
                (GlslPrograms.AdditiveParticles, "_TintColor"),
                (GlslPrograms.Lit, "_EMISSION"),
                (GlslPrograms.ProceduralSky, "_Exposure"),
            })
            {
                // As in OpenGL, a negative location means the linked program has no such active
                // uniform.
                Assert.True(library.Program(program).Location(property) >= 0, $"the {program} program has no {property}");
            }

            // Looked up by engine shader name this time, so the mapping from shader to program is
            // tested as well.
            foreach (var (shader, property) in new[] { (BuiltInShaders.Sky, "_Exposure"), (BuiltInShaders.ParticlesAdditive, "_TintColor"), (BuiltInShaders.Lit, "_EMISSION") })
            {
                Assert.True(library.Get(shader).Program.Location(property) >= 0, $"{shader} has no {property}");
            }
        });
    }
}
