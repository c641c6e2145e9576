/*
 * Turns a size and a seed into RGBA bytes by painting layers onto one Canvas: colour fields,
 * stripes, shapes, dots, then grain. A single Random feeds everything but the grain, so adding,
 * removing or reordering a draw changes whatever is drawn after it. Colours are float triples,
 * nominally 0 to 1, until Canvas.Set turns them into bytes. ColourFields has to run first, because
 * it covers every pixel and makes it opaque, and the later layers paint over or blend with what is
 * there.
 */
namespace Veq.ContentBuilder;

/// <summary>
/// Paints a generated mural from a seed: tilted colour fields, a band of stripes, rings, blocks, triangles and
/// dots in a palette of its own, with a fine grain. Busy on purpose, so a tracker finds features everywhere.
/// The same seed and size always give the same pixels.
/// </summary>
public static class MuralPainter
{
    public static byte[] Paint(int width, int height, int seed)
    {
        var canvas = new Canvas(width, height);
        var random = new Random(seed);
        var palette = Palette(random);
        var scale = Math.Min(width, height);

        ColourFields(canvas, random, palette);
        Stripes(canvas, random, palette, scale);
        // Next(16) gives 0 to 15, so 28 to 43 shapes are painted, a later one covering an earlier
        // one where they overlap.
        var shapes = 28 + random.Next(16);
        for (var i = 0; i < shapes; i++)
        {
            var colour = palette[random.Next(palette.Length)];
            var x = random.NextSingle() * width;
            var y = random.NextSingle() * height;
            var size = scale * (0.04f + (random.NextSingle() * 0.16f));
            switch (random.Next(3))
            {
                case 0:
                    Rings(canvas, x, y, size, colour, palette[random.Next(palette.Length)], 2 + random.Next(4));
                    break;
                case 1:
                    Block(canvas, x, y, size, size * (0.4f + random.NextSingle()), random.NextSingle() * MathF.PI, colour);
                    break;
                default:
                    var a = random.NextSingle() * MathF.Tau;
                    // The three angles leave gaps of 2.1 to 2.5, 1.7 to 2.1 and about 2.08
                    // radians. Each is below pi, so the centre stays inside the triangle and the
                    // corners can't fall into a line.
                    Triangle(canvas, colour, Around(x, y, size, a), Around(x, y, size, a + 2.1f + (random.NextSingle() * 0.4f)), Around(x, y, size, a + 4.2f));
                    break;
            }
        }

        var dots = (width * height) / 900;
        for (var i = 0; i < dots; i++)
        {
            var r = 1.5f + (random.NextSingle() * scale * 0.012f);
            // Every third dot, counting from the first, is near black and skips the palette draw,
            // so it uses one random number fewer than the others.
            canvas.Disc(random.NextSingle() * width, random.NextSingle() * height, r, i % 3 == 0 ? (0.08f, 0.08f, 0.1f) : palette[random.Next(palette.Length)]);
        }

        canvas.Grain(seed);
        return canvas.Rgba;
    }

    private static (float X, float Y) Around(float x, float y, float r, float angle) => (x + (MathF.Cos(angle) * r), y + (MathF.Sin(angle) * r));

    /// <summary>Five colours around a base hue: the hue, its neighbours, its complement, a light and a dark tone.</summary>
    private static (float R, float G, float B)[] Palette(Random random)
    {
        var h = random.NextSingle();
        return
        [
            Hsv(h, 0.85f, 0.95f),
            Hsv(h + 0.08f, 0.7f, 0.8f),
            Hsv(h + 0.5f, 0.8f, 0.9f),
            Hsv(h + 0.58f, 0.35f, 1f),
            Hsv(h + 0.92f, 0.9f, 0.35f),
        ];
    }

    private static void ColourFields(Canvas canvas, Random random, (float R, float G, float B)[] palette)
    {
        // Fields split along a tilted axis, each blending into the next colour across its width.
        var tilt = (random.NextSingle() - 0.5f) * 0.8f;
        // Three to five random cuts plus the fixed ends 0 and 1 make four to six fields. ToArray
        // fixes the draws; a lazy sequence would draw new cuts at each enumeration.
        var bounds = Enumerable.Range(0, 3 + random.Next(3)).Select(_ => random.NextSingle()).Append(0f).Append(1f).Order().ToArray();
        for (var y = 0; y < canvas.Height; y++)
        {
            for (var x = 0; x < canvas.Width; x++)
            {
                // The upper limit stays below the last bound of 1, which stops the search for k
                // before it runs off the array.
                var u = Math.Clamp((x / (float)canvas.Width) + (tilt * ((y / (float)canvas.Height) - 0.5f)), 0f, 0.9999f);
                var k = 0;
                while (u >= bounds[k + 1])
                {
                    k++;
                }

                var t = (u - bounds[k]) / Math.Max(bounds[k + 1] - bounds[k], 1e-4f);
                // The blend goes at most 60% of the way to the colour two places on, so an edge
                // remains where the next field starts. Halfway across field 0, t is 0.5 and the
                // pixel is palette[0] moved 30% towards palette[2].
                canvas.Set(x, y, Mix(palette[k % palette.Length], palette[(k + 2) % palette.Length], t * 0.6f));
            }
        }
    }

    private static void Stripes(Canvas canvas, Random random, (float R, float G, float B)[] palette, int scale)
    {
        var top = random.NextSingle() * canvas.Height * 0.6f;
        var band = canvas.Height * (0.15f + (random.NextSingle() * 0.25f));
        var pitch = scale * (0.02f + (random.NextSingle() * 0.03f));
        var slope = 0.5f + random.NextSingle();
        var colour = palette[random.Next(palette.Length)];
        for (var y = (int)top; y < Math.Min(canvas.Height, (int)(top + band)); y++)
        {
            for (var x = 0; x < canvas.Width; x++)
            {
                // Adding y * slope shifts each row and so slants the stripes. With pitch 10 and
                // slope 1, row 0 paints x 0 to 9 and leaves 10 to 19, while row 5 paints 0 to 4
                // and 15 to 24.
                if ((int)((x + (y * slope)) / pitch) % 2 == 0)
                {
                    canvas.Set(x, y, Mix(canvas.Get(x, y), colour, 0.75f));
                }
            }
        }
    }

    private static void Rings(Canvas canvas, float cx, float cy, float r, (float R, float G, float B) a, (float R, float G, float B) b, int rings)
    {
        // Largest first, as each smaller disc covers the middle of the one before. Three rings
        // with r 30 paint radius 30 in b, 20 in a and 10 in b.
        for (var i = rings; i > 0; i--)
        {
            canvas.Disc(cx, cy, r * i / rings, i % 2 == 0 ? a : b);
        }
    }

    private static void Block(Canvas canvas, float cx, float cy, float w, float h, float angle, (float R, float G, float B) colour)
    {
        var (c, s) = (MathF.Cos(angle), MathF.Sin(angle));
        (float, float) Corner(float u, float v) => (cx + (u * c) - (v * s), cy + (u * s) + (v * c));
        var (p, q, r, t) = (Corner(-w / 2, -h / 2), Corner(w / 2, -h / 2), Corner(w / 2, h / 2), Corner(-w / 2, h / 2));
        Triangle(canvas, colour, p, q, r);
        Triangle(canvas, colour, p, r, t);
        var edge = Mix(colour, (0f, 0f, 0f), 0.55f);
        canvas.Disc(cx, cy, Math.Min(w, h) * 0.18f, edge);
    }

    private static void Triangle(Canvas canvas, (float R, float G, float B) colour, (float X, float Y) a, (float X, float Y) b, (float X, float Y) c)
    {
        // The box is clipped to the canvas because Canvas.Set checks no bounds: an x past the
        // right edge would land in the next row. A triangle wholly outside gives an empty range
        // and paints nothing.
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var maxX = Math.Min(canvas.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var maxY = Math.Min(canvas.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        static float Edge((float X, float Y) p, (float X, float Y) q, float x, float y) => ((q.X - p.X) * (y - p.Y)) - ((q.Y - p.Y) * (x - p.X));
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var (e0, e1, e2) = (Edge(a, b, x + 0.5f, y + 0.5f), Edge(b, c, x + 0.5f, y + 0.5f), Edge(c, a, x + 0.5f, y + 0.5f));
                // A pixel is inside when its centre lies on the same side of all three edges. Both
                // signs are accepted, so the corners may run in either direction, and zero counts,
                // so the two halves of a Block leave no gap. For (0,0), (4,0), (0,4) the pixel
                // (1,1) gives 6, 4 and 6.
                if ((e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0))
                {
                    canvas.Set(x, y, colour);
                }
            }
        }
    }

    private static (float R, float G, float B) Hsv(float h, float s, float v)
    {
        // Keeping only the fraction wraps the hue round the wheel, as Palette passes sums up to
        // 1.92: 1.18 becomes 0.18.
        h -= MathF.Floor(h);
        var r = Math.Clamp(MathF.Abs((h * 6f) - 3f) - 1f, 0f, 1f);
        var g = Math.Clamp(2f - MathF.Abs((h * 6f) - 2f), 0f, 1f);
        var b = Math.Clamp(2f - MathF.Abs((h * 6f) - 4f), 0f, 1f);
        return (v * (1f - s + (s * r)), v * (1f - s + (s * g)), v * (1f - s + (s * b)));
    }

    private static (float R, float G, float B) Mix((float R, float G, float B) p, (float R, float G, float B) q, float t) =>
        (p.R + ((q.R - p.R) * t), p.G + ((q.G - p.G) * t), p.B + ((q.B - p.B) * t));

    /// <summary>An opaque RGBA8 picture, rows from the top.</summary>
    private sealed class Canvas(int width, int height)
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        public byte[] Rgba { get; } = new byte[width * height * 4];

        public void Set(int x, int y, (float R, float G, float B) c)
        {
            var i = ((y * Width) + x) * 4;
            Rgba[i] = Byte(c.R);
            Rgba[i + 1] = Byte(c.G);
            Rgba[i + 2] = Byte(c.B);
            Rgba[i + 3] = 255;
        }

        public (float R, float G, float B) Get(int x, int y)
        {
            var i = ((y * Width) + x) * 4;
            return (Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f);
        }

        public void Disc(float cx, float cy, float r, (float R, float G, float B) colour)
        {
            var (x0, x1) = (Math.Max(0, (int)(cx - r)), Math.Min(Width - 1, (int)(cx + r)));
            var (y0, y1) = (Math.Max(0, (int)(cy - r)), Math.Min(Height - 1, (int)(cy + r)));
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var (dx, dy) = (x + 0.5f - cx, y + 0.5f - cy);
                    if ((dx * dx) + (dy * dy) <= r * r)
                    {
                        Set(x, y, colour);
                    }
                }
            }
        }

        /// <summary>A light per-pixel grain from an integer hash, so flat areas still carry texture.</summary>
        public void Grain(int seed)
        {
            for (var i = 0; i < Width * Height; i++)
            {
                // The hash takes only the pixel index and the seed, nothing from Random, so the
                // grain pattern stays the same when the draws of the other layers change.
                var h = (uint)(i * 2654435761u) ^ (uint)seed;
                h ^= h >> 15;
                h *= 2246822519u;
                h ^= h >> 13;
                // The low four bits give 0 to 15, so d runs from -8 to 7. The same d goes to red,
                // green and blue, which shifts brightness, and 250 + 7 is held at 255 instead of
                // wrapping to 1.
                var d = (int)(h & 15) - 8;
                for (var k = 0; k < 3; k++)
                {
                    Rgba[(i * 4) + k] = (byte)Math.Clamp(Rgba[(i * 4) + k] + d, 0, 255);
                }
            }
        }

        private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }
}
