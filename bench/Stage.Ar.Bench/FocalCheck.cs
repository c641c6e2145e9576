/*
 * Compares a focal length estimated from chessboard photographs with the one stored in the
 * camera's calibration file. For each photograph Run finds the board's corners, fits a homography
 * from board units to pixels and adds it to a single FocalEstimate, printing the running result
 * after each. That estimate builds up over the loop, so the order of the views shapes the
 * intermediate lines. The last line gives the error of the default calibration's focal length for
 * comparison.
 */
using System.Globalization;
using OpenCvSharp;
using Stage.Ar.Vision;

namespace Stage.Ar.Bench;

/// <summary>
/// The focal length learnt from real photographs of a flat board against the camera's calibration (`-- focal`):
/// Debian's OpenCV examples ship a camera's chessboard views with its calibrated intrinsics. Each view's homography
/// comes from the board's inner corners; the estimate takes them in order as the pipeline takes detections.
/// </summary>
public static class FocalCheck
{
    private const string Examples = PhotoChecks.Folder;
    /// <summary>
    /// Inner corners, not squares: 9 across and 6 down, 54 in all. The grid they span is therefore
    /// 8 by 5 units, hence the "- 1" in the calls below.
    /// </summary>
    private static readonly Size Board = new(9, 6);

    public static void Run()
    {
        // Numbers with no file are dropped and the rest stay in ascending order.
        var views = Enumerable.Range(1, 14).Select(i => Path.Combine(Examples, $"left{i:D2}.jpg")).Where(File.Exists).ToArray();
        var calibration = Path.Combine(Examples, "left_intrinsics.yml");
        if (views.Length == 0 || !File.Exists(calibration))
        {
            Console.WriteLine($"No chessboard views: install opencv-doc for {Examples}.");
            return;
        }

        using var storage = new FileStorage(calibration, FileStorage.Modes.Read);
        using var camera = storage["camera_matrix"]!.ReadMat();
        var truth = camera.At<double>(0, 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"calibrated focal {truth:F1} px, principal point ({camera.At<double>(0, 2):F1}, {camera.At<double>(1, 2):F1}); the estimate assumes the centre and no lens distortion"));
        var estimate = new FocalEstimate();
        foreach (var path in views)
        {
            using var grey = Cv2.ImRead(path, ImreadModes.Grayscale);
            if (!Cv2.FindChessboardCorners(grey, Board, out var corners))
            {
                Console.WriteLine($"{Path.GetFileName(path)}: no board found");
                continue;
            }

            // Moves the corners in place to sub-pixel positions before the fit. It stops after 30
            // rounds or once a corner moves less than 0.01 px.
            Cv2.CornerSubPix(grey, corners, new Size(11, 11), new Size(-1, -1), new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.MaxIter, 30, 0.01));
            // Board points run row by row, as the detected corners do, because the fit pairs them
            // by index: i = 10 is column 1 of row 1.
            var board = Enumerable.Range(0, Board.Width * Board.Height).Select(i => new Point2d(i % Board.Width, i / Board.Width)).ToArray();
            using var h = Cv2.FindHomography(board, corners.Select(c => new Point2d(c.X, c.Y)), HomographyMethods.None);
            h.GetArray(out double[] values);
            // View judges this photograph by itself, while Add feeds the running estimate and
            // tells whether it took the view, so both get the same arguments.
            var view = FocalEstimate.View(values, Board.Width - 1, Board.Height - 1, Board.Width - 1, Board.Height - 1, grey.Width, grey.Height);
            var taken = estimate.Add(values, Board.Width - 1, Board.Height - 1, Board.Width - 1, Board.Height - 1, grey.Width, grey.Height);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(path)}: {(view is { } v ? $"{v.Focal:F1} px, spread {v.Spread:P1}" : "does not show it")}{(taken ? "" : ", not taken")}; estimate {(estimate.Focal is { } f ? $"{f:F1} px ({(f / truth) - 1:+0.0%;-0.0%})" : "none yet")} from {estimate.Views} view(s)"));
        }

        var assumed = CameraCalibration.Default(640, 480).Fx;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"assumed 60 degrees across: {assumed:F1} px ({(assumed / truth) - 1:+0.0%;-0.0%})"));
    }
}
