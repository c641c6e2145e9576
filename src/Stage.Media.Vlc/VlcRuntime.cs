using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Stage.Logging;

namespace Stage.Media.Vlc;

/// <summary>
/// The process's one libvlc: loaded the first time films are wanted, from Debian's "libvlc.so.5" (or the library
/// <see cref="LibraryVariable"/> names). When it cannot be loaded the viewer says so once and films draw their
/// default texture; asking again gives the same answer without a second line.
/// </summary>
public sealed class VlcRuntime
{
    /// <summary>An environment setting naming the libvlc library to load (a file name or a path); "none" loads none.</summary>
    public const string LibraryVariable = "VEQ_LIBVLC";

    public const string DefaultLibrary = "libvlc.so.5";

    private static readonly object Gate = new();
    private static bool _tried;
    private static VlcRuntime? _shared;
    private static string? _failure;
    private static IntPtr _handle;

    private VlcRuntime(LibVLC vlc) => Vlc = vlc;

    public LibVLC Vlc { get; }

    /// <summary>Why libvlc could not be loaded, once it was tried and failed; null otherwise.</summary>
    public static string? Failure
    {
        get
        {
            lock (Gate)
            {
                return _failure;
            }
        }
    }

    /// <summary>The runtime, or null (with one warning for the whole process) when libvlc cannot be loaded.</summary>
    public static VlcRuntime? Start(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        lock (Gate)
        {
            if (_tried)
            {
                return _shared;
            }

            _tried = true;
            var library = Environment.GetEnvironmentVariable(LibraryVariable) is { Length: > 0 } named ? named : DefaultLibrary;
            _failure = Load(library);
            if (_failure is not null)
            {
                log.Warning($"Films cannot play: {_failure}; they show their default picture. Install Debian's libvlc5 and vlc-plugin-base for films.");
            }

            return _shared;
        }
    }

    private static string? Load(string library)
    {
        if (library == "none" || !NativeLibrary.TryLoad(library, out _handle))
        {
            return $"libvlc could not be loaded ('{library}')";
        }

        try
        {
            // The binding asks for "libvlc"; it gets the library loaded above, so no other copy is ever searched for.
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
            LibVLCSharp.Shared.Core.Initialize();
            _shared = new VlcRuntime(new LibVLC(Options));
            return null;
        }
        catch (Exception e) when (e is VLCException or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            _shared = null;
            return $"libvlc could not be started ({e.GetBaseException().Message})";
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name.StartsWith("libvlc", StringComparison.Ordinal) && !name.StartsWith("libvlccore", StringComparison.Ordinal) ? _handle : IntPtr.Zero;

    // No window, no title, no hardware decoder probing; short caches so a film starts soon after play. Frames keep
    // their size, so the converter's fast mode costs no sharpness and halves the cost of turning them into RGBA.
    private static readonly string[] Options =
    [
        "--quiet", "--no-xlib", "--no-video-title-show", "--no-osd", "--no-spu", "--no-sub-autodetect-file",
        "--no-snapshot-preview", "--no-stats", "--no-lua", "--avcodec-hw=none", "--file-caching=150", "--network-caching=250",
        "--swscale-mode=0",
    ];
}
