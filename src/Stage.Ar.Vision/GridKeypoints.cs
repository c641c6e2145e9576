using OpenCvSharp;
using OpenCvSharp.Internal;
using OpenCvSharp.Internal.Vectors;

namespace Stage.Ar.Vision;

/// <summary>
/// FAST corners over an image pyramid with a budget per grid cell of every level, oriented as ORB orients them
/// (intensity centroid) and described by ORB. A whole-image budget goes to the strongest corners, and on a
/// cluttered view those are all the clutter's: a target with weaker corners would get none. Corners are found on
/// a pyramid of plain linear resizes; each level's are described on that level of ORB's own pyramid (resized
/// bit-exactly, each level from the one before), alone, which gives the descriptors ORB gives over the whole image
/// without it building and blurring every level for every call. Levels, corner lists and descriptors are kept
/// between frames: one caller at a time.
/// </summary>
internal sealed partial class GridKeypoints : IDisposable
{
    /// <summary>ORB's edge threshold and patch: a keypoint closer to its level's border cannot be described.</summary>
    public const int Edge = 31;

    private readonly List<Mat> _levels = [];
    private readonly List<Mat> _exact = [];
    private readonly Mat _descriptors = new();
    private readonly VectorOfKeyPoint _corners = new();
    private KeyPoint[] _inside = [];
    private KeyPoint[] _chosen = [];
    private KeyPoint[] _found = [];
    private Point2f[] _spots = [];
    private byte[] _bytes = [];
    private int _count;

    // Levels of _exact made for the current image.
    private int _exactMade;

    /// <summary>
    /// At most max keypoints in the image's pixels, octave = level, with their descriptors (count x 32 bytes) from
    /// orb; the levels share max as ORB shares it (fewer on the smaller levels), and within a level every cell gets
    /// an equal share first, then the strongest of the rest. A keypoint where the mask (image pixels) is zero is
    /// dropped after the choice. Positions and sizes come out times scale and octaves plus octaves.
    /// </summary>
    public (KeyPoint[] Keypoints, byte[] Descriptors) Detect(Mat gray, Feature2D orb, int levels, float scaleFactor, int max, int fastThreshold, int grid, Mat? mask = null, float scale = 1f, int octaves = 0)
    {
        var factor = 1 / scaleFactor;
        var first = max * (1 - factor) / (1 - Math.Pow(factor, levels));
        var given = 0;
        var share = 0.0;
        _count = 0;
        _exactMade = 0;
        Mat level = gray, exact = gray;
        for (var l = 0; l < levels; l++)
        {
            var levelScale = Math.Pow(scaleFactor, l);
            if (l > 0)
            {
                level = Level(_levels, l, level, new Size((int)Math.Round(gray.Width / levelScale), (int)Math.Round(gray.Height / levelScale)), InterpolationFlags.Linear);
            }

            share += first * Math.Pow(factor, l);
            var budget = (int)Math.Round(share) - given;
            if (level.Width <= 2 * Edge || level.Height <= 2 * Edge)
            {
                break;
            }

            if (budget <= 0)
            {
                continue;
            }

            var inside = Corners(level, fastThreshold);
            var chosen = Spread(inside, level.Width, level.Height, budget, grid);
            given += chosen;
            if (chosen > 0)
            {
                exact = l == 0 ? gray : Exact(l, gray, scaleFactor);
                Describe(level, exact, l, chosen, levelScale, scaleFactor, orb, mask);
            }
        }

        var keypoints = new KeyPoint[_count];
        var descriptors = new byte[_count * TargetFeatures.DescriptorBytes];
        for (var i = 0; i < _count; i++)
        {
            var k = _found[i];
            keypoints[i] = scale == 1f && octaves == 0 ? k : new KeyPoint(k.Pt.X * scale, k.Pt.Y * scale, k.Size * scale, k.Angle, k.Response, k.Octave + octaves, k.ClassId);
        }

        _bytes.AsSpan(0, descriptors.Length).CopyTo(descriptors);
        return (keypoints, descriptors);
    }

    /// <summary>Level l of a pyramid kept in levels, resized from the level above.</summary>
    private static Mat Level(List<Mat> levels, int l, Mat above, Size size, InterpolationFlags interpolation)
    {
        while (levels.Count < l)
        {
            levels.Add(new Mat());
        }

        var level = levels[l - 1];
        Cv2.Resize(above, level, size, 0, 0, interpolation);
        return level;
    }

    /// <summary>
    /// Level l of ORB's own pyramid of the image, as ORB resizes it: each level from the one before, the size from
    /// the scale as a float, the exact (fixed-point) linear interpolation. Levels it skips are made on the way.
    /// </summary>
    private Mat Exact(int l, Mat gray, float scaleFactor)
    {
        var above = gray;
        for (var k = 1; k <= l; k++)
        {
            var inverse = 1f / (float)Math.Pow(scaleFactor, k);
            var size = new Size((int)Math.Round(gray.Width * inverse), (int)Math.Round(gray.Height * inverse));
            if (k > _exactMade || _exact[k - 1].Size() != size)
            {
                Level(_exact, k, above, size, InterpolationFlags.LinearExact);
            }

            above = _exact[k - 1];
        }

        _exactMade = l;
        return above;
    }

    /// <summary>The level's FAST corners far enough from its border to be described, into _inside; gives their count.</summary>
    private unsafe int Corners(Mat level, int threshold)
    {
        using (var input = InputArray.Create(level))
        {
            NativeMethods.HandleException(NativeMethods.features2d_FAST1(input.CvPtr, _corners.CvPtr, threshold, 1));
            GC.KeepAlive(level);
        }

        // The native vector's element pointer may not be asked for when it is empty.
        var size = _corners.Size;
        var all = size == 0 ? [] : new ReadOnlySpan<KeyPoint>(_corners.ElemPtr.ToPointer(), size);
        WorkingArrays.Grow(ref _inside, all.Length);
        var n = 0;
        foreach (var k in all)
        {
            if (k.Pt.X >= Edge && k.Pt.Y >= Edge && k.Pt.X < level.Width - Edge && k.Pt.Y < level.Height - Edge)
            {
                _inside[n++] = k;
            }
        }

        return n;
    }

    /// <summary>
    /// ORB's descriptors of the level's chosen corners (in _chosen, level pixels), oriented first on the level
    /// they were found on and described on ORB's level (exact) at the spot ORB would read for them over the
    /// whole image; appends them with their keypoints in the image's pixels (octave l) to the results.
    /// </summary>
    private unsafe void Describe(Mat level, Mat exact, int l, int chosen, double scale, float scaleFactor, Feature2D orb, Mat? mask)
    {
        var data = (byte*)level.DataPointer;
        var stride = (int)level.Step();
        var inverse = 1f / (float)Math.Pow(scaleFactor, l);
        WorkingArrays.Grow(ref _spots, chosen);
        var kept = 0;
        for (var i = 0; i < chosen; i++)
        {
            var k = _chosen[i];
            float x = (float)(k.Pt.X * scale), y = (float)(k.Pt.Y * scale);
            if (mask is not null && mask.At<byte>((int)y, (int)x) == 0)
            {
                continue;
            }

            // ORB reads a keypoint of octave l at its image position times the level's inverse scale, rounded;
            // on the level alone that spot is given as it is, at octave 0.
            var angle = Angle(data, stride, (int)Math.Round(k.Pt.X), (int)Math.Round(k.Pt.Y));
            // The class field carries where the corner was found, through ORB (which may drop keypoints).
            _spots[kept] = k.Pt;
            _chosen[kept] = new KeyPoint(MathF.Round(x * inverse), MathF.Round(y * inverse), Edge, angle, k.Response, 0, kept);
            kept++;
        }

        var vector = NativeMethods.vector_KeyPoint_new3(_chosen, (nuint)kept);
        try
        {
            using (var input = InputArray.Create(exact))
            using (var output = OutputArray.Create(_descriptors))
            {
                NativeMethods.HandleException(NativeMethods.features2d_Feature2D_compute1(orb.RawPtr, input.CvPtr, vector, output.CvPtr));
                output.Fix();
                GC.KeepAlive(orb);
                GC.KeepAlive(exact);
            }

            var size = (int)NativeMethods.vector_KeyPoint_getSize(vector);
            var described = size == 0 ? [] : new ReadOnlySpan<KeyPoint>(NativeMethods.vector_KeyPoint_getPointer(vector).ToPointer(), size);
            WorkingArrays.Keep(ref _found, _count, _count + described.Length);
            WorkingArrays.Keep(ref _bytes, _count * TargetFeatures.DescriptorBytes, (_count + described.Length) * TargetFeatures.DescriptorBytes);
            for (var i = 0; i < described.Length; i++)
            {
                var k = described[i];
                var spot = _spots[k.ClassId];
                _found[_count + i] = new KeyPoint((float)(spot.X * scale), (float)(spot.Y * scale), (float)(Edge * scale), k.Angle, k.Response, l);
                new ReadOnlySpan<byte>((byte*)_descriptors.Ptr(i), TargetFeatures.DescriptorBytes).CopyTo(_bytes.AsSpan((_count + i) * TargetFeatures.DescriptorBytes));
            }

            _count += described.Length;
        }
        finally
        {
            NativeMethods.vector_KeyPoint_delete(vector);
        }
    }

    public void Dispose()
    {
        foreach (var level in _levels.Concat(_exact))
        {
            level.Dispose();
        }

        _descriptors.Dispose();
        _corners.Dispose();
    }
}
