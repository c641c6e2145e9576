/*
 * Checks that a claimed outline is accepted only where the frame really shows the picture. Most
 * tests render a picture at known corners, distort those corners into a claim, turn the claim into
 * a homography and ask PictureAlignment how well the picture agrees there; the settings'
 * thresholds then give the verdict. Two tests run a whole VisionRig instead and look at the status
 * or corners it reports. Moved, Turned and Scaled make the wrong claims. Scenes use fixed seeds,
 * so each case renders the same input on every run.
 */
using OpenCvSharp;

namespace Stage.Ar.Vision.Tests;

public class VerificationTests
{
    public enum Outline
    {
        Right,
        CornerTwoPixelsOff,
        /// <summary>
        /// The claim is the true outline; only the frame differs, with clutter drawn over the right
        /// half.
        /// </summary>
        RightHalfCovered,
        CornerThirtyPixelsOff,
        ShiftedFortyFivePixels,
        TurnedFiveDegrees,
        OnTheBackground,
        /// <summary>
        /// The claim is the true outline here too, but the picture compared with the frame is not
        /// the one drawn there.
        /// </summary>
        OtherPicture,
        BlurredRight,
        BlurredCornerTwentyPixelsOff,
    }

    [Theory]
    [InlineData(Outline.Right, true)]
    [InlineData(Outline.CornerTwoPixelsOff, true)]
    [InlineData(Outline.RightHalfCovered, true)]
    [InlineData(Outline.CornerThirtyPixelsOff, false)]
    [InlineData(Outline.ShiftedFortyFivePixels, false)]
    [InlineData(Outline.TurnedFiveDegrees, false)]
    [InlineData(Outline.OnTheBackground, false)]
    [InlineData(Outline.OtherPicture, false)]
    [InlineData(Outline.BlurredRight, true)]
    [InlineData(Outline.BlurredCornerTwentyPixelsOff, false)]
    public void The_picture_confirms_a_right_outline_and_rejects_a_wrong_one(Outline outline, bool confirmed)
    {
        using var picture = SyntheticScene.Picture(100);
        using var other = SyntheticScene.Picture(200);
        using var background = SyntheticScene.Background(7);
        var truth = SyntheticScene.Corners(picture, 0.5f, 10f, 25f);
        var placed = new List<(Mat, Point2f[])> { (picture, truth) };
        using var cover = SyntheticScene.Background(8, 200, 300);
        if (outline == Outline.RightHalfCovered)
        {
            // Render draws in list order, so the cover lands on top of the picture. Face-on, half
            // the picture is 160 pixels wide, so a 200-pixel cover starting at the middle reaches
            // past the right edge.
            var middle = (truth[0].X + truth[1].X) / 2;
            placed.Add((cover, [new(middle, 40), new(middle + 200, 40), new(middle + 200, 440), new(middle, 440)]));
        }

        var blurred = outline is Outline.BlurredRight or Outline.BlurredCornerTwentyPixelsOff;
        using var frame = SyntheticScene.Gray(SyntheticScene.Render(background, placed, seed: 1, blur: blurred ? 21 : 0));
        // Cases not listed keep the true corners, because their difference lies in the frame or in
        // the reference picture. The background case shrinks the outline to 40 percent and moves
        // it towards the frame's top left.
        var claimed = outline switch
        {
            Outline.CornerTwoPixelsOff => Moved(truth, 1, 2, 0),
            Outline.CornerThirtyPixelsOff => Moved(truth, 2, 30, 0),
            Outline.BlurredCornerTwentyPixelsOff => Moved(truth, 2, 0, 20),
            Outline.ShiftedFortyFivePixels => truth.Select(c => new Point2f(c.X + 45, c.Y)).ToArray(),
            Outline.TurnedFiveDegrees => Turned(truth, 5),
            Outline.OnTheBackground => truth.Select(c => new Point2f((c.X * 0.4f) + 10, (c.Y * 0.4f) + 20)).ToArray(),
            _ => truth,
        };
        using var grey = VisionPictures.Grey(outline == Outline.OtherPicture ? other : picture);
        // The loader hands out a copy, so grey stays this method's to dispose and is still valid
        // for the homography below.
        using var alignment = new PictureAlignment(_ => grey.Clone());

        // The homography starts from the size of grey, the picture being compared, so its corners
        // land exactly on the claimed ones.
        var agreement = alignment.Check(0, SyntheticScene.Homography(grey, claimed), frame)!;

        Assert.True(agreement.Confirms(new VisionSettings()) == confirmed, $"{outline}: {agreement}");
    }

    public enum Plain
    {
        /// <summary>Texture in the middle third only, flat grey around it.</summary>
        TexturedMiddle,

        /// <summary>The whole picture smooth: texture only in broad blobs.</summary>
        Smooth,
    }

    /// <summary>
    /// A picture with large flat or smooth areas agrees with an outline whose far corner is well off nearly as well
    /// as with the right one: the check must see that the agreement does not peak there.
    /// </summary>
    [Theory]
    [InlineData(Plain.TexturedMiddle, false, true)]
    [InlineData(Plain.TexturedMiddle, true, false)]
    [InlineData(Plain.Smooth, false, true)]
    [InlineData(Plain.Smooth, true, false)]
    public void A_plain_picture_confirms_its_right_outline_but_not_one_with_a_corner_far_off(Plain kind, bool cornerOff, bool confirmed)
    {
        using var rich = SyntheticScene.Picture(100);
        using var picture = VisionPictures.Flat(rich.Width, rich.Height);
        if (kind == Plain.Smooth)
        {
            // A zero kernel size lets OpenCV derive it from the sigma of 10. The result replaces
            // the whole flat canvas.
            Cv2.GaussianBlur(rich, picture, new Size(0, 0), 10);
        }
        else
        {
            // For a 480 by 360 picture this is the 160 by 120 block at (160, 120). Both Mats below
            // are views into their parents, so the copy writes into picture itself; that needs
            // equal size and type, or CopyTo would allocate a new buffer and leave picture flat.
            var middle = new OpenCvSharp.Rect(rich.Width / 3, rich.Height / 3, rich.Width / 3, rich.Height / 3);
            using var from = new Mat(rich, middle);
            using var to = new Mat(picture, middle);
            from.CopyTo(to);
        }

        using var background = SyntheticScene.Background(7);
        var truth = SyntheticScene.Corners(picture, 0.5f, 10f, 25f);
        using var frame = SyntheticScene.Gray(SyntheticScene.Render(background, [(picture, truth)], seed: 1));
        using var grey = VisionPictures.Grey(picture);
        using var alignment = new PictureAlignment(_ => grey.Clone());

        // The bottom-right corner moves by (30, 20), about 36 pixels, while the other three stay
        // right.
        var agreement = alignment.Check(0, SyntheticScene.Homography(grey, cornerOff ? Moved(truth, 2, 30, 20) : truth), frame)!;

        Assert.True(agreement.Confirms(new VisionSettings()) == confirmed, $"{kind}, corner off {cornerOff}: {agreement}");
    }

    [Fact]
    public void A_piece_of_the_picture_alone_in_the_clutter_is_not_reported_though_its_keypoints_fit()
    {
        // Only the picture's top-left corner is in view, pasted on the clutter: its keypoints give a clean fit, and
        // the outline that fit draws runs over clutter where the rest of the picture is not.
        using var picture = SyntheticScene.Picture(100);
        using var background = SyntheticScene.Background(7);
        var whole = SyntheticScene.Corners(picture, 0.9f, 0f, 10f);
        // Maps picture coordinates to the frame as if the whole picture were there, so the piece's
        // corners land exactly where they would in the full view.
        var h = SyntheticScene.Homography(picture, whole);
        Point2f At(double x, double y) => TargetGeometry.Apply(h, new Point2f((float)x, (float)y));
        // 45 percent of each side gives 216 by 162 pixels, about a fifth of the picture's area.
        var (w, ht) = ((int)(picture.Width * 0.45), (int)(picture.Height * 0.45));
        using var piece = new Mat(picture, new OpenCvSharp.Rect(0, 0, w, ht)).Clone();
        var frame = SyntheticScene.Frame(0, SyntheticScene.Render(background, [(piece, [At(0, 0), At(w, 0), At(w, ht), At(0, ht)])], seed: 2));
        var trustAll = new VisionSettings { MinCheckedPatches = 0, MinPictureAgreement = 0, MaxDisplacedPatches = 1, MinAgreementSpread = 0, SoftFrameSharpness = 0 };

        using var checking = new VisionRig();
        using var trusting = new VisionRig(settings: trustAll);

        // This is the control: with the thresholds opened, the same frame is reported, so the
        // NoPose below comes from the check and not from a lack of matches.
        Assert.Equal(TrackingStatus.Detected, trusting.Step(frame).Targets[0].Status);
        Assert.Equal(TrackingStatus.NoPose, checking.Step(frame).Targets[0].Status);
    }

    /// <summary>
    /// A mostly flat picture whose texture is one patch a fifth of its size: matches and aligned points all lie on
    /// that patch, the rest agrees with any flat wall, and a detection's far corners are extrapolated tens of pixels
    /// either way. It must not be reported off; with texture in three places it is found within a few pixels.
    /// </summary>
    [Theory]
    [InlineData(1, 0.2f, 0f, 0)]
    [InlineData(1, 0.3f, 0f, 0)]
    [InlineData(1, 0.3f, 50f, 0)]
    [InlineData(1, 0.45f, 0f, 5)]
    [InlineData(1, 0.45f, 50f, 5)]
    [InlineData(3, 0.3f, 0f, 0)]
    [InlineData(3, 0.45f, 30f, 0)]
    public void A_mostly_flat_picture_is_not_reported_with_its_far_corners_off(int textured, float widthShare, float yaw, int blur)
    {
        using var rich = SyntheticScene.Picture(100);
        using var picture = VisionPictures.Flat(rich.Width, rich.Height);
        // The seed depends only on the number of patches, so rows with the same count use the same
        // picture and differ only in pose and blur.
        var random = new Random(textured * 7);
        for (var k = 0; k < textured; k++)
        {
            // The start stays below three quarters of each side and the size is one fifth, so the
            // patch always fits: at most 359 + 96 = 455 of 480 columns.
            var r = new OpenCvSharp.Rect(random.Next(0, rich.Width * 3 / 4), random.Next(0, rich.Height * 3 / 4), rich.Width / 5, rich.Height / 5);
            using var from = new Mat(rich, r);
            using var to = new Mat(picture, r);
            from.CopyTo(to);
        }

        using var background = SyntheticScene.Background(7);
        var truth = SyntheticScene.Corners(picture, widthShare, 5f, yaw);
        var frame = SyntheticScene.Frame(0, SyntheticScene.Render(background, [(picture, truth)], seed: 3, noise: 6, blur: blur));
        using var rig = new VisionRig(picture: _ => picture.Clone());

        var found = rig.Step(frame).Targets[0];

        // Null stands for a target that was not found or has no image corners, which the two
        // branches below judge differently.
        var error = found.ImageCorners is { } c && TrackingRules.IsFound(found.Status) ? SyntheticScene.CornerError(c, truth) : (float?)null;
        if (textured == 1)
        {
            // With one patch, not finding the target is acceptable; only a reported outline that
            // is off fails.
            Assert.True(error is null or < 5, $"reported {error:F1} px off on {found.Points} points");
        }
        else
        {
            // Comparing null with 5 gives false, so here a target that was not found fails as
            // well.
            Assert.True(error < 5, $"textured in {textured} places: {(error is null ? "not found" : $"{error:F1} px off")}");
        }
    }

    public enum Smeared
    {
        Right,
        CornerTwentyPixelsOff,
        ShiftedTwelvePixels,
        ScaledSixPercent,
        OnTheBackground,
        OtherPicture,
    }

    /// <summary>
    /// A long smear with noise and part of the picture covered: the sharp picture agrees on too few patches even of
    /// the right outline, and the picture smeared as the frame is confirms it, but not a wrong one, nor another
    /// picture or clutter smeared alike.
    /// </summary>
    [Theory]
    [InlineData(Smeared.Right, true)]
    [InlineData(Smeared.CornerTwentyPixelsOff, false)]
    [InlineData(Smeared.ShiftedTwelvePixels, false)]
    [InlineData(Smeared.ScaledSixPercent, false)]
    [InlineData(Smeared.OnTheBackground, false)]
    [InlineData(Smeared.OtherPicture, false)]
    public void A_smeared_frame_is_judged_against_the_picture_smeared_alike(Smeared outline, bool confirmed)
    {
        using var picture = SyntheticScene.Picture(100);
        using var other = SyntheticScene.Picture(200);
        using var background = SyntheticScene.Background(7);
        using var cover = SyntheticScene.Background(8, 200, 300);
        var truth = SyntheticScene.Corners(picture, 0.5f, 10f, 25f);
        // The cover starts 85 percent of the way from the top-left to the top-right corner,
        // measured along x.
        var edge = truth[1].X - ((truth[1].X - truth[0].X) * 0.15f);
        var placed = new List<(Mat, Point2f[])> { (picture, truth), (cover, [new(edge, 40), new(edge + 200, 40), new(edge + 200, 440), new(edge, 440)]) };
        // Render blurs first and adds noise afterwards, so the noise stays sharp on top of the
        // smear.
        using var frame = SyntheticScene.Gray(SyntheticScene.Render(background, placed, seed: 1, noise: 8, blur: Blur));
        // The moved corner and the shift both go down the frame, across the horizontal smear.
        // Along it, a 12-pixel offset would be partly hidden by the 27-pixel blur.
        var claimed = outline switch
        {
            Smeared.CornerTwentyPixelsOff => Moved(truth, 2, 0, 20),
            Smeared.ShiftedTwelvePixels => truth.Select(c => new Point2f(c.X, c.Y + 12)).ToArray(),
            Smeared.ScaledSixPercent => Scaled(truth, 1.06f),
            Smeared.OnTheBackground => truth.Select(c => new Point2f((c.X * 0.4f) + 10, (c.Y * 0.4f) + 20)).ToArray(),
            _ => truth,
        };
        using var grey = VisionPictures.Grey(outline == Smeared.OtherPicture ? other : picture);
        using var alignment = new PictureAlignment(_ => grey.Clone());
        var h = SyntheticScene.Homography(grey, claimed);
        var settings = new VisionSettings();

        var sharp = alignment.Check(0, h, frame)!;
        var smeared = alignment.CheckSmeared(0, h, frame);

        // This must hold for the right outline too; otherwise the row would not show that the
        // smeared comparison is needed.
        Assert.False(sharp.Confirms(settings), $"{outline}: the sharp picture confirms it already: {sharp}");
        // CheckSmeared may give null, which counts as not confirmed.
        Assert.True((smeared?.ConfirmsSmeared(settings) ?? false) == confirmed, $"{outline}: {smeared}; sharp {sharp}");
    }

    /// <summary>
    /// Length of the horizontal box blur in pixels. With a shorter one the sharp picture may
    /// already confirm the right outline, and the test's first assertion would fail.
    /// </summary>
    private const int Blur = 27;

    /// <summary>
    /// Scales about the mean of the corners: at 1.06, a corner 180 pixels from it moves 10.8 pixels
    /// outwards.
    /// </summary>
    private static Point2f[] Scaled(Point2f[] corners, float factor)
    {
        var cx = corners.Average(c => c.X);
        var cy = corners.Average(c => c.Y);
        return corners.Select(c => new Point2f(cx + ((c.X - cx) * factor), cy + ((c.Y - cy) * factor))).ToArray();
    }

    /// <summary>
    /// The index follows the corner order of SyntheticScene.Corners: 0 top left, 1 top right, 2
    /// bottom right, 3 bottom left. The result is a new array, so the true corners stay unchanged.
    /// </summary>
    private static Point2f[] Moved(Point2f[] corners, int which, float dx, float dy) =>
        corners.Select((c, i) => i == which ? new Point2f(c.X + dx, c.Y + dy) : c).ToArray();

    /// <summary>
    /// Rotates about the mean of the corners, with s the sine and k the cosine. Since y points
    /// down, positive degrees turn clockwise on screen; 5 degrees move a corner 180 pixels away by
    /// about 16 pixels.
    /// </summary>
    private static Point2f[] Turned(Point2f[] corners, float degrees)
    {
        var cx = corners.Average(c => c.X);
        var cy = corners.Average(c => c.Y);
        var (s, k) = MathF.SinCos(degrees * MathF.PI / 180f);
        return corners.Select(c => new Point2f(cx + ((c.X - cx) * k) - ((c.Y - cy) * s), cy + ((c.X - cx) * s) + ((c.Y - cy) * k))).ToArray();
    }
}
