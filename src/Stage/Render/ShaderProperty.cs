using Stage.Core;

namespace Stage.Render;

/// <summary>A property a shader declares, with the value a new material starts from (textures start empty).</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Color DefaultColor, float DefaultFloat)
{
    public static ShaderProperty ColorValue(string name, Color value) => new(name, ShaderPropertyType.Color, value, 0f);

    public static ShaderProperty FloatValue(string name, float value) => new(name, ShaderPropertyType.Float, default, value);

    public static ShaderProperty IntValue(string name, int value) => new(name, ShaderPropertyType.Int, default, value);

    public static ShaderProperty Texture(string name) => new(name, ShaderPropertyType.Texture, default, 0f);
}
