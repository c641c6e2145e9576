using Stage.Core;

namespace Stage.Render;

/// <summary>
/// The shaders the content names, with the properties it sets on them. Effects of the app's own content are
/// named "Veq/..."; what the engine itself draws with (default particles, the sky) is named "Stage/...". Every
/// name here has a program in each backend.
/// </summary>
internal static class BuiltInShaders
{
    public const string DefaultParticleShader = "Stage/Particles Additive";
    public const string SkyShader = "Stage/Sky";

    private static readonly Color Black = new(0f, 0f, 0f, 1f);

    public static IEnumerable<Shader> All()
    {
        var color = ShaderProperty.ColorValue("_Color", Color.White);
        var mainTex = ShaderProperty.Texture("_MainTex");
        var cutoff = ShaderProperty.FloatValue("_Cutoff", 0.5f);
        var bump = ShaderProperty.Texture("_BumpMap");

        yield return new Shader("Standard", Shader.GeometryQueue,
        [
            color, mainTex, cutoff, bump,
            ShaderProperty.FloatValue("_Glossiness", 0.5f),
            ShaderProperty.FloatValue("_Metallic", 0f),
            ShaderProperty.ColorValue("_EmissionColor", Black),
            ShaderProperty.Texture("_EmissionMap"),
        ]);

        yield return new Shader("Unlit/Texture", Shader.GeometryQueue, [mainTex]);
        yield return new Shader("Unlit/Color", Shader.GeometryQueue, [color]);
        yield return new Shader("Unlit/Transparent", Shader.TransparentQueue, [mainTex]);
        yield return new Shader("Unlit/Transparent Cutout", Shader.AlphaTestQueue, [mainTex, cutoff]);
        yield return new Shader("Unlit/Transparent Unlit Color", Shader.TransparentQueue, [color, mainTex]);
        yield return new Shader("Unlit/Looping", Shader.TransparentQueue, [color, mainTex]);
        yield return new Shader("Unlit/ScreenBlend (Looping)", Shader.TransparentQueue, [color, mainTex]);
        yield return new Shader("Unlit/ScreenBlend (Looping + Flickering)", Shader.TransparentQueue,
        [
            color, mainTex,
            ShaderProperty.Texture("_FlickerTex"),
            ShaderProperty.FloatValue("_isFlickering", 0f),
        ]);
        yield return new Shader("Resources/Shaders/Unlit_Color", Shader.GeometryQueue, [color]);

        yield return new Shader("Sprites/Default", Shader.TransparentQueue, [color, mainTex]);
        yield return new Shader("UI/Default", Shader.TransparentQueue, [color, mainTex]);

        yield return new Shader("Mobile/Unlit (Supports Lightmap)", Shader.GeometryQueue, [mainTex]);
        yield return new Shader("Mobile/Diffuse", Shader.GeometryQueue, [mainTex]);
        yield return new Shader("Mobile/Bumped Specular", Shader.GeometryQueue,
            [mainTex, bump, ShaderProperty.FloatValue("_Shininess", 0.078125f)]);

        yield return new Shader("Legacy Shaders/Diffuse", Shader.GeometryQueue, [color, mainTex]);
        yield return new Shader("Legacy Shaders/Transparent/Diffuse", Shader.TransparentQueue, [color, mainTex]);

        // "_Texture" is a colour strip multiplied in; its offset picks the row.
        var strip = ShaderProperty.Texture("_Texture");
        yield return new Shader("Shader Forge/Unlit", Shader.GeometryQueue, [color, mainTex, strip]);
        yield return new Shader("Shader Forge/Unlit_Op", Shader.TransparentQueue, [color, mainTex, strip]);
        yield return new Shader("Shader Forge/Unlit_DS+Op", Shader.TransparentQueue, [color, mainTex]);
        yield return new Shader("Shader Forge/Unlit_DS_Color", Shader.GeometryQueue, [color, mainTex]);
        yield return new Shader("Shader Forge/Unlit_Spec+Gloss", Shader.GeometryQueue,
        [
            color, mainTex,
            ShaderProperty.ColorValue("_SpecColor", Color.Gray),
            ShaderProperty.FloatValue("_Gloss", 0.5f),
        ]);

        var tint = ShaderProperty.ColorValue("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        yield return new Shader("Particles/Additive", Shader.TransparentQueue, [tint, mainTex]);
        yield return new Shader("Particles/Alpha Blended", Shader.TransparentQueue, [tint, mainTex]);

        // What a particle system draws with when its object has no renderer material.
        yield return new Shader(DefaultParticleShader, Shader.TransparentQueue, [tint, mainTex]);

        var exposure = ShaderProperty.FloatValue("_Exposure", 1f);
        yield return new Shader("Skybox/Procedural", Shader.BackgroundQueue,
            [exposure, ShaderProperty.ColorValue("_SkyTint", Color.Gray), ShaderProperty.ColorValue("_GroundColor", Color.Gray)]);
        yield return new Shader("Skybox/Panoramic", Shader.BackgroundQueue,
            [exposure, ShaderProperty.ColorValue("_Tint", Color.Gray), mainTex]);
        yield return new Shader(SkyShader, Shader.BackgroundQueue, [exposure, ShaderProperty.ColorValue("_Tint", Color.White), mainTex]);

        // Effects of our own content: an emission pulse switched by a float, and effects gated by an int.
        var enableEmit = ShaderProperty.FloatValue("_EnableEmit", 0f);
        var canAnimate = ShaderProperty.IntValue("_CanAnimate", 0);
        yield return new Shader("Veq/Pulsing Emission", Shader.GeometryQueue,
            [color, mainTex, ShaderProperty.ColorValue("_EmissionColor", Color.White), enableEmit]);
        yield return new Shader("Veq/Star Field", Shader.TransparentQueue,
        [
            color, mainTex, canAnimate,
            ShaderProperty.Texture("_FlickerTex"),
            ShaderProperty.FloatValue("_isFlickering", 0f),
        ]);
        yield return new Shader("Veq/Tattoo", Shader.TransparentQueue, [color, mainTex, canAnimate]);
        yield return new Shader("Veq/Depth Mask", Shader.GeometryQueue - 10, []);
    }
}
