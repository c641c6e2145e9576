using OpenCvSharp;

namespace Stage.Ar.Vision.Tests;

/// <summary>Real photographs of flat pictures taken at an angle (see Photos/README.md for their sources).</summary>
public sealed class PhotoTests : IDisposable
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Photos");

    // The graffiti wall's outline in graf3: graf1's corners through the published graf1-to-graf3 homography.
    private static readonly double[] Graf1To3 =
    [
        7.6285898e-01, -2.9922929e-01, 2.2567123e+02,
        3.3443473e-01, 1.0143901e+00, -7.6999973e+01,
        3.4663091e-04, -1.4364524e-05, 1.0,
    ];

    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host = new();
    private readonly TargetDataset _dataset;

    public PhotoTests()
    {
        var writer = new TargetDatasetWriter();
        writer.Add("Graffiti", 3.2f, Png("graf1.jpg"));
        writer.Add("Box", 0.2f, Png("box.png"));
        for (var i = 0; i < 3; i++)
        {
            using var other = SyntheticScene.Picture(300 + i);
            writer.Add($"Other_{i}", 1f, SyntheticScene.Png(other));
        }

        writer.Write(_folder.Path, ArRig.Files);
        _dataset = TargetDataset.Load(_folder.Path, ArRig.Files);
    }

    public static TheoryData<string, int, float[], float[]> Photos => new()
    {
        // Two of the wall's corners lie outside the photograph: 1% of its width everywhere.
        { "graf3.jpg", 0, Through(Graf1To3, 800, 640), [8, 8, 8, 8] },

        // The box's front face, its corners read off the photograph; the top-right one is hidden behind another box.
        { "box_in_scene.png", 1, [117.5f, 161, float.NaN, float.NaN, 265, 295, 88, 273.5f], [6, 0, 6, 6] },
    };

    [Theory]
    [MemberData(nameof(Photos))]
    public void The_picture_in_the_photo_is_found_on_its_outline_and_no_other_target_is(string photo, int target, float[] outline, float[] tolerance)
    {
        using var pipeline = VisionPipeline.FromDataset(_dataset, _host.Engine.Log);

        var result = pipeline.Process(Frame(photo));

        for (var i = 0; i < result.Targets.Length; i++)
        {
            Assert.True(result.Targets[i].Status == (i == target ? TrackingStatus.Detected : TrackingStatus.NoPose), $"target {i}: {result.Targets[i].Status}");
        }

        // The photographs' cameras are unknown, so the drawn outline (the fitted pose's) is only near; the
        // outline where the picture's features put it must sit on the picture.
        var corners = result.Targets[target].ImageCorners!;
        for (var i = 0; i < 4; i++)
        {
            var truth = new Vector2(outline[2 * i], outline[(2 * i) + 1]);
            if (float.IsNaN(truth.X))
            {
                continue;
            }

            Assert.True(Vector2.Distance(corners[i], truth) < tolerance[i], $"corner {i}: {corners[i]} against {truth}; outline {string.Join(" ", corners)}");
        }
    }

    public void Dispose() => _folder.Dispose();

    private static float[] Through(double[] h, float width, float height) =>
        new[] { (0f, 0f), (width, 0f), (width, height), (0f, height) }
            .SelectMany(p => { var q = TargetGeometry.Apply(h, p.Item1, p.Item2); return new[] { q.X, q.Y }; })
            .ToArray();

    private static byte[] Png(string file)
    {
        using var picture = Cv2.ImRead(Path.Combine(Folder, file));
        return picture.ImEncode(".png");
    }

    private static CameraFrame Frame(string file)
    {
        using var bgr = Cv2.ImRead(Path.Combine(Folder, file));
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        rgba.GetArray(out Vec4b[] pixels);
        var bytes = new byte[pixels.Length * 4];
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).CopyTo(bytes);
        return new CameraFrame(0, CameraIntrinsics.FromVerticalFieldOfView(bgr.Width, bgr.Height, 50f), bytes);
    }
}
