using Stage.Desktop.Shaders.Glsl;

namespace Stage.Desktop.Shaders;

/// <summary>
/// The programs and the shader names content uses for them. The names are the engine's (its built-in shaders):
/// "Veq/..." for the app's own content effects, "Stage/..." for what the engine draws with itself (default
/// particles, the sky), the rest as content names them.
/// </summary>
internal static class ShaderTable
{
    public const string FallbackKey = "fallback";

    public static readonly ShaderSource[] Sources =
    [
        new("unlit texture", CommonGlsl.Vertex, UnlitGlsl.Texture),
        new("unlit colour", CommonGlsl.Vertex, UnlitGlsl.Color),
        new("unlit colour strip", UnlitGlsl.StripVertex, UnlitGlsl.Strip),
        new("unlit cutout", CommonGlsl.Vertex, UnlitGlsl.Cutout),
        new("sprite", CommonGlsl.Vertex, UnlitGlsl.Sprite),
        new("depth mask", CommonGlsl.Vertex, UnlitGlsl.DepthMask),
        new("diffuse", CommonGlsl.Vertex, LitGlsl.Diffuse),
        new("standard", CommonGlsl.Vertex, LitGlsl.Standard),
        new("bumped specular", CommonGlsl.Vertex, LitGlsl.BumpedSpecular),
        new("additive particles", CommonGlsl.Vertex, EffectGlsl.AdditiveParticles),
        new("alpha particles", CommonGlsl.Vertex, EffectGlsl.AlphaParticles),
        new("screen blend", CommonGlsl.Vertex, EffectGlsl.ScreenBlend),
        new("star field", CommonGlsl.Vertex, EffectGlsl.StarField),
        new("emission pulse", CommonGlsl.Vertex, EffectGlsl.EmissionPulse),
        new("animated", EffectGlsl.AnimatedVertex, UnlitGlsl.Texture),
        new("sky", CommonGlsl.Vertex, EffectGlsl.Sky),
        new("procedural sky", CommonGlsl.Vertex, EffectGlsl.ProceduralSky),
        new(FallbackKey, CommonGlsl.Vertex, UnlitGlsl.Fallback),
    ];

    private static readonly RenderState Alpha = RenderState.Transparent(BlendKind.Alpha);
    private static readonly RenderState AlphaDoubleSided = RenderState.Transparent(BlendKind.Alpha, doubleSided: true);
    private static readonly RenderState SkyState = new(BlendKind.Opaque, DoubleSided: true, DepthWrite: false);

    public static readonly IReadOnlyDictionary<string, (string Program, RenderState State)> Names =
        new Dictionary<string, (string, RenderState)>(StringComparer.Ordinal)
        {
            ["Standard"] = ("standard", RenderState.Opaque),
            ["Unlit/Texture"] = ("unlit texture", RenderState.Opaque),
            ["Unlit/Color"] = ("unlit colour", RenderState.Opaque),
            ["Unlit/Transparent"] = ("unlit texture", Alpha),
            ["Unlit/Transparent Cutout"] = ("unlit cutout", RenderState.Opaque),
            ["Unlit/Transparent Unlit Color"] = ("unlit colour", Alpha),
            ["Unlit/Looping"] = ("unlit texture", AlphaDoubleSided),
            ["Unlit/ScreenBlend (Looping)"] = ("screen blend", RenderState.Transparent(BlendKind.Screen, doubleSided: true)),
            ["Unlit/ScreenBlend (Looping + Flickering)"] = ("star field", RenderState.Transparent(BlendKind.Screen, doubleSided: true)),
            ["Resources/Shaders/Unlit_Color"] = ("unlit colour", RenderState.Opaque),
            ["Sprites/Default"] = ("sprite", AlphaDoubleSided),
            ["UI/Default"] = ("sprite", AlphaDoubleSided),
            ["Mobile/Unlit (Supports Lightmap)"] = ("unlit texture", RenderState.Opaque),
            ["Mobile/Diffuse"] = ("diffuse", RenderState.Opaque),
            ["Mobile/Bumped Specular"] = ("bumped specular", RenderState.Opaque),
            ["Legacy Shaders/Diffuse"] = ("diffuse", RenderState.Opaque),
            ["Legacy Shaders/Transparent/Diffuse"] = ("diffuse", Alpha),
            ["Shader Forge/Unlit"] = ("unlit colour strip", RenderState.Opaque),
            ["Shader Forge/Unlit_Op"] = ("unlit colour strip", Alpha),
            ["Shader Forge/Unlit_DS+Op"] = ("unlit texture", AlphaDoubleSided),
            ["Shader Forge/Unlit_DS_Color"] = ("unlit texture", new RenderState(BlendKind.Opaque, DoubleSided: true)),
            ["Shader Forge/Unlit_Spec+Gloss"] = ("bumped specular", RenderState.Opaque),
            ["Particles/Additive"] = ("additive particles", RenderState.Transparent(BlendKind.Additive, doubleSided: true)),
            ["Particles/Alpha Blended"] = ("alpha particles", AlphaDoubleSided),
            ["Skybox/Procedural"] = ("procedural sky", SkyState),
            ["Skybox/Panoramic"] = ("sky", SkyState),
            ["Stage/Particles Additive"] = ("additive particles", RenderState.Transparent(BlendKind.Additive, doubleSided: true)),
            ["Stage/Sky"] = ("sky", SkyState),
            ["Veq/Pulsing Emission"] = ("emission pulse", RenderState.Opaque),
            ["Veq/Star Field"] = ("star field", RenderState.Transparent(BlendKind.Screen, doubleSided: true)),
            ["Veq/Tattoo"] = ("animated", AlphaDoubleSided),
            ["Veq/Depth Mask"] = ("depth mask", new RenderState(BlendKind.DepthOnly)),
        };
}
