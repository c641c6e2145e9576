/*
 * Renders a picture at known corners, hands PictureAlignment a homography that is slightly wrong,
 * and measures how far the polished one lands from the truth. Views vary the frame and starts vary
 * the mistake. A second test polishes over bare background, where no outline may come back. The
 * helpers shade a frame, enlarge an outline and turn a homography into a corner error in pixels.
 */
using OpenCvSharp;

namespace Stage.Ar.Vision.Tests;

/// <summary>
/// The dense fit that settles a detection's outline: started a few pixels off, it must end on the picture whether the
/// frame is clean, unevenly lit, smeared by motion (where the sharp picture alone fits best a little enlarged along
/// the smear) or half covered.
/// </summary>
public class OutlinePolishTests
{
    public enum View
    {
        Clean,

        /// <summary>Light falling from 1.3 to 0.6 across the frame.</summary>
        Shaded,

        /// <summary>21 pixels of horizontal motion blur.</summary>
        Blurred,

        /// <summary>The right half of the picture under clutter.</summary>
        HalfCovered,
    }

    public enum Start
    {
        CornerSixPixelsOff,
        ShiftedFourPixels,
        ScaledThreePercent,
    }

    [Theory]
    [InlineData(View.Clean, Start.CornerSixPixelsOff)]
    [InlineData(View.Clean, Start.ScaledThreePercent)]
    [InlineData(View.Shaded, Start.CornerSixPixelsOff)]
    [InlineData(View.Shaded, Start.ShiftedFourPixels)]
    [InlineData(View.Blurred, Start.CornerSixPixelsOff)]
    [InlineData(View.Blurred, Start.ScaledThreePercent)]
    [InlineData(View.HalfCovered, Start.CornerSixPixelsOff)]
    [InlineData(View.HalfCovered, Start.ShiftedFourPixels)]
    public void An_outline_a_few_pixels_off_settles_on_the_picture(View view, Start start)
    {
        using var picture = SyntheticScene.Picture(100);
        using var background = SyntheticScene.Background(7);
        using var cover = SyntheticScene.Background(8, 200, 300);
        var truth = SyntheticScene.Corners(picture, 0.5f, 10f, 25f);
        var placed = new List<(Mat, Point2f[])> { (picture, truth) };
        if (view == View.HalfCovered)
        {
            // Corners run top-left, top-right, bottom-right, bottom-left, so this is the middle of
            // the top edge; the cover reaches 200 px right from there.
            var middle = (truth[0].X + truth[1].X) / 2;
            placed.Add((cover, [new(middle, 40), new(middle + 200, 40), new(middle + 200, 440), new(middle, 440)]));
        }

        using var frame = SyntheticScene.Gray(SyntheticScene.Render(background, placed, seed: 1, blur: view == View.Blurred ? 21 : 0));
        if (view == View.Shaded)
        {
            // Shading changes the finished frame in place, so it has to come after rendering and
            // before the polish.
            Shade(frame, 1.3, 0.6);
        }

        // Corner 2 is the bottom-right one and moves by (6, -3), about 6.7 px; the shift of (4, 1)
        // moves all four corners by about 4.1 px.
        var claimed = start switch
        {
            Start.CornerSixPixelsOff => truth.Select((c, i) => i == 2 ? new Point2f(c.X + 6, c.Y - 3) : c).ToArray(),
            Start.ShiftedFourPixels => truth.Select(c => new Point2f(c.X + 4, c.Y + 1)).ToArray(),
            _ => Scaled(truth, 1.03f),
        };
        using var grey = VisionPictures.Grey(picture);
        // The alignment gets a clone, so the test keeps its own grey picture, whose size the error
        // measure still needs.
        using var alignment = new PictureAlignment(_ => grey.Clone());
        var h = SyntheticScene.Homography(grey, claimed);

        var (polished, score) = alignment.Polish(0, h, frame);

        Assert.NotNull(polished);
        var (error, was) = (Error(grey, polished!, truth), Error(grey, h, truth));
        // Blur is allowed 1.5 px instead of 1.0.
        Assert.True(error < (view == View.Blurred ? 1.5 : 1.0), $"{view}, {start}: {error:F2} px off, from {was:F2}");
        // Checking the settled outline afresh must give strictly more than the score returned by
        // the polish; an equal value fails.
        Assert.True(alignment.Check(0, polished!, frame)!.MeanCorrelation > score, $"{view}, {start}: the settled outline correlates no better");
    }

    [Fact]
    public void Nothing_settles_where_the_picture_is_not()
    {
        using var picture = SyntheticScene.Picture(100);
        using var background = SyntheticScene.Background(7);
        using var frame = SyntheticScene.Gray(SyntheticScene.Render(background, [], seed: 1));
        using var grey = VisionPictures.Grey(picture);
        using var alignment = new PictureAlignment(_ => grey.Clone());

        // The outline is a plausible one, but the frame holds background only, so a result here
        // would be a fit to clutter.
        var (polished, score) = alignment.Polish(0, SyntheticScene.Homography(grey, SyntheticScene.Corners(picture, 0.5f, 10f, 25f)), frame);

        Assert.Null(polished);
        Assert.True(score < 0.3, $"score {score:F2} on clutter");
    }

    private static void Shade(Mat grey, double left, double right)
    {
        var (width, height) = (grey.Width, grey.Height);
        var values = new float[width * height];
        for (var i = 0; i < values.Length; i++)
        {
            // The remainder is the column, so each row repeats the same ramp. Dividing by width -
            // 1 puts the last column exactly at the right value: with 1.3 to 0.6 over 5 columns,
            // the middle one gets 0.95. The width must be above 1.
            values[i] = (float)(left + ((right - left) * (i % width) / (width - 1)));
        }

        using var ramp = Mat.FromPixelData(height, width, MatType.CV_32FC1, values);

        using var f = new Mat();
        grey.ConvertTo(f, MatType.CV_32FC1);
        Cv2.Multiply(f, ramp, f);
        // The conversion back to bytes saturates: 220 times 1.3 is 286 and becomes 255.
        f.ConvertTo(grey, MatType.CV_8UC1);
    }

    /// <summary>
    /// Takes the worst corner, not the mean, so one bad corner cannot hide behind three good ones.
    /// The picture must be the one the homography was built from, since its size gives the corners
    /// to map.
    /// </summary>
    private static double Error(Mat picture, double[] h, Point2f[] truth)
    {
        var corners = new[] { (0.0, 0.0), (picture.Width, 0.0), (picture.Width, picture.Height), (0.0, picture.Height) };
        return corners.Select((c, i) => System.Numerics.Vector2.Distance(TargetGeometry.Apply(h, c.Item1, c.Item2), new System.Numerics.Vector2(truth[i].X, truth[i].Y))).Max();
    }

    /// <summary>
    /// Scales about the mean of the corners, so the centre stays put: at 1.03 a corner 100 px away
    /// moves out by 3 px.
    /// </summary>
    private static Point2f[] Scaled(Point2f[] corners, float factor)
    {
        var cx = corners.Average(c => c.X);
        var cy = corners.Average(c => c.Y);
        return corners.Select(c => new Point2f(cx + ((c.X - cx) * factor), cy + ((c.Y - cy) * factor))).ToArray();
    }
}
