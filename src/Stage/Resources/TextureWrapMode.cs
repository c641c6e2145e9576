namespace Stage.Resources;

/// <summary>How a texture is sampled outside 0 to 1.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
