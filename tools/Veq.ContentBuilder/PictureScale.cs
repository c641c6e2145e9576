namespace Veq.ContentBuilder;

/// <summary>Shrinking and laying out RGBA pictures (rows top first, 4 bytes a pixel) for the thumbnails.</summary>
public static class PictureScale
{
    /// <summary>The size that fits (width, height) into a square of <paramref name="side"/>, keeping its shape; never larger.</summary>
    public static (int Width, int Height) Fit(int width, int height, int side)
    {
        var scale = Math.Min(1.0, Math.Min((double)side / width, (double)side / height));
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>Each new pixel is the mean of the source pixels it covers, so fine detail averages rather than aliases.</summary>
    public static byte[] Shrink(byte[] rgba, int width, int height, int newWidth, int newHeight)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        var result = new byte[newWidth * newHeight * 4];
        var sums = new long[4];
        for (var y = 0; y < newHeight; y++)
        {
            var y0 = (int)((long)y * height / newHeight);
            var y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * height / newHeight));
            for (var x = 0; x < newWidth; x++)
            {
                var x0 = (int)((long)x * width / newWidth);
                var x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * width / newWidth));
                Array.Clear(sums);
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * width * 4;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = row + (sx * 4);
                        sums[0] += rgba[i];
                        sums[1] += rgba[i + 1];
                        sums[2] += rgba[i + 2];
                        sums[3] += rgba[i + 3];
                    }
                }

                var count = (long)(y1 - y0) * (x1 - x0);
                var o = ((y * newWidth) + x) * 4;
                for (var k = 0; k < 4; k++)
                {
                    result[o + k] = (byte)((sums[k] + (count / 2)) / count);
                }
            }
        }

        return result;
    }

    /// <summary>
    /// Pictures side by side in a grid of near-square shape, in order, each centred in a cell as large as the
    /// largest, with a narrow gap of <paramref name="background"/> between cells.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Grid(IReadOnlyList<(int Width, int Height, byte[] Rgba)> pictures, (byte R, byte G, byte B) background)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        if (pictures.Count == 1)
        {
            return pictures[0];
        }

        var columns = (int)Math.Ceiling(Math.Sqrt(pictures.Count));
        var rows = (pictures.Count + columns - 1) / columns;
        var cellWidth = pictures.Max(p => p.Width);
        var cellHeight = pictures.Max(p => p.Height);
        var gap = Math.Max(1, Math.Max(cellWidth, cellHeight) / 40);
        var width = (columns * cellWidth) + ((columns - 1) * gap);
        var height = (rows * cellHeight) + ((rows - 1) * gap);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (background.R, background.G, background.B, 255);
        }

        for (var n = 0; n < pictures.Count; n++)
        {
            var p = pictures[n];
            var left = ((n % columns) * (cellWidth + gap)) + ((cellWidth - p.Width) / 2);
            var top = ((n / columns) * (cellHeight + gap)) + ((cellHeight - p.Height) / 2);
            for (var y = 0; y < p.Height; y++)
            {
                Buffer.BlockCopy(p.Rgba, y * p.Width * 4, rgba, (((top + y) * width) + left) * 4, p.Width * 4);
            }
        }

        return (width, height, rgba);
    }
}
