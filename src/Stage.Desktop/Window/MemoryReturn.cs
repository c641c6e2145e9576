using System.Runtime.InteropServices;

namespace Stage.Desktop.Window;

/// <summary>
/// Gives memory freed in bulk back to the system at once: pictures let go after upload are tens of MB the garbage
/// collector would otherwise keep until a full collection that may be minutes away, and the C heap keeps what the
/// driver's shader compiler freed at start. A compacting collection costs tens of ms, so it runs only in a frame
/// already long (the start, a scene's build, a jump); in a steady frame a background collection frees the pictures
/// without stopping the frame, and the compacting one waits for the next long frame.
/// </summary>
internal static partial class MemoryReturn
{
    /// <summary>Freed bytes worth a full collection.</summary>
    public const long Worthwhile = 16L * 1024 * 1024;

    /// <summary>A frame this long is a visible hitch already: a compacting collection in it is not seen apart.</summary>
    public static readonly TimeSpan LongFrame = TimeSpan.FromMilliseconds(100);

    /// <summary>A full collection that runs beside the frame (about 1 ms on the calling thread).</summary>
    public static void InBackground() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);

    public static void Now()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _ = MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Another C library: it keeps its own ways.
            }
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
