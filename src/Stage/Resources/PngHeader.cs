namespace Stage.Resources;

/// <summary>The facts of a PNG's IHDR chunk that decoding needs.</summary>
internal sealed record PngHeader(int Width, int Height, int BitDepth, int ColorType)
{
    public const int Grey = 0;
    public const int Rgb = 2;
    public const int Palette = 3;
    public const int GreyAlpha = 4;
    public const int Rgba = 6;

    public int Channels => ColorType switch
    {
        Grey or Palette => 1,
        GreyAlpha => 2,
        Rgb => 3,
        _ => 4,
    };

    public int BitsPerPixel => Channels * BitDepth;

    /// <summary>Bytes of one row of pixels, without its filter byte.</summary>
    public int Stride => (int)(((long)Width * BitsPerPixel + 7) / 8);

    /// <summary>The distance to the "left" byte in the row filters: one whole pixel, at least one byte.</summary>
    public int FilterStep => Math.Max(1, BitsPerPixel / 8);

    public static bool IsValidDepth(int colorType, int bitDepth) => colorType switch
    {
        Grey => bitDepth is 1 or 2 or 4 or 8 or 16,
        Palette => bitDepth is 1 or 2 or 4 or 8,
        Rgb or GreyAlpha or Rgba => bitDepth is 8 or 16,
        _ => false,
    };
}
