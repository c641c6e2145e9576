using OpenCvSharp;
using Stage.Ar.Vision;

namespace Stage.Ar.Bench;

/// <summary>
/// The city-sized dataset of the vision benchmarks: 1,000 procedural targets (320 x 240 pictures, 1 m wide) written
/// to a temporary folder and loaded back with their features. Deletes the folder when disposed.
/// </summary>
public sealed class BenchDataset : IDisposable
{
    public const int Count = 1000;

    private BenchDataset(string folder, Mat[] pictures, IReadOnlyList<DatasetTarget> targets, TargetFeatures?[] features)
    {
        Folder = folder;
        Pictures = pictures;
        Targets = targets;
        Features = features;
    }

    public string Folder { get; }

    /// <summary>Each target's picture (BGR), in dataset order.</summary>
    public IReadOnlyList<Mat> Pictures { get; }

    public IReadOnlyList<DatasetTarget> Targets { get; }

    public IReadOnlyList<TargetFeatures?> Features { get; }

    /// <summary>A new grayscale copy of target i's picture, as the pipeline takes them for sharpening detections.</summary>
    public Mat? GrayPicture(int i) => Pictures[i].CvtColor(ColorConversionCodes.BGR2GRAY);

    /// <summary>A pipeline over the whole dataset, as the viewer builds one.</summary>
    public VisionPipeline Pipeline(VisionSettings? settings = null) => new(Targets, Features, settings, GrayPicture);

    /// <summary>The bench's own names for the dataset's files.</summary>
    public static DatasetFiles Files { get; } = new("Dataset", "bench.xml", "bench.dat");

    public static BenchDataset Build(int count = Count) =>
        FromPictures([.. Enumerable.Range(0, count).Select(i => (Name: $"T{i}", Picture: Picture(1000 + i)))]);

    /// <summary>A dataset of the given pictures (BGR, each 1 m wide), written and loaded as the viewer does; it owns them.</summary>
    public static BenchDataset FromPictures(IReadOnlyList<(string Name, Mat Picture)> targets)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vision-bench-" + Guid.NewGuid().ToString("N"));
        var writer = new TargetDatasetWriter();
        foreach (var (name, picture) in targets)
        {
            writer.Add(name, 1f, picture.ImEncode(".png"));
        }

        writer.Write(folder, Files);
        var dataset = TargetDataset.Load(folder, Files);
        var features = dataset.Targets.Select(t => TargetFeatures.Parse(dataset.GetFeatures(t)!)).ToArray();
        return new BenchDataset(folder, [.. targets.Select(t => t.Picture)], dataset.Targets, features);
    }

    /// <summary>Flat colour with 50 random rectangles, discs and rings: the targets' pictures and the clutter around them.</summary>
    public static Mat Picture(int seed, int width = 320, int height = 240)
    {
        var random = new Random(seed);
        var m = new Mat(height, width, MatType.CV_8UC3, Scalar.All(random.Next(60, 200)));
        for (var i = 0; i < 50; i++)
        {
            var c = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var p = new Point(random.Next(width), random.Next(height));
            if (random.Next(2) == 0)
            {
                Cv2.Rectangle(m, new OpenCvSharp.Rect(p.X, p.Y, random.Next(8, width / 3), random.Next(8, height / 3)), c, -1);
            }
            else
            {
                Cv2.Circle(m, p, random.Next(4, width / 6), c, random.Next(2) == 0 ? -1 : 3);
            }
        }

        return m;
    }

    public void Dispose()
    {
        foreach (var p in Pictures)
        {
            p.Dispose();
        }

        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}
