namespace Stage;

public enum ShaderPropertyType
{
    Color,
    Float,
    Int,
    Texture,
}
