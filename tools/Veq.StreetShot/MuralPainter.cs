/*
 * Computes an RGBA picture pixel by pixel: a diagonal blend of two hues, lightened stripes, ringed
 * discs and a little noise on top. All random choices are drawn from the seed before the pixel
 * loop, so the same size and seed repeat the same picture.
 */
namespace Veq.StreetShot;

/// <summary>Paints stand-in mural pictures: colour fields, rings, stripes and speckle, different for every seed.</summary>
internal static class MuralPainter
{
    public static byte[] Paint(int width, int height, int seed)
    {
        var random = new Random(seed);
        var px = new byte[width * height * 4];
        var (a, b) = (Hue(random.NextSingle()), Hue(random.NextSingle()));
        // ToArray fixes the circles once; left lazy, the query would draw new ones for every
        // pixel.
        var circles = Enumerable.Range(0, 14).Select(_ => (X: random.NextSingle() * width, Y: random.NextSingle() * height, R: 10f + (random.NextSingle() * height * 0.25f), C: Hue(random.NextSingle()))).ToArray();
        var stripe = 6 + random.Next(14);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var t = (x + y) / (float)(width + height);
                var c = Mix(a, b, t);
                // Integer division numbers the slanted bands, and every fifth one is lightened.
                if (((x + (y / 2)) / stripe) % 5 == 0)
                {
                    c = Mix(c, (1f, 1f, 1f), 0.35f);
                }

                foreach (var k in circles)
                {
                    var d = MathF.Sqrt(((x - k.X) * (x - k.X)) + ((y - k.Y) * (y - k.Y)));
                    if (d < k.R)
                    {
                        // Rings are 6 pixels wide: d = 13 gives ring 2, plain, and d = 7 gives
                        // ring 1, darkened. Later circles cover earlier ones.
                        c = ((int)(d / 6f) % 2 == 0) ? k.C : Mix(k.C, (0f, 0f, 0f), 0.5f);
                    }
                }

                // The low five bits give 0 to 31, added equally to the three channels.
                var n = ((x * 7919) ^ (y * 104729) ^ seed) & 31;
                var i = ((y * width) + x) * 4;
                px[i] = Byte(c.R + (n / 255f));
                px[i + 1] = Byte(c.G + (n / 255f));
                px[i + 2] = Byte(c.B + (n / 255f));
                px[i + 3] = 255;
            }
        }

        return px;
    }

    /// <summary>
    /// Full-strength colour for h from 0 to 1: 0 gives red, 1/3 green.
    /// </summary>
    private static (float R, float G, float B) Hue(float h)
    {
        var r = Math.Clamp(MathF.Abs((h * 6f) - 3f) - 1f, 0f, 1f);
        var g = Math.Clamp(2f - MathF.Abs((h * 6f) - 2f), 0f, 1f);
        var b = Math.Clamp(2f - MathF.Abs((h * 6f) - 4f), 0f, 1f);
        return (r, g, b);
    }

    private static (float R, float G, float B) Mix((float R, float G, float B) p, (float R, float G, float B) q, float t) =>
        (p.R + ((q.R - p.R) * t), p.G + ((q.G - p.G) * t), p.B + ((q.B - p.B) * t));

    /// <summary>
    /// Clamping matters because the added noise can push a channel above 1.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(v * 255f, 0f, 255f);
}
