using Raylib_cs;

namespace Stage.Desktop.Textures;

using Image = Raylib_cs.Image;

/// <summary>A Raylib image over pixels we own (RGBA8, top row first); valid only while they are pinned.</summary>
internal static unsafe class ImageView
{
    public static Image Over(byte* pixels, int width, int height) => new()
    {
        Data = pixels,
        Width = width,
        Height = height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
