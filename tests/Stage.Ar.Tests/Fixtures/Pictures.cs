/*
 * Builds small opaque PNG pictures in memory for the dataset tests.
 */
using Stage.Ar.Vision;

namespace Stage.Ar.Tests.Fixtures;

internal static class Pictures
{
    /// <summary>A PNG of the given size in one colour.</summary>
    public static byte[] Png(int width, int height, byte shade = 200)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = shade;
            // Green counts pixels modulo 251, so neighbours differ: pixel 250 gets 250 and pixel
            // 251 gets 0 again.
            rgba[i + 1] = (byte)(i / 4 % 251);
            rgba[i + 2] = 40;
            rgba[i + 3] = 255;
        }

        return PngWriter.Encode(width, height, rgba);
    }
}
