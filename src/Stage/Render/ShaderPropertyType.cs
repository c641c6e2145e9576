/*
 * Tells which kind of value a shader property holds.
 */
namespace Stage.Render;

public enum ShaderPropertyType
{
    Color,
    Float,
    Int,
    Texture,
}
