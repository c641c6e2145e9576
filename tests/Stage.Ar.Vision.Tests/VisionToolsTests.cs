/*
 * Checks picture rating, target finding and the command line of the vision tools on pictures drawn
 * in code, so every expected corner and reason is known beforehand. WarpInto puts a target at
 * chosen corners in a cluttered frame, and the finder must give those corners back. RunTool calls
 * the program's entry point inside the test process and captures its exit code and both text
 * streams. Pictures and videos for the command tests go into a temporary folder; xUnit creates the
 * class anew for each test case, so cases share no files.
 */
using OpenCvSharp;
using Veq.VisionTools;

namespace Stage.Ar.Vision.Tests;

public sealed class VisionToolsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Rate_scores_a_rich_picture_above_flat_repetitive_and_bunched_ones_with_their_reasons()
    {
        using var rich = VisionPictures.Rich(640, 480);
        using var flat = VisionPictures.Flat(640, 480);
        // An 80 px tile fits 8 times across and 6 times down, so each detail occurs 48 times and
        // cannot be told from its copies.
        using var tiled = VisionPictures.Tiled(640, 480, tile: 80);
        using var bunched = VisionPictures.Flat(640, 480);
        // The second Mat is a view on the top left of the flat picture, so copying into it changes
        // that picture. Its size must equal the corner's, or CopyTo would allocate new pixels and
        // leave the picture flat. The shapes then cover 240 × 180 of 640 × 480, about 14 % of the
        // area.
        using (var corner = VisionPictures.Rich(240, 180, seed: 3))
        using (var into = new Mat(bunched, new OpenCvSharp.Rect(0, 0, 240, 180)))
        {
            corner.CopyTo(into);
        }

        var r = Rate(rich);
        var f = Rate(flat);
        var t = Rate(tiled);
        var b = Rate(bunched);

        Assert.True(r.Score >= 70, $"rich picture scored {r.Score}: {string.Join("; ", r.Reasons)}");
        Assert.Empty(r.Reasons);
        Assert.True(f.Score < 20, $"flat picture scored {f.Score}");
        Assert.Contains(f.Reasons, x => x.StartsWith("low contrast", StringComparison.Ordinal));
        Assert.Contains(f.Reasons, x => x.StartsWith("too few features", StringComparison.Ordinal));
        // The margin is relative to the rich picture: if that scores 80, the tiled one must stay
        // below 70.
        Assert.True(t.Score < r.Score - 10, $"tiled {t.Score} against rich {r.Score}");
        Assert.Contains(t.Reasons, x => x.StartsWith("repetitive pattern", StringComparison.Ordinal));
        Assert.True(b.Score < r.Score - 10, $"bunched {b.Score} against rich {r.Score}");
        Assert.Contains(b.Reasons, x => x.StartsWith("features bunched in one area", StringComparison.Ordinal));
    }

    [Fact]
    public void Rate_does_not_depend_on_the_files_resolution()
    {
        using var rich = VisionPictures.Rich(640, 480);
        // Nearest neighbour turns each pixel into a 2 × 2 block and so adds no detail or
        // smoothing; only the size differs between the two ratings.
        using var larger = rich.Resize(new Size(1280, 960), interpolation: InterpolationFlags.Nearest);

        Assert.InRange(Rate(larger).Score - Rate(rich).Score, -8, 8);
    }

    /// <summary>
    /// The frontal case shrinks the 400 × 300 target to 280 × 210, a factor of 0.7 both ways. The
    /// rotated case turns it by about 30 degrees: its top edge runs 240 px right and 140 px down.
    /// </summary>
    public static TheoryData<string, float[]> Warps => new()
    {
        // Target corners TL, TR, BR, BL in the frame, as x,y pairs.
        { "frontal, smaller", [180, 120, 460, 120, 460, 330, 180, 330] },
        { "perspective", [150, 90, 470, 140, 450, 360, 170, 400] },
        { "rotated", [260, 60, 500, 200, 380, 410, 140, 270] },
    };

    [Theory]
    [MemberData(nameof(Warps))]
    public void Find_gives_the_corners_of_a_target_warped_into_a_cluttered_noisy_frame(string name, float[] truth)
    {
        using var target = VisionPictures.Rich(400, 300, seed: 11);
        using var frame = WarpInto(target, truth);

        using var finder = new PipelineTargetFinder(VisionPictures.Grey(target), widthMetres: 2);
        var result = finder.Find(VisionPictures.Grey(frame));

        Assert.True(result.Found, $"{name}: not found");
        for (var i = 0; i < 4; i++)
        {
            // The truth is a flat list, so corner 2 (bottom right) is read from entries 4 and 5.
            var error = Vector2.Distance(result.Corners[i], new Vector2(truth[2 * i], truth[(2 * i) + 1]));
            Assert.True(error < 3, $"{name}: corner {i} is {error:F2} px off");
        }

        // The range is wide because no calibration is given, and the distance computed from a
        // picture grows with the focal length assumed for it.
        Assert.InRange(result.DistanceMetres, 0.5, 20);
    }

    [Fact]
    public void Find_learns_an_uncalibrated_cameras_focal_length_and_gives_the_outline_of_the_pose_on_the_picture()
    {
        // A long lens's view of a turned picture: through the assumed 60 degrees the pose's outline misses it.
        using var target = VisionPictures.Rich(400, 300, seed: 11);
        // At 640 px width a focal length of 1100 px means a view of 2 × atan(320 / 1100), about 32
        // degrees, roughly half the assumed angle.
        var k = new CameraIntrinsics(640, 480, 1100, 1100, 320, 240);
        var truth = SyntheticScene.Corners(target, 0.55f, 8f, 45f, 330, 250, k);
        // Flattens the four points into the eight numbers x0, y0, x1, y1 and so on that WarpInto
        // reads.
        using var frame = WarpInto(target, [.. truth.SelectMany(p => new[] { p.X, p.Y })]);
        using var finder = new PipelineTargetFinder(VisionPictures.Grey(target), widthMetres: 2);

        var result = finder.Find(VisionPictures.Grey(frame));

        Assert.True(result.Found);
        Assert.NotNull(result.FocalPixels);
        // Five percent either way allows a learnt focal length from 1045 to 1155 px.
        Assert.InRange(result.FocalPixels.Value / k.Fx, 0.95, 1.05);
        Assert.True(SyntheticScene.CornerError(result.PoseCorners, truth) < 3f, $"pose outline {SyntheticScene.CornerError(result.PoseCorners, truth):F1} px off");
        Assert.Contains($"focal {result.FocalPixels.Value:F0} px from 1 view(s)", Program.Describe("frame", result), StringComparison.Ordinal);

        // A calibration is used as given: nothing is learnt.
        var calibrated = finder.Find(VisionPictures.Grey(frame), calibration: new CameraCalibration(1100, 1100, 320, 240));
        // The same finder has just learnt a focal length from this frame, so this also shows that
        // a given calibration takes precedence over the learnt value.
        Assert.Null(calibrated.FocalPixels);
        Assert.True(SyntheticScene.CornerError(calibrated.PoseCorners, truth) < 3f);
    }

    [Fact]
    public void Find_reports_not_found_in_a_frame_without_the_target()
    {
        using var target = VisionPictures.Rich(400, 300, seed: 11);
        // This frame is full of corners too, so a miss means that the target was told apart from
        // other shapes, not that there was nothing to match.
        using var other = VisionPictures.Rich(640, 480, seed: 99);
        using var finder = new PipelineTargetFinder(VisionPictures.Grey(target), 2);

        Assert.False(finder.Find(VisionPictures.Grey(other)).Found);
    }

    [Fact]
    public void Find_command_prints_one_line_per_frame_of_pictures_and_videos_then_the_total()
    {
        using var target = VisionPictures.Rich(400, 300, seed: 11);
        float[] truth = [180, 120, 460, 120, 460, 330, 180, 330];
        using var frame = WarpInto(target, truth);
        Cv2.ImWrite(_folder.Sub("target.png"), target);
        Cv2.ImWrite(_folder.Sub("frame.png"), frame);
        // The writer has to be disposed before the tool runs, because only closing it completes
        // the video file. Its frame size must match the 640 × 480 pictures written to it.
        using (var writer = new VideoWriter(_folder.Sub("walk.avi"), FourCC.MJPG, 10, new Size(640, 480)))
        using (var empty = VisionPictures.Rich(640, 480, seed: 99))
        {
            writer.Write(frame);
            writer.Write(empty);
        }

        // One picture and a video of two frames give three frame lines, and the total makes four.
        var (code, output, error) = RunTool("find", "--target", _folder.Sub("target.png"), "--width", "2.5", _folder.Sub("frame.png"), _folder.Sub("walk.avi"));

        Assert.Equal(0, code);
        Assert.Equal("", error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(4, lines.Length);
        // The pattern leaves room for small errors: the top left corner, truly at (180, 120), may
        // lie at x 170 to 189.9 and y 110 to 129.9.
        Assert.Matches(@"frame\.png: found TL \(1[78]\d\.\d, 1[12]\d\.\d\) TR \(4[56]\d\.\d, 1[12]\d\.\d\) BR .* ms$", lines[0]);

        // Seen face on, the picture does not show the focal length: the assumed one stays.
        Assert.Contains(", focal assumed, ", lines[0], StringComparison.Ordinal);
        // Frames of a video are numbered from 0, while the line of a single picture carries no
        // frame number.
        Assert.Matches(@"walk\.avi frame 0: found TL .* ms$", lines[1]);
        Assert.Matches(@"walk\.avi frame 1: not found, .* ms$", lines[2]);
        Assert.StartsWith("3 frame(s), target found in 2, ", lines[3], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "find", "--target", "t.png", "frame.png" }, "find needs --target, --width and at least one frame.")]
    [InlineData(new[] { "find", "--target", "t.png", "--width", "-1", "frame.png" }, "--width needs a positive number of metres, not '-1'.")]
    [InlineData(new[] { "find", "--target", "t.png", "--width", "2", "--fast", "frame.png" }, "unknown or incomplete option '--fast'.")]
    [InlineData(new[] { "rate" }, "rate needs at least one picture.")]
    [InlineData(new[] { "paint" }, "usage:")]
    public void A_bad_command_line_is_exit_code_2_with_the_problem(string[] args, string problem)
    {
        var (code, _, error) = RunTool(args);

        Assert.Equal(2, code);
        // Only the start is compared, so more text may follow the problem in the error stream.
        Assert.StartsWith(problem, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Rate_command_rates_every_picture_and_reports_one_it_cannot_read()
    {
        using (var flat = VisionPictures.Flat(320, 240))
        {
            Cv2.ImWrite(_folder.Sub("flat.png"), flat);
        }

        // The file exists and has a picture's extension, so the failure comes from decoding its
        // content and not from a missing path.
        File.WriteAllText(_folder.Sub("broken.png"), "nope");

        var (code, output, error) = RunTool("rate", _folder.Sub("flat.png"), _folder.Sub("broken.png"));

        // An unreadable picture gives 1, unlike the 2 of a bad command line, and the other picture
        // is still rated.
        Assert.Equal(1, code);
        // Line endings are normalised first because the pattern spans two lines: the score, then
        // the first reason on a line of its own.
        Assert.Matches(@"flat\.png: \d+/100 \(\d+ features, .*\)\n  - too few features", output.ReplaceLineEndings("\n"));
        Assert.Equal($"{_folder.Sub("broken.png")}: cannot be read as a picture.", error.Trim());
    }

    private static TrackabilityRating Rate(Mat colour)
    {
        using var grey = VisionPictures.Grey(colour);
        return Trackability.Rate(grey);
    }

    /// <summary>The target warped onto a cluttered background so its corners land on <paramref name="truth"/>, then noise and a little blur.</summary>
    private static Mat WarpInto(Mat target, float[] truth)
    {
        var frame = VisionPictures.Rich(640, 480, seed: 5);
        // The order TL, TR, BR, BL must be the one used in the truth list, since the transform
        // pairs the points by index.
        Point2f[] from = [new(0, 0), new(target.Width, 0), new(target.Width, target.Height), new(0, target.Height)];
        var to = Enumerable.Range(0, 4).Select(i => new Point2f(truth[2 * i], truth[(2 * i) + 1])).ToArray();
        using var h = Cv2.GetPerspectiveTransform(from, to);
        using var warped = new Mat();
        using var mask = new Mat();
        Cv2.WarpPerspective(target, warped, h, frame.Size());
        // A white picture sent through the same transform becomes the mask: 255 where the target
        // lands and 0 around it. Without it the copy below would also carry the black surroundings
        // of the warped target and wipe out the background.
        using (var ones = new Mat(target.Size(), MatType.CV_8UC1, Scalar.All(255)))
        {
            Cv2.WarpPerspective(ones, mask, h, frame.Size());
        }

        warped.CopyTo(frame, mask);
        using var noise = new Mat(frame.Size(), MatType.CV_8UC3);
        // The Mat holds unsigned bytes, so negative samples are cut to 0: the noise only brightens
        // pixels, and the addition below stops at 255.
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(6));
        Cv2.Add(frame, noise, frame);
        Cv2.GaussianBlur(frame, frame, new Size(3, 3), 0.8);
        // The caller owns the returned frame and disposes it.
        return frame;
    }

    private static (int Code, string Output, string Error) RunTool(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Veq.VisionTools.Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
