using OpenCvSharp;

namespace Stage.Ar.Vision.Tests;

/// <summary>A written and loaded dataset of procedural pictures (target i is 1 m + i/2 wide) with a synchronous pipeline.</summary>
internal sealed class VisionRig : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <param name="picture">Target i's picture (the procedural one of seed 100 + i when not given).</param>
    public VisionRig(int targets = 1, Action<string>? breakDataset = null, VisionSettings? settings = null, Func<int, Mat>? picture = null)
    {
        var writer = new TargetDatasetWriter();
        for (var i = 0; i < targets; i++)
        {
            Pictures.Add(picture?.Invoke(i) ?? SyntheticScene.Picture(100 + i));
            writer.Add($"Mural_{i}", 1f + (i * 0.5f), SyntheticScene.Png(Pictures[i]));
        }

        writer.Write(_folder.Path, ArRig.Files);
        breakDataset?.Invoke(_folder.Path);
        Dataset = TargetDataset.Load(_folder.Path, ArRig.Files);
        Tracker = new VisionTracker(Dataset, Host.Engine.Log, settings, synchronous: true);
        Trackables = Dataset.Targets.Select((t, i) => new Trackable(i, t)).ToList();
        Update = new TrackerUpdate(Trackables);
        Tracker.Start(Trackables);
    }

    public HeadlessHost Host { get; } = new();

    public List<Mat> Pictures { get; } = new();

    public TargetDataset Dataset { get; }

    public VisionTracker Tracker { get; }

    public List<Trackable> Trackables { get; }

    public TrackerUpdate Update { get; }

    public IEnumerable<string> Errors => Host.LogLines.Where(l => l.StartsWith("error:", StringComparison.Ordinal));

    public IEnumerable<string> Warnings => Host.LogLines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal));

    /// <summary>Runs one AR update on a frame and gives the tracker's result for it.</summary>
    public VisionFrameResult Step(CameraFrame frame)
    {
        Update.Frame = frame;
        Update.Time = frame.Timestamp;
        Tracker.Update(Update);
        return Tracker.LastResult!;
    }

    public void Dispose()
    {
        Tracker.Dispose();
        foreach (var p in Pictures)
        {
            p.Dispose();
        }

        Host.Dispose();
        _folder.Dispose();
    }
}
