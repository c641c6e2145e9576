namespace Stage.Ar.Vision.Tests;

public class VisionThreadsTests
{
    [Fact]
    public void OpenCV_runs_on_one_thread_once_a_pipeline_exists_on_every_thread()
    {
        using var pipeline = new VisionPipeline([], []);

        // The setting is made where the backend starts and holds on the vision worker's thread too.
        var seen = 0;
        var worker = new Thread(() => seen = OpenCvSharp.Cv2.GetNumThreads());
        worker.Start();
        worker.Join();
        Assert.Equal(1, OpenCvSharp.Cv2.GetNumThreads());
        Assert.Equal(1, seen);
    }
}
