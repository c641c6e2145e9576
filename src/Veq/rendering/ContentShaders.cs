using Stage.Desktop.Shaders;

namespace Veq.Rendering;

/// <summary>
/// The shaders the pieces and the app's content name, each with the properties content sets on it, its queue, and
/// the desktop program it is drawn with. Effects of our own content are named "Veq/..."; the other names are the
/// ones the content packs were made with.
/// </summary>
internal static class ContentShaders
{
    private static readonly Color Black = new(0f, 0f, 0f, 1f);
    private static readonly ShaderProperty MainColour = ShaderProperty.ColorValue("_Color", Color.White);
    private static readonly ShaderProperty MainTexture = ShaderProperty.Texture("_MainTex");
    private static readonly ShaderProperty BumpMap = ShaderProperty.Texture("_BumpMap");
    private static readonly ShaderProperty FlickerTexture = ShaderProperty.Texture("_FlickerTex");
    private static readonly ShaderProperty Flickering = ShaderProperty.FloatValue("_isFlickering", 0f);
    private static readonly ShaderProperty CanAnimate = ShaderProperty.IntValue("_CanAnimate", 0);

    // "_Texture" is a colour strip multiplied in; its offset picks the row.
    private static readonly ShaderProperty Strip = ShaderProperty.Texture("_Texture");

    private static readonly RenderState Alpha = RenderState.Transparent(BlendKind.Alpha);
    private static readonly RenderState AlphaDoubleSided = RenderState.Transparent(BlendKind.Alpha, doubleSided: true);
    private static readonly RenderState ScreenDoubleSided = RenderState.Transparent(BlendKind.Screen, doubleSided: true);

    public static IReadOnlyList<ContentShader> All { get; } =
    [
        Opaque("Standard", GlslPrograms.Lit,
        [
            MainColour, MainTexture, ShaderProperty.FloatValue("_Cutoff", 0.5f), BumpMap,
            ShaderProperty.FloatValue("_Glossiness", 0.5f),
            ShaderProperty.FloatValue("_Metallic", 0f),
            ShaderProperty.ColorValue("_EmissionColor", Black),
            ShaderProperty.Texture("_EmissionMap"),
        ]),
        Opaque("Unlit/Texture", GlslPrograms.UnlitTexture, [MainTexture]),
        Opaque("Mobile/Unlit (Supports Lightmap)", GlslPrograms.UnlitTexture, [MainTexture]),
        Opaque("Resources/Shaders/Unlit_Color", GlslPrograms.UnlitColour, [MainColour]),
        Opaque("Mobile/Bumped Specular", GlslPrograms.BumpedSpecular, [MainTexture, BumpMap, ShaderProperty.FloatValue("_Shininess", 0.078125f)]),
        Opaque("Shader Forge/Unlit", GlslPrograms.UnlitColourStrip, [MainColour, MainTexture, Strip]),
        Opaque("Shader Forge/Unlit_Spec+Gloss", GlslPrograms.BumpedSpecular,
            [MainColour, MainTexture, ShaderProperty.ColorValue("_SpecColor", Color.Gray), ShaderProperty.FloatValue("_Gloss", 0.5f)]),
        new(new Shader("Shader Forge/Unlit_DS_Color", Shader.GeometryQueue, [MainColour, MainTexture]),
            new ShaderDrawing(GlslPrograms.UnlitTexture, new RenderState(BlendKind.Opaque, DoubleSided: true))),

        Transparent("Unlit/Transparent Unlit Color", GlslPrograms.UnlitColour, Alpha, [MainColour, MainTexture]),
        Transparent("Unlit/Looping", GlslPrograms.UnlitTexture, AlphaDoubleSided, [MainColour, MainTexture]),
        Transparent("Unlit/ScreenBlend (Looping)", GlslPrograms.ScreenBlend, ScreenDoubleSided, [MainColour, MainTexture]),
        Transparent("Unlit/ScreenBlend (Looping + Flickering)", GlslPrograms.StarField, ScreenDoubleSided,
            [MainColour, MainTexture, FlickerTexture, Flickering]),
        Transparent("Sprites/Default", GlslPrograms.Sprite, AlphaDoubleSided, [MainColour, MainTexture]),
        Transparent("Legacy Shaders/Transparent/Diffuse", GlslPrograms.Diffuse, Alpha, [MainColour, MainTexture]),
        Transparent("Shader Forge/Unlit_Op", GlslPrograms.UnlitColourStrip, Alpha, [MainColour, MainTexture, Strip]),
        Transparent("Shader Forge/Unlit_DS+Op", GlslPrograms.UnlitTexture, AlphaDoubleSided, [MainColour, MainTexture]),
        Transparent("Particles/Additive", GlslPrograms.AdditiveParticles, RenderState.Transparent(BlendKind.Additive, doubleSided: true),
            [ShaderProperty.ColorValue("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f)), MainTexture]),

        // Effects of our own content: an emission pulse switched by a float, and effects gated by an int.
        Opaque("Veq/Pulsing Emission", GlslPrograms.EmissionPulse,
            [MainColour, MainTexture, ShaderProperty.ColorValue("_EmissionColor", Color.White), ShaderProperty.FloatValue("_EnableEmit", 0f)]),
        Transparent("Veq/Star Field", GlslPrograms.StarField, ScreenDoubleSided, [MainColour, MainTexture, CanAnimate, FlickerTexture, Flickering]),
        Transparent("Veq/Tattoo", GlslPrograms.WavingTexture, AlphaDoubleSided, [MainColour, MainTexture, CanAnimate]),

        // Drawn before the geometry it hides.
        new(new Shader("Veq/Depth Mask", Shader.GeometryQueue - 10, []), new ShaderDrawing(GlslPrograms.DepthMask, new RenderState(BlendKind.DepthOnly))),
    ];

    /// <summary>Makes the content's shader names known to the engine, so materials and scripts find them.</summary>
    public static void Register(Engine engine)
    {
        foreach (var s in All)
        {
            engine.Shaders.Register(s.Shader);
        }
    }

    /// <summary>Tells the desktop renderer which program draws each of the content's shader names.</summary>
    public static void Register(ShaderLibrary library)
    {
        foreach (var s in All)
        {
            library.Map(s.Shader.Name, s.Drawing);
        }
    }

    private static ContentShader Opaque(string name, string program, ShaderProperty[] properties) =>
        new(new Shader(name, Shader.GeometryQueue, properties), new ShaderDrawing(program, RenderState.Opaque));

    private static ContentShader Transparent(string name, string program, RenderState state, ShaderProperty[] properties) =>
        new(new Shader(name, Shader.TransparentQueue, properties), new ShaderDrawing(program, state));
}
