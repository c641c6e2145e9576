using Stage.Core;

namespace Stage.Render;

/// <summary>
/// The shaders the engine itself draws with: the default lit material, plain unlit ones, sprites, default particles
/// and the sky. Everything else (the shaders an app's content names) is registered by the app.
/// </summary>
public static class BuiltInShaders
{
    public const string Lit = "Stage/Lit";
    public const string UnlitTexture = "Stage/Unlit Texture";
    public const string UnlitColour = "Stage/Unlit Colour";
    public const string Sprite = "Stage/Sprite";

    /// <summary>What a particle system draws with when its object has no renderer material.</summary>
    public const string ParticlesAdditive = "Stage/Particles Additive";

    public const string Sky = "Stage/Sky";

    private static readonly Color Black = new(0f, 0f, 0f, 1f);

    internal static IEnumerable<Shader> All()
    {
        var color = ShaderProperty.ColorValue("_Color", Color.White);
        var mainTex = ShaderProperty.Texture("_MainTex");

        yield return new Shader(Lit, Shader.GeometryQueue,
        [
            color, mainTex,
            ShaderProperty.FloatValue("_Cutoff", 0.5f),
            ShaderProperty.Texture("_BumpMap"),
            ShaderProperty.FloatValue("_Glossiness", 0.5f),
            ShaderProperty.FloatValue("_Metallic", 0f),
            ShaderProperty.ColorValue("_EmissionColor", Black),
            ShaderProperty.Texture("_EmissionMap"),
        ]);
        yield return new Shader(UnlitTexture, Shader.GeometryQueue, [mainTex]);
        yield return new Shader(UnlitColour, Shader.GeometryQueue, [color]);
        yield return new Shader(Sprite, Shader.TransparentQueue, [color, mainTex]);
        yield return new Shader(ParticlesAdditive, Shader.TransparentQueue,
            [ShaderProperty.ColorValue("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f)), mainTex]);
        yield return new Shader(Sky, Shader.BackgroundQueue,
            [ShaderProperty.FloatValue("_Exposure", 1f), ShaderProperty.ColorValue("_Tint", Color.White), mainTex]);
    }
}
