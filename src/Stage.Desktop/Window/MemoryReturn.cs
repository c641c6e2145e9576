using System.Runtime.InteropServices;

namespace Stage.Desktop.Window;

/// <summary>
/// Gives memory freed in bulk back to the system at once: pictures let go after upload are tens of MB the garbage
/// collector would otherwise keep until a full collection that may be minutes away, and the C heap keeps what the
/// driver's shader compiler freed at start.
/// </summary>
internal static partial class MemoryReturn
{
    /// <summary>Freed bytes worth a full collection now (one in a frame already long: the start, a scene's build).</summary>
    public const long Worthwhile = 16L * 1024 * 1024;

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
