using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// OpenCV runs on one thread in this process. Its own pool (a thread per core by default) spreads a frame's small
/// steps over every core and burns far more CPU in spinning and waking than it saves: on still frames about twice
/// the CPU time, most of it in the kernel, for no shorter frame. The vision worker is a thread of its own beside the
/// frame loop; that is the parallelism that pays.
/// </summary>
public static class VisionThreads
{
    private static int _set;

    /// <summary>Sets OpenCV to one thread, once per process; called wherever OpenCV starts work.</summary>
    public static void UseOne()
    {
        if (Interlocked.Exchange(ref _set, 1) == 0)
        {
            Cv2.SetNumThreads(1);
        }
    }
}
