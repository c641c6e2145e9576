/*
 * Pairs vertex and fragment GLSL code under program keys, and gives each engine shader name a
 * program key with the render state to draw it in. A lookup takes two steps: a name in Names
 * yields a key, and that key picks the row of Sources holding the code. Each key used in Names
 * therefore needs a row in Sources, which the compiler does not check.
 */
using Stage.Desktop.Shaders.Glsl;
using Stage.Render;

namespace Stage.Desktop.Shaders;

/// <summary>
/// The programs, and how the engine's own shaders are drawn with them. An app maps the shader names of its content
/// onto the same programs.
/// </summary>
internal static class ShaderTable
{
    public const string FallbackKey = GlslPrograms.Fallback;

    /// <summary>
    /// Arguments run key, vertex, fragment; all are strings, so a swapped pair still builds. Rows
    /// share code: UnlitTexture and WavingTexture use the same fragment and differ only in the
    /// vertex stage, so an edit to UnlitGlsl.Texture changes both.
    /// </summary>
    public static readonly ShaderSource[] Sources =
    [
        new(GlslPrograms.UnlitTexture, CommonGlsl.Vertex, UnlitGlsl.Texture),
        new(GlslPrograms.UnlitColour, CommonGlsl.Vertex, UnlitGlsl.Color),
        new(GlslPrograms.UnlitColourStrip, UnlitGlsl.StripVertex, UnlitGlsl.Strip),
        new(GlslPrograms.UnlitCutout, CommonGlsl.Vertex, UnlitGlsl.Cutout),
        new(GlslPrograms.Sprite, CommonGlsl.Vertex, UnlitGlsl.Sprite),
        new(GlslPrograms.DepthMask, CommonGlsl.Vertex, UnlitGlsl.DepthMask),
        new(GlslPrograms.Diffuse, CommonGlsl.Vertex, LitGlsl.Diffuse),
        new(GlslPrograms.Lit, CommonGlsl.Vertex, LitGlsl.WithEmission),
        new(GlslPrograms.BumpedSpecular, CommonGlsl.Vertex, LitGlsl.BumpedSpecular),
        new(GlslPrograms.AdditiveParticles, CommonGlsl.Vertex, EffectGlsl.AdditiveParticles),
        new(GlslPrograms.AlphaParticles, CommonGlsl.Vertex, EffectGlsl.AlphaParticles),
        new(GlslPrograms.ScreenBlend, CommonGlsl.Vertex, EffectGlsl.ScreenBlend),
        new(GlslPrograms.StarField, CommonGlsl.Vertex, EffectGlsl.StarField),
        new(GlslPrograms.EmissionPulse, CommonGlsl.Vertex, EffectGlsl.EmissionPulse),
        new(GlslPrograms.WavingTexture, EffectGlsl.WavingVertex, UnlitGlsl.Texture),
        new(GlslPrograms.Sky, CommonGlsl.Vertex, EffectGlsl.Sky),
        new(GlslPrograms.ProceduralSky, CommonGlsl.Vertex, EffectGlsl.ProceduralSky),
        new(FallbackKey, CommonGlsl.Vertex, UnlitGlsl.Fallback),
    ];

    /// <summary>
    /// Names match by exact case. The indexer form lets a repeated name replace the earlier entry
    /// silently, where Add would throw.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, ShaderDrawing> Names =
        new Dictionary<string, ShaderDrawing>(StringComparer.Ordinal)
        {
            [BuiltInShaders.Lit] = new(GlslPrograms.Lit, RenderState.Opaque),
            [BuiltInShaders.UnlitTexture] = new(GlslPrograms.UnlitTexture, RenderState.Opaque),
            [BuiltInShaders.UnlitColour] = new(GlslPrograms.UnlitColour, RenderState.Opaque),
            [BuiltInShaders.Sprite] = new(GlslPrograms.Sprite, RenderState.Transparent(BlendKind.Alpha, doubleSided: true)),
            [BuiltInShaders.ParticlesAdditive] = new(GlslPrograms.AdditiveParticles, RenderState.Transparent(BlendKind.Additive, doubleSided: true)),
            [BuiltInShaders.Sky] = new(GlslPrograms.Sky, RenderState.Sky),
        };
}
