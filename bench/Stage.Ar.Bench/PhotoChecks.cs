/*
 * Runs the pipeline on real photographs and prints how well, how fast and how wrongly it finds a
 * picture. Run does three checks in turn: the graffiti pair against a known homography, the box in
 * its scene, and both targets against unrelated photographs. All of them go through Find, which
 * builds a new pipeline for every search, so no search affects another.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Stage.Ar.Vision;

namespace Stage.Ar.Bench;

/// <summary>
/// Two real photographs from Debian's opencv-doc package (not in the repository): the graffiti pair against its
/// published homography (max corner error of the picture outline, in the frame's own pixels), and each of the two
/// targets searched in the package's other photographs, where a find is a false positive.
/// </summary>
public static class PhotoChecks
{
    /// <summary>Where Debian's opencv-doc puts its example pictures and clips; every real-picture bench reads them there.</summary>
    public const string Folder = "/usr/share/doc/opencv-doc/examples/data";

    public static void Run()
    {
        if (!File.Exists(Path.Combine(Folder, "graf1.png")))
        {
            Console.WriteLine($"photo checks skipped: {Folder} is missing (apt-get install opencv-doc)");
            return;
        }

        using var graffiti = Cv2.ImRead(Path.Combine(Folder, "graf1.png"), ImreadModes.Grayscale);
        using var frame = Cv2.ImRead(Path.Combine(Folder, "graf3.png"), ImreadModes.Grayscale);
        var truth = GroundTruth(Path.Combine(Folder, "H1to3p.xml"));
        var (corners, ms) = Find(graffiti, frame);
        if (corners is null)
        {
            Console.WriteLine($"graffiti: not found ({ms:F1} ms)");
        }
        else
        {
            Vector2[] source = [new(0, 0), new(graffiti.Width, 0), new(graffiti.Width, graffiti.Height), new(0, graffiti.Height)];
            // The homography carries each corner of the first photograph to its true place in the
            // second. The source corners go clockwise from the top left, and the comparison is by
            // index, so that order must match the order of the found corners.
            var error = Enumerable.Range(0, 4).Max(i => Vector2.Distance(corners[i], TargetGeometry.Apply(truth, source[i].X, source[i].Y)));
            Console.WriteLine($"graffiti: max corner error {error:F2} px ({ms:F1} ms)");
        }

        using var box = Cv2.ImRead(Path.Combine(Folder, "box.png"), ImreadModes.Grayscale);
        using var scene = Cv2.ImRead(Path.Combine(Folder, "box_in_scene.png"), ImreadModes.Grayscale);
        Console.WriteLine($"box in scene: {(Find(box, scene).Corners is null ? "not found" : "found")}");
        // Photographs whose names start with "graf" or "box" may show a target, so they are left
        // out; a find in the others then counts as false. Ordinal sorting gives the same order on
        // every machine.
        var others = Directory.GetFiles(Folder).Where(f => f.EndsWith(".jpg", StringComparison.Ordinal) || f.EndsWith(".png", StringComparison.Ordinal))
            .Where(f => !Path.GetFileName(f).StartsWith("graf", StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith("box", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        var falses = new List<string>();
        var times = new List<double>();
        foreach (var path in others)
        {
            using var photo = Cv2.ImRead(path, ImreadModes.Grayscale);
            // An image that OpenCV cannot decode comes back empty rather than throwing. Skipped
            // photographs add no time, so they do not count as searches either.
            if (photo.Empty() || photo.Width < 64 || photo.Height < 64)
            {
                continue;
            }

            foreach (var (name, target) in new[] { ("graffiti", graffiti), ("box", box) })
            {
                var (c, t) = Find(target, photo);
                // Recorded for every search, found or not, because the length of this list is also
                // the total that the false positives are set against.
                times.Add(t);
                if (c is not null)
                {
                    falses.Add($"{name} in {Path.GetFileName(path)}");
                }
            }
        }

        times.Sort();
        // Takes the middle of the sorted times, and the upper of the two middle ones for an even
        // count: with 4 times it is the third.
        Console.WriteLine($"false positives: {falses.Count} of {times.Count} searches ({string.Join(", ", falses)}), median {times[times.Count / 2]:F1} ms");
    }

    /// <summary>A fresh one-target pipeline's outline of the picture in the photograph (the photograph's pixels), or null.</summary>
    public static (Vector2[]? Corners, double Milliseconds) Find(Mat picture, Mat photo)
    {
        using var extractor = new FeatureExtractor();
        var features = extractor.FromPicture(picture);
        // The target is 1 wide and its height follows from the picture's shape: 320 x 240 pixels
        // give 0.75. The cast to float prevents an integer division, which would give 0.
        var target = new DatasetTarget("target", 1f, picture.Height / (float)picture.Width, "target.png", picture.Width, picture.Height);
        // The callback hands out a clone, so the pipeline never gets the caller's own Mat and Run
        // can search for the same picture again and again.
        using var pipeline = new VisionPipeline([target], [features], pictures: _ => picture.Clone());
        using var rgba = photo.CvtColor(ColorConversionCodes.GRAY2RGBA);
        // Four bytes a pixel with no gaps between rows. The newly converted image is stored in one
        // continuous block, so a single copy fills the array.
        var pixels = new byte[rgba.Width * rgba.Height * 4];
        Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        // Only Process is timed; extracting the features, building the pipeline and converting the
        // photograph are already done.
        var start = Stopwatch.GetTimestamp();
        var result = pipeline.Process(new CameraFrame(0, CameraIntrinsics.FromVerticalFieldOfView(photo.Width, photo.Height, 45f), pixels)).Targets[0];
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // Corners are passed on only when the status counts as found, so callers can take null as
        // "not found".
        return (Stage.Ar.TrackingRules.IsFound(result.Status) ? result.ImageCorners : null, ms);
    }

    /// <summary>
    /// Returns the nine values of the matrix row by row, the layout in which Run passes them to
    /// TargetGeometry.Apply.
    /// </summary>
    private static double[] GroundTruth(string path)
    {
        using var storage = new FileStorage(path, FileStorage.Modes.Read);
        using var h = storage["H13"]!.ReadMat();
        h.GetArray(out double[] values);
        return values;
    }
}
