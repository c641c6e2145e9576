/*
 * Resolves OpenGL entry points out of the loaded raylib library and exposes them as typed
 * unmanaged function pointers. Load is the way in, since the constructor is private: it finds each
 * export, reads the pointer stored there, and builds one instance only if all were found. That
 * instance is kept in a static field and handed to later callers, while a failed lookup is not
 * remembered. Callers must handle null and make the calls on the thread where the GL context is
 * current.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stage.Desktop.Drawing;

/// <summary>
/// The few GL calls rlgl does not wrap (pixel buffers, fences, a depth-only clear), taken from the pointers raylib's
/// own loader filled when the window opened, so they are the context's functions whatever the driver. Null when the
/// library does not export them or the context lacks them (older than GL 3.2).
/// </summary>
internal sealed unsafe class GlCalls
{
    /// <summary>
    /// Enum and flag arguments for the pointers below, typed int because those signatures take GL
    /// enums and bit fields as int.
    /// </summary>
    public const int ReadFramebuffer = 0x8CA8;
    public const int DepthBufferBit = 0x0100;
    public const int PixelPackBuffer = 0x88EB;
    public const int StreamRead = 0x88E1;
    public const int MapRead = 0x0001;
    public const int Rgba = 0x1908;
    public const int UnsignedByte = 0x1401;
    public const int SyncGpuCommandsComplete = 0x9117;
    public const int AlreadySignaled = 0x911A;
    public const int ConditionSatisfied = 0x911C;
    public const int SyncFlushCommands = 0x0001;

    /// <summary>
    /// Set only after a complete lookup, so a non-null value means every pointer in it is non-zero.
    /// </summary>
    private static GlCalls? _loaded;

    private GlCalls()
    {
    }

    public delegate* unmanaged<int, uint*, void> GenBuffers { get; private init; }

    public delegate* unmanaged<int, uint*, void> DeleteBuffers { get; private init; }

    public delegate* unmanaged<int, uint, void> BindBuffer { get; private init; }

    public delegate* unmanaged<int, nint, void*, int, void> BufferData { get; private init; }

    public delegate* unmanaged<int, nint, nint, int, void*> MapBufferRange { get; private init; }

    public delegate* unmanaged<int, byte> UnmapBuffer { get; private init; }

    /// <summary>
    /// With a buffer bound to PixelPackBuffer, GL takes the last argument as a byte offset into
    /// that buffer, not as a memory address.
    /// </summary>
    public delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels { get; private init; }

    public delegate* unmanaged<int, uint, void> BindFramebuffer { get; private init; }

    public delegate* unmanaged<int, void> Clear { get; private init; }

    public delegate* unmanaged<int, int, nint> FenceSync { get; private init; }

    public delegate* unmanaged<nint, int, ulong, int> ClientWaitSync { get; private init; }

    public delegate* unmanaged<nint, void> DeleteSync { get; private init; }

    /// <summary>The calls of the current context; looked up once, after the window has opened.</summary>
    public static GlCalls? Load()
    {
        if (_loaded is not null)
        {
            return _loaded;
        }

        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
        {
            return null;
        }

        // The export is a variable that holds the function's address, not the function itself,
        // hence the extra dereference. Before the loader has filled it, the variable reads 0,
        // which counts as missing just like an absent export.
        nint Find(string name) =>
            NativeLibrary.TryGetExport(library, "glad_" + name, out var slot) && slot != 0 ? *(nint*)slot : 0;

        // The order here must match the indexes in the initializer below: a swapped pair would
        // still compile and then call the wrong function.
        var p = new[]
        {
            Find("glGenBuffers"), Find("glDeleteBuffers"), Find("glBindBuffer"), Find("glBufferData"),
            Find("glMapBufferRange"), Find("glUnmapBuffer"), Find("glReadPixels"), Find("glBindFramebuffer"),
            Find("glClear"), Find("glFenceSync"), Find("glClientWaitSync"), Find("glDeleteSync"),
        };
        // All or nothing, so callers need one null check instead of one per function. Nothing is
        // cached here, so a call made too early can succeed when repeated later.
        if (p.Any(f => f == 0))
        {
            return null;
        }

        _loaded = new GlCalls
        {
            GenBuffers = (delegate* unmanaged<int, uint*, void>)p[0],
            DeleteBuffers = (delegate* unmanaged<int, uint*, void>)p[1],
            BindBuffer = (delegate* unmanaged<int, uint, void>)p[2],
            BufferData = (delegate* unmanaged<int, nint, void*, int, void>)p[3],
            MapBufferRange = (delegate* unmanaged<int, nint, nint, int, void*>)p[4],
            UnmapBuffer = (delegate* unmanaged<int, byte>)p[5],
            ReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)p[6],
            BindFramebuffer = (delegate* unmanaged<int, uint, void>)p[7],
            Clear = (delegate* unmanaged<int, void>)p[8],
            FenceSync = (delegate* unmanaged<int, int, nint>)p[9],
            ClientWaitSync = (delegate* unmanaged<nint, int, ulong, int>)p[10],
            DeleteSync = (delegate* unmanaged<nint, void>)p[11],
        };
        return _loaded;
    }
}
