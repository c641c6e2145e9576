namespace Stage.Ar.Vision.Tests;

public class VisionThreadsTests
{
    [Fact]
    public void OpenCV_runs_on_one_thread_once_a_pipeline_exists()
    {
        using var pipeline = new VisionPipeline([], []);

        Assert.Equal(1, OpenCvSharp.Cv2.GetNumThreads());
    }
}
