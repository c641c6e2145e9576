using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// ORB keypoints and descriptors over an image pyramid. Target pictures keep their strongest keypoints per grid
/// cell, so the features cover the whole picture instead of bunching on its busiest corner; frames get a budget per
/// grid cell of every level, and a finer pass on the frame at twice its size for far targets.
/// </summary>
public sealed class FeatureExtractor : IDisposable
{
    /// <summary>Pictures are analysed at most this many pixels on their longest side.</summary>
    public const int TargetSide = 640;

    public const int TargetKeypoints = 1000;

    /// <summary>Scale of the coarsest of ORB's own levels over the finest: the levels below it are the small ones.</summary>
    public static readonly float OwnLevelsSpan = MathF.Pow(ScaleFactor, Levels - 0.5f);
    private const int Grid = 8;

    /// <summary>Levels of the finer pass: the frame at twice its size, then 1.2 times smaller each.</summary>
    private const int FineLevels = 4;

    /// <summary>Levels below ORB's eight, each with at most this many keypoints, none under the smallest side.</summary>
    private const int SmallLevels = 6;

    private const int SmallLevelKeypoints = 120;
    private const int SmallestSide = 64;
    private const int BorderMargin = 2;

    private const float ScaleFactor = 1.2f;

    /// <summary>Levels of the half-size pass, and the frame's own level its first one matches (1.2^4 is about 2).</summary>
    private const int CoarseLevels = 6;

    private const int CoarseOctaves = 4;
    private const int Levels = 8;
    private const int FastThreshold = 12;

    private readonly ORB _targetOrb = ORB.Create(TargetKeypoints * 3, ScaleFactor, Levels, GridKeypoints.Edge, 0, 2, ORBScoreType.Harris, GridKeypoints.Edge, FastThreshold);
    private readonly ORB _frameOrb;
    private readonly GridKeypoints _grid = new();

    // The frame at twice and at half its size for the finer and the coarse pass, kept between frames.
    private readonly Mat _large = new();
    private readonly Mat _half = new();
    private readonly int _frameKeypoints;

    public FeatureExtractor(int frameKeypoints = 1000)
    {
        VisionThreads.UseOne();
        _frameKeypoints = frameKeypoints;
        _frameOrb = ORB.Create(frameKeypoints, ScaleFactor, Levels, GridKeypoints.Edge, 0, 2, ORBScoreType.Harris, GridKeypoints.Edge, FastThreshold);
    }

    /// <summary>Features of a target picture given as encoded image bytes (PNG); null when it cannot be decoded.</summary>
    public TargetFeatures? FromPicture(byte[] encoded)
    {
        using var gray = Cv2.ImDecode(encoded, ImreadModes.Grayscale);
        return gray.Empty() ? null : FromPicture(gray);
    }

    public TargetFeatures FromPicture(Mat gray)
    {
        var scale = Math.Min(1.0, TargetSide / (double)Math.Max(gray.Width, gray.Height));
        using var small = new Mat();
        if (scale < 1.0)
        {
            Cv2.Resize(gray, small, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        }
        else
        {
            gray.CopyTo(small);
        }

        using var descriptors = new Mat();
        _targetOrb.DetectAndCompute(small, null, out var keypoints, descriptors);
        var chosen = SpreadOverGrid(keypoints, small.Width, small.Height, TargetKeypoints);
        var all = new byte[keypoints.Length * TargetFeatures.DescriptorBytes];
        if (all.Length > 0)
        {
            System.Runtime.InteropServices.Marshal.Copy(descriptors.Data, all, 0, all.Length);
        }

        var points = new List<float>((chosen.Count + (SmallLevels * SmallLevelKeypoints)) * 2);
        var scales = new List<float>(chosen.Count + (SmallLevels * SmallLevelKeypoints));
        var bytes = new List<byte>((chosen.Count + (SmallLevels * SmallLevelKeypoints)) * TargetFeatures.DescriptorBytes);
        foreach (var i in chosen)
        {
            var k = keypoints[i];
            points.Add((float)Math.Clamp(k.Pt.X / scale, 0, gray.Width));
            points.Add((float)Math.Clamp(k.Pt.Y / scale, 0, gray.Height));
            scales.Add((float)(Math.Pow(ScaleFactor, k.Octave) / scale));
            bytes.AddRange(all.AsSpan(i * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes));
        }

        AddSmallLevels(small, scale, gray.Width, gray.Height, points, scales, bytes);
        return new TargetFeatures(gray.Width, gray.Height, [.. points], [.. bytes], [.. scales]);
    }

    /// <summary>
    /// The picture's pyramid carried on below ORB's coarsest level, down to a few dozen pixels across: a far target,
    /// or a blurred one looked at on a reduced frame, is matched there at the frame's own resolution. The levels
    /// are padded with the picture's mean so corners near its edges can be described too; in a frame the patch
    /// around them holds the background instead, and the half that falls on the picture still matches.
    /// </summary>
    private void AddSmallLevels(Mat small, double scale, int width, int height, List<float> points, List<float> scales, List<byte> bytes)
    {
        var mean = Cv2.Mean(small);

        // A grid of its own: pictures may be read on another thread than the frames.
        using var grid = new GridKeypoints();
        for (var l = Levels; l < Levels + SmallLevels; l++)
        {
            var factor = Math.Pow(ScaleFactor, l);
            var size = new Size((int)Math.Round(small.Width / factor), (int)Math.Round(small.Height / factor));
            if (Math.Max(size.Width, size.Height) < SmallestSide || Math.Min(size.Width, size.Height) < SmallestSide / 2)
            {
                break;
            }

            using var level = new Mat();
            using var padded = new Mat();
            Cv2.Resize(small, level, size, 0, 0, InterpolationFlags.Area);
            Cv2.CopyMakeBorder(level, padded, GridKeypoints.Edge, GridKeypoints.Edge, GridKeypoints.Edge, GridKeypoints.Edge, BorderTypes.Constant, mean);
            var (described, descriptors) = grid.Detect(padded, _targetOrb, 1, ScaleFactor, SmallLevelKeypoints, FastThreshold, Grid / 2);
            var levelScale = (float)(factor / scale);
            for (var i = 0; i < described.Length; i++)
            {
                if (!Inside(described[i].Pt.X - GridKeypoints.Edge, size.Width) || !Inside(described[i].Pt.Y - GridKeypoints.Edge, size.Height))
                {
                    continue;
                }

                points.Add(Math.Clamp((described[i].Pt.X - GridKeypoints.Edge) * levelScale, 0, width));
                points.Add(Math.Clamp((described[i].Pt.Y - GridKeypoints.Edge) * levelScale, 0, height));
                scales.Add(levelScale);
                bytes.AddRange(descriptors.AsSpan(i * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes));
            }
        }

        // Corners on the picture's own border are the padding's as much as the picture's.
        static bool Inside(float v, int side) => v >= BorderMargin && v < side - BorderMargin;
    }

    /// <summary>
    /// Keypoints and descriptors (count x 32 bytes) of a grayscale frame, outside the mask's zeros. The keypoints
    /// are spread over every pyramid level's grid: the strongest corners of a cluttered view are all the
    /// clutter's, and a target on it, its corners weaker, would get none.
    /// </summary>
    /// <param name="max">Keypoints kept; 0 for the count the extractor was made with.</param>
    public (KeyPoint[] Keypoints, byte[] Descriptors) FromFrame(Mat gray, Mat? mask = null, int max = 0) =>
        _grid.Detect(gray, _frameOrb, Levels, ScaleFactor, max > 0 ? max : _frameKeypoints, FastThreshold, Grid, mask);

    /// <summary>
    /// Keypoints and descriptors of the frame seen twice as large, on the pyramid levels finer than the frame's
    /// own (scales 2 to 1.2): a target a few dozen pixels wide has corners only there. Positions are in the frame's
    /// pixels; their octaves are below zero, finer than any of <see cref="FromFrame"/>'s.
    /// </summary>
    public (KeyPoint[] Keypoints, byte[] Descriptors) FromFrameFine(Mat gray, int max)
    {
        Cv2.Resize(gray, _large, new Size(gray.Width * 2, gray.Height * 2), 0, 0, InterpolationFlags.Linear);
        return _grid.Detect(_large, _frameOrb, FineLevels, ScaleFactor, max, FastThreshold, Grid, scale: 0.5f, octaves: -FineLevels);
    }

    /// <summary>
    /// Keypoints and descriptors of the frame at half its size: a motion blur is half as long there, and a blurred
    /// target still has corners. Positions are in the frame's pixels; octaves start at the frame's level of about
    /// half its size.
    /// </summary>
    public (KeyPoint[] Keypoints, byte[] Descriptors) FromFrameCoarse(Mat gray, int max)
    {
        Cv2.Resize(gray, _half, new Size((gray.Width + 1) / 2, (gray.Height + 1) / 2), 0, 0, InterpolationFlags.Area);
        return _grid.Detect(_half, _frameOrb, CoarseLevels, ScaleFactor, max, FastThreshold, Grid, scale: gray.Width / (float)_half.Width, octaves: CoarseOctaves);
    }

    /// <summary>
    /// Indices of at most max keypoints. Every pyramid level keeps its share of them, since responses of different
    /// levels do not compare and a picture must be recognisable at every distance; within a level the best of every
    /// grid cell come first, then the best of the rest.
    /// </summary>
    internal static List<int> SpreadOverGrid(KeyPoint[] keypoints, int width, int height, int max)
    {
        var chosen = new List<int>(Math.Min(max, keypoints.Length));
        if (keypoints.Length == 0)
        {
            return chosen;
        }

        var levels = keypoints.Select((k, i) => (k.Octave, i)).GroupBy(x => x.Octave).OrderBy(g => g.Key).ToArray();
        var given = 0;
        var seen = 0;
        foreach (var level in levels)
        {
            // Cumulative rounding, so the shares add up to exactly max (or every keypoint).
            seen += level.Count();
            var upTo = (int)Math.Round(Math.Min(max, keypoints.Length) * (seen / (double)keypoints.Length));
            chosen.AddRange(SpreadLevel(keypoints, level.Select(x => x.i).ToArray(), width, height, upTo - given));
            given = upTo;
        }

        return chosen;
    }

    private static List<int> SpreadLevel(KeyPoint[] keypoints, int[] level, int width, int height, int max)
    {
        // A total order: OpenCV may hand the keypoints over in another order from run to run, and a dataset built
        // twice from the same pictures must come out the same.
        var order = level
            .OrderByDescending(i => keypoints[i].Response)
            .ThenBy(i => keypoints[i].Pt.Y)
            .ThenBy(i => keypoints[i].Pt.X)
            .ThenBy(i => keypoints[i].Angle)
            .ToArray();
        var perCell = Math.Max(1, max / (Grid * Grid));
        var counts = new int[Grid * Grid];
        var taken = new HashSet<int>();
        var chosen = new List<int>(Math.Min(max, order.Length));
        foreach (var i in order)
        {
            var cx = Math.Clamp((int)(keypoints[i].Pt.X * Grid / width), 0, Grid - 1);
            var cy = Math.Clamp((int)(keypoints[i].Pt.Y * Grid / height), 0, Grid - 1);
            if (counts[(cy * Grid) + cx] < perCell && chosen.Count < max)
            {
                counts[(cy * Grid) + cx]++;
                taken.Add(i);
                chosen.Add(i);
            }
        }

        foreach (var i in order)
        {
            if (chosen.Count >= max)
            {
                break;
            }

            if (!taken.Contains(i))
            {
                chosen.Add(i);
            }
        }

        return chosen;
    }

    public void Dispose()
    {
        _targetOrb.Dispose();
        _frameOrb.Dispose();
        _grid.Dispose();
        _large.Dispose();
        _half.Dispose();
    }
}
