namespace Stage.Desktop;

/// <summary>
/// The programs and the shader names content uses for them. Names not used by content but needed by our own
/// systems (particles, sky, masks, the animated effects) are keyed under "Stage/".
/// </summary>
internal static class ShaderTable
{
    public const string FallbackKey = "fallback";

    public static readonly ShaderSource[] Sources =
    [
        new("unlit texture", CommonGlsl.Vertex, UnlitGlsl.Texture),
        new("unlit colour", CommonGlsl.Vertex, UnlitGlsl.Color),
        new("sprite", CommonGlsl.Vertex, UnlitGlsl.Sprite),
        new("depth mask", CommonGlsl.Vertex, UnlitGlsl.DepthMask),
        new("diffuse", CommonGlsl.Vertex, LitGlsl.Diffuse),
        new("bumped specular", CommonGlsl.Vertex, LitGlsl.BumpedSpecular),
        new("additive particles", CommonGlsl.Vertex, EffectGlsl.AdditiveParticles),
        new("screen blend", CommonGlsl.Vertex, EffectGlsl.ScreenBlend),
        new("star field", CommonGlsl.Vertex, EffectGlsl.StarField),
        new("emission pulse", CommonGlsl.Vertex, EffectGlsl.EmissionPulse),
        new("animated", EffectGlsl.AnimatedVertex, UnlitGlsl.Texture),
        new("sky", CommonGlsl.Vertex, EffectGlsl.Sky),
        new(FallbackKey, CommonGlsl.Vertex, UnlitGlsl.Fallback),
    ];

    public static readonly IReadOnlyDictionary<string, (string Program, RenderState State)> Names =
        new Dictionary<string, (string, RenderState)>(StringComparer.Ordinal)
        {
            ["Shader Forge/Unlit"] = ("unlit texture", RenderState.Opaque),
            ["Shader Forge/Unlit_Op"] = ("unlit texture", RenderState.Transparent(BlendKind.Alpha)),
            ["Shader Forge/Unlit_DS+Op"] = ("unlit texture", RenderState.Transparent(BlendKind.Alpha, doubleSided: true)),
            ["Shader Forge/Unlit_DS_Color"] = ("unlit texture", new RenderState(BlendKind.Opaque, DoubleSided: true)),
            ["Shader Forge/Unlit_Spec+Gloss"] = ("bumped specular", RenderState.Opaque),
            ["Mobile/Unlit (Supports Lightmap)"] = ("unlit texture", RenderState.Opaque),
            ["Mobile/Bumped Specular"] = ("bumped specular", RenderState.Opaque),
            ["Legacy Shaders/Transparent/Diffuse"] = ("diffuse", RenderState.Transparent(BlendKind.Alpha)),
            ["Unlit/Texture"] = ("unlit texture", RenderState.Opaque),
            ["Unlit/Transparent Unlit Color"] = ("unlit colour", RenderState.Transparent(BlendKind.Alpha)),
            ["Sprites/Default"] = ("sprite", RenderState.Transparent(BlendKind.Alpha, doubleSided: true)),
            ["Unlit/ScreenBlend (Looping)"] = ("screen blend", RenderState.Transparent(BlendKind.Screen, doubleSided: true)),
            ["Unlit/ScreenBlend (Looping + Flickering)"] = ("star field", RenderState.Transparent(BlendKind.Screen, doubleSided: true)),
            ["Unlit/Looping"] = ("unlit texture", RenderState.Transparent(BlendKind.Alpha, doubleSided: true)),
            ["Resources/Shaders/Unlit_Color"] = ("unlit colour", RenderState.Opaque),
            ["Standard"] = ("emission pulse", RenderState.Opaque),
            ["Stage/Depth Mask"] = ("depth mask", new RenderState(BlendKind.DepthOnly)),
            ["Stage/Particles Additive"] = ("additive particles", RenderState.Transparent(BlendKind.Additive, doubleSided: true)),
            ["Stage/Emission Pulse"] = ("emission pulse", RenderState.Opaque),
            ["Stage/Animated"] = ("animated", RenderState.Opaque),
            ["Stage/Sky"] = ("sky", new RenderState(BlendKind.Opaque, DoubleSided: true, DepthWrite: false)),
        };
}
