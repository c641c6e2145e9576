using Stage.Render;

namespace Stage.Tests.Render;

/// <summary>A shader like an app's content effects declare: a second texture and a switch besides colour and texture.</summary>
internal static class FlickerShader
{
    public const string Name = "Test/Flicker";

    public static Shader Register(Engine engine)
    {
        var shader = new Shader(Name, Shader.TransparentQueue,
        [
            ShaderProperty.ColorValue("_Color", Color.White),
            ShaderProperty.Texture("_MainTex"),
            ShaderProperty.Texture("_FlickerTex"),
            ShaderProperty.FloatValue("_isFlickering", 0f),
        ]);
        engine.Shaders.Register(shader);
        return shader;
    }
}
