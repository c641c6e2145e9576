using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// FAST corners over an image pyramid with a budget per grid cell of every level, oriented as ORB orients them
/// (intensity centroid), so ORB can describe them. A whole-image budget goes to the strongest corners, and on a
/// cluttered view those are all the clutter's: a target with weaker corners would get none.
/// </summary>
internal static class GridKeypoints
{
    /// <summary>ORB's edge threshold and patch: a keypoint closer to its level's border cannot be described.</summary>
    public const int Edge = 31;

    private const int HalfPatch = 15;
    private static readonly int[] Umax = CircleRows();

    /// <summary>
    /// At most max keypoints in the image's pixels, octave = level; the levels share max as ORB shares it (fewer on
    /// the smaller levels), and within a level every cell gets an equal share first, then the strongest of the rest.
    /// </summary>
    public static KeyPoint[] Detect(Mat gray, int levels, float scaleFactor, int max, int fastThreshold, int grid)
    {
        var factor = 1 / scaleFactor;
        var first = max * (1 - factor) / (1 - Math.Pow(factor, levels));
        var result = new List<KeyPoint>(max);
        using var fast = FastFeatureDetector.Create(fastThreshold, true);
        Mat level = gray;
        var given = 0;
        var share = 0.0;
        for (var l = 0; l < levels; l++)
        {
            var scale = Math.Pow(scaleFactor, l);
            if (l > 0)
            {
                var next = new Mat();
                Cv2.Resize(level, next, new Size((int)Math.Round(gray.Width / scale), (int)Math.Round(gray.Height / scale)), 0, 0, InterpolationFlags.Linear);
                if (!ReferenceEquals(level, gray))
                {
                    level.Dispose();
                }

                level = next;
            }

            share += first * Math.Pow(factor, l);
            var budget = (int)Math.Round(share) - given;
            if (level.Width <= 2 * Edge || level.Height <= 2 * Edge || budget <= 0)
            {
                continue;
            }

            var corners = fast.Detect(level).Where(k => k.Pt.X >= Edge && k.Pt.Y >= Edge && k.Pt.X < level.Width - Edge && k.Pt.Y < level.Height - Edge).ToArray();
            var chosen = Spread(corners, level.Width, level.Height, budget, grid);
            given += chosen.Count;
            if (chosen.Count == 0)
            {
                continue;
            }

            var pixels = new byte[level.Width * level.Height];
            using (var packed = level.IsContinuous() ? null : level.Clone())
            {
                Marshal.Copy((packed ?? level).Data, pixels, 0, pixels.Length);
            }

            foreach (var i in chosen)
            {
                var k = corners[i];
                var angle = Angle(pixels, level.Width, (int)Math.Round(k.Pt.X), (int)Math.Round(k.Pt.Y));
                result.Add(new KeyPoint((float)(k.Pt.X * scale), (float)(k.Pt.Y * scale), (float)(Edge * scale), angle, k.Response, l));
            }
        }

        if (!ReferenceEquals(level, gray))
        {
            level.Dispose();
        }

        return [.. result];
    }

    /// <summary>Indices of at most max corners: up to an equal share per cell, strongest first, then the strongest left.</summary>
    private static List<int> Spread(KeyPoint[] corners, int width, int height, int max, int grid)
    {
        var order = new int[corners.Length];
        var keys = new float[corners.Length];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
            keys[i] = -corners[i].Response;
        }

        Array.Sort(keys, order);
        var perCell = Math.Max(1, (int)Math.Ceiling(max / (double)(grid * grid)));
        var counts = new int[grid * grid];
        var taken = new bool[corners.Length];
        var chosen = new List<int>(Math.Min(max, corners.Length));
        foreach (var i in order)
        {
            var cell = (Math.Min(grid - 1, (int)(corners[i].Pt.Y * grid / height)) * grid) + Math.Min(grid - 1, (int)(corners[i].Pt.X * grid / width));
            if (chosen.Count < max && counts[cell] < perCell)
            {
                counts[cell]++;
                taken[i] = true;
                chosen.Add(i);
            }
        }

        for (var j = 0; j < order.Length && chosen.Count < max; j++)
        {
            if (!taken[order[j]])
            {
                chosen.Add(order[j]);
            }
        }

        return chosen;
    }

    /// <summary>The direction, in degrees, from the corner to its patch's intensity centroid (ORB's orientation).</summary>
    private static float Angle(byte[] image, int stride, int x, int y)
    {
        int m01 = 0, m10 = 0;
        var centre = (y * stride) + x;
        for (var u = -HalfPatch; u <= HalfPatch; u++)
        {
            m10 += u * image[centre + u];
        }

        for (var v = 1; v <= HalfPatch; v++)
        {
            var sum = 0;
            var d = Umax[v];
            for (var u = -d; u <= d; u++)
            {
                int plus = image[centre + (v * stride) + u], minus = image[centre - (v * stride) + u];
                sum += plus - minus;
                m10 += u * (plus + minus);
            }

            m01 += v * sum;
        }

        var angle = (float)(Math.Atan2(m01, m10) * 180 / Math.PI);
        return angle < 0 ? angle + 360 : angle;
    }

    /// <summary>Half-widths of the circular patch's rows, symmetric in both axes as ORB's are.</summary>
    private static int[] CircleRows()
    {
        var umax = new int[HalfPatch + 2];
        var vmax = (int)Math.Floor((HalfPatch * Math.Sqrt(2) / 2) + 1);
        var vmin = (int)Math.Ceiling(HalfPatch * Math.Sqrt(2) / 2);
        for (var v = 0; v <= vmax; v++)
        {
            umax[v] = (int)Math.Round(Math.Sqrt((HalfPatch * HalfPatch) - (v * v)));
        }

        for (int v = HalfPatch, v0 = 0; v >= vmin; v--)
        {
            while (umax[v0] == umax[v0 + 1])
            {
                v0++;
            }

            umax[v] = v0;
            v0++;
        }

        return umax;
    }
}
