using OpenCvSharp;

namespace Stage.Ar.Vision.Tests;

public class FrameFeatureTests
{
    /// <summary>
    /// A faint picture on a quarter of a frame whose rest is hard, dense clutter: the clutter's corners are all
    /// stronger than the picture's.
    /// </summary>
    private static (Mat Gray, OpenCvSharp.Rect Target) BusyFrame()
    {
        var frame = new Mat(SyntheticScene.Height, SyntheticScene.Width, MatType.CV_8UC1);
        var random = new Random(5);
        frame.SetTo(Scalar.All(128));
        for (var i = 0; i < 2500; i++)
        {
            var p = new Point(random.Next(SyntheticScene.Width), random.Next(SyntheticScene.Height));
            Cv2.Rectangle(frame, new OpenCvSharp.Rect(p.X, p.Y, random.Next(3, 12), random.Next(3, 12)), Scalar.All(random.Next(2) * 255), -1);
        }

        var target = new OpenCvSharp.Rect(360, 200, 240, 180);
        using var picture = SyntheticScene.Picture(3, target.Width, target.Height);
        using var gray = picture.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var faint = new Mat();
        gray.ConvertTo(faint, -1, 0.5, 64);
        faint.CopyTo(frame[target]);
        return (frame, target);
    }

    [Fact]
    public void The_frame_keypoints_reach_a_faint_target_on_busy_clutter()
    {
        var (gray, target) = BusyFrame();
        using var _ = gray;
        int OnTarget(KeyPoint[] keypoints) => keypoints.Count(k => target.Contains(new Point((int)k.Pt.X, (int)k.Pt.Y)));
        using var orb = ORB.Create(1000, 1.2f, 8, 31, 0, 2, ORBScoreType.Harris, 31, 12);
        using var extractor = new FeatureExtractor(1000);

        var strongest = orb.Detect(gray);
        var (keypoints, descriptors) = extractor.FromFrame(gray);

        // The strongest thousand mostly lie on the clutter; spread over every level's grid, the target's cells
        // keep about twice as many.
        Assert.True(OnTarget(strongest) < 60, $"the fixture's clutter should outshine the target: {OnTarget(strongest)} on it ({OnTarget(keypoints)} spread)");
        Assert.True(OnTarget(keypoints) >= 1.8 * OnTarget(strongest), $"{OnTarget(keypoints)} of {keypoints.Length} keypoints on the target, {OnTarget(strongest)} of the strongest");
        Assert.InRange(keypoints.Length, 950, 1000);
        Assert.Equal(keypoints.Length * TargetFeatures.DescriptorBytes, descriptors.Length);
    }

    [Fact]
    public void The_finer_pass_gives_positions_and_descriptors_in_the_frame_s_own_pixels()
    {
        using var extractor = new FeatureExtractor();
        using var picture = SyntheticScene.Picture(8);
        using var gray = picture.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var doubled = gray.Resize(new Size(gray.Width * 2, gray.Height * 2), 0, 0, InterpolationFlags.Linear);
        var (keypoints, descriptors) = extractor.FromFrameFine(gray, 500);

        Assert.InRange(keypoints.Length, 100, 500);
        Assert.Equal(keypoints.Length * TargetFeatures.DescriptorBytes, descriptors.Length);
        Assert.All(keypoints, k => Assert.InRange(k.Octave, -4, -1));
        Assert.All(keypoints, k => Assert.True(k.Pt.X >= 0 && k.Pt.X < gray.Width && k.Pt.Y >= 0 && k.Pt.Y < gray.Height, $"{k.Pt}"));

        // Each descriptor is ORB's own for its keypoint on the doubled frame: the halved position names the spot it describes.
        using var orb = ORB.Create(500, 1.2f, 8, 31, 0, 2, ORBScoreType.Harris, 31, 12);
        var doubledKeypoints = keypoints.Select(k => new KeyPoint(k.Pt.X * 2, k.Pt.Y * 2, k.Size * 2, k.Angle, k.Response, k.Octave + 4)).ToArray();
        using var own = new Mat();
        orb.Compute(doubled, ref doubledKeypoints, own);
        Assert.Equal(keypoints.Length, doubledKeypoints.Length);
        own.GetArray(out byte[] ownBytes);
        Assert.Equal(ownBytes, descriptors);
    }

    [Fact]
    public void Frame_descriptors_are_ORB_s_own_for_the_keypoints_over_the_whole_image_and_in_a_crop()
    {
        var (gray, _) = BusyFrame();
        using var _ = gray;
        using var crop = new Mat(gray, new OpenCvSharp.Rect(101, 57, 333, 251));
        using var extractor = new FeatureExtractor(1000);
        using var orb = ORB.Create(1000, 1.2f, 8, 31, 0, 2, ORBScoreType.Harris, 31, 12);
        foreach (var image in new[] { gray, crop })
        {
            // Twice in a row: what the extractor keeps between frames leaves the second frame's features as the first's.
            var (first, firstDescriptors) = extractor.FromFrame(image, max: 700);
            var (keypoints, descriptors) = extractor.FromFrame(image, max: 700);
            Assert.Equal(first, keypoints);
            Assert.Equal(firstDescriptors, descriptors);
            Assert.InRange(keypoints.Length, 500, 700);
            Assert.Contains(keypoints, k => k.Octave >= 3);

            // Described on each level alone, they are what ORB gives over its own pyramid of the whole image.
            var own = keypoints.ToArray();
            using var ownDescriptors = new Mat();
            orb.Compute(image, ref own, ownDescriptors);
            Assert.Equal(keypoints.Length, own.Length);
            ownDescriptors.GetArray(out byte[] ownBytes);
            Assert.Equal(ownBytes, descriptors);
        }

        // A flat view has no corners at all, nor does a frame smaller than a patch.
        using var flat = new Mat(200, 300, MatType.CV_8UC1, Scalar.All(90));
        using var tiny = new Mat(gray, new OpenCvSharp.Rect(0, 0, 40, 40));
        Assert.Empty(extractor.FromFrame(flat).Keypoints);
        Assert.Empty(extractor.FromFrameFine(flat, 500).Keypoints);
        Assert.Empty(extractor.FromFrame(tiny).Keypoints);
    }
}
