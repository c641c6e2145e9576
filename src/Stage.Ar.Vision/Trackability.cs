using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// Rates a picture as an image target from its ORB features: how many there are, how evenly they cover the picture
/// (cells of a grid holding features), how distinct they are (share of features whose descriptor nearly matches a
/// feature elsewhere in the same picture) and the grey-level contrast. Pictures are first scaled to one size so
/// the measures do not depend on the file's resolution.
/// </summary>
public static class Trackability
{
    /// <summary>Under this score a picture is a weak target: authors are warned when they build it.</summary>
    public const int WeakScore = 60;

    internal const int WorkingSize = 640;
    internal const int Grid = 8;
    internal const int FewFeatures = 150;
    internal const int SomeFeatures = 30;
    internal const double BunchedCoverage = 0.35;
    internal const double RepetitiveShare = 0.3;
    internal const double LowContrast = 25;

    // Hamming distance (of 256 bits) under which two features count as copies of each other; true matches of one
    // corner seen twice sit well under it, unrelated corners far above.
    private const int SimilarDistance = 40;

    // Features closer than this (working pixels) are the same corner found at another scale, not a repeat.
    private const float SamePlace = 12f;

    /// <summary>Rates an encoded picture (PNG, JPEG); null when it cannot be decoded.</summary>
    public static TrackabilityRating? Rate(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        using var grey = Cv2.ImDecode(encoded, ImreadModes.Grayscale);
        return grey.Empty() ? null : Rate(grey);
    }

    public static TrackabilityRating Rate(Mat grey)
    {
        ArgumentNullException.ThrowIfNull(grey);
        using var picture = Normalise(grey);
        Cv2.MeanStdDev(picture, out _, out var deviation);
        var contrast = deviation.Val0;

        using var orb = ORB.Create(1000);
        using var descriptors = new Mat();
        orb.DetectAndCompute(picture, null, out var points, descriptors);
        var coverage = Coverage(points, picture.Width, picture.Height);
        var repeated = Repeated(points, descriptors);

        var featureScore = Math.Clamp(points.Length / 500.0, 0, 1);
        var coverageScore = Math.Clamp(coverage / 0.6, 0, 1);
        var contrastScore = Math.Clamp((contrast - 10) / 40, 0, 1);
        var distinctScore = Math.Clamp(1 - ((repeated - 0.1) / 0.4), 0, 1);
        // Repeats scale the whole score down: however rich, a pattern whose parts look alike gives no single pose.
        var score = (int)Math.Round(100 * ((0.45 * featureScore) + (0.3 * coverageScore) + (0.25 * contrastScore)) * (0.3 + (0.7 * distinctScore)));

        var reasons = new List<string>();
        if (points.Length < FewFeatures)
        {
            reasons.Add($"too few features ({points.Length}; a good target has {FewFeatures} or more)");
        }

        // Where there are hardly any features, saying where they sit tells an author nothing more.
        if (points.Length >= SomeFeatures && coverage < BunchedCoverage)
        {
            reasons.Add($"features bunched in one area (they cover {coverage * 100:F0}% of the picture's {Grid}x{Grid} grid)");
        }

        if (points.Length >= FewFeatures && repeated > RepetitiveShare)
        {
            reasons.Add($"repetitive pattern ({repeated * 100:F0}% of the features look like another part of the picture)");
        }

        if (contrast < LowContrast)
        {
            reasons.Add($"low contrast (grey levels spread {contrast:F0} of 255)");
        }

        return new TrackabilityRating(score, points.Length, coverage, repeated, contrast, reasons);
    }

    private static Mat Normalise(Mat grey)
    {
        var scale = (double)WorkingSize / Math.Max(grey.Width, grey.Height);
        var resized = new Mat();
        Cv2.Resize(grey, resized, new Size(Math.Max(1, (int)Math.Round(grey.Width * scale)), Math.Max(1, (int)Math.Round(grey.Height * scale))),
            interpolation: scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        return resized;
    }

    /// <summary>The share of grid cells holding at least two features.</summary>
    private static double Coverage(KeyPoint[] points, int width, int height)
    {
        var counts = new int[Grid * Grid];
        foreach (var p in points)
        {
            var gx = Math.Clamp((int)(p.Pt.X * Grid / width), 0, Grid - 1);
            var gy = Math.Clamp((int)(p.Pt.Y * Grid / height), 0, Grid - 1);
            counts[(gy * Grid) + gx]++;
        }

        return counts.Count(c => c >= 2) / (double)counts.Length;
    }

    /// <summary>The share of features whose nearest other feature elsewhere in the picture has nearly the same descriptor.</summary>
    private static double Repeated(KeyPoint[] points, Mat descriptors)
    {
        if (points.Length < 2)
        {
            return 0;
        }

        using var matcher = new BFMatcher(NormTypes.Hamming);
        var neighbours = matcher.KnnMatch(descriptors, descriptors, k: Math.Min(4, points.Length));
        var repeated = 0;
        foreach (var row in neighbours)
        {
            foreach (var m in row)
            {
                if (m.TrainIdx == m.QueryIdx || points[m.TrainIdx].Pt.DistanceTo(points[m.QueryIdx].Pt) < SamePlace)
                {
                    continue;
                }

                if (m.Distance <= SimilarDistance)
                {
                    repeated++;
                }

                break;
            }
        }

        return repeated / (double)points.Length;
    }
}
