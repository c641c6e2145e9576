using System.Numerics;
using Raylib_cs;
using Texture2D = Stage.Resources.Texture2D;

namespace Stage.Desktop.Drawing;

/// <summary>
/// Where one offscreen camera draws and how its picture comes back. The read into a pixel buffer is queued after
/// the frame is presented and its pixels taken once the GPU has finished it, so nothing in the frame waits for the
/// drawing to be read (Mesa's software driver, asked to read or blit a picture still being drawn, finishes the
/// drawing first, even into a pixel buffer). Without pixel buffers (an old context) the picture is read back at once.
/// Each picture carries the camera pose it was drawn from, so the pixels and their pose arrive together however late.
/// </summary>
internal sealed unsafe class OffscreenTarget : IDisposable
{
    private const int Slots = 2;
    private const ulong WaitNanoseconds = 1_000_000_000;

    private readonly GlCalls? _gl;
    private readonly uint[] _buffers = new uint[Slots];
    private readonly nint[] _fences = new nint[Slots];
    private readonly Matrix4x4[] _poses = new Matrix4x4[Slots];
    private Matrix4x4 _drawnPose;
    private int _oldest;
    private int _pending;
    private bool _unread;

    public OffscreenTarget(GlCalls? gl, int width, int height)
    {
        _gl = gl;
        (Width, Height) = (width, height);
        View = Raylib.LoadRenderTexture(width, height);
        if (gl is not null)
        {
            fixed (uint* b = _buffers)
            {
                gl.GenBuffers(Slots, b);
            }

            foreach (var b in _buffers)
            {
                gl.BindBuffer(GlCalls.PixelPackBuffer, b);
                gl.BufferData(GlCalls.PixelPackBuffer, width * height * 4, null, GlCalls.StreamRead);
            }

            gl.BindBuffer(GlCalls.PixelPackBuffer, 0);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The render texture the camera draws into; GL rows, bottom first.</summary>
    public RenderTexture2D View { get; }

    /// <summary>The camera pose of the picture last copied into the texture's pixels.</summary>
    public Matrix4x4 TakenPose { get; private set; }

    /// <summary>
    /// After the view is drawn from <paramref name="pose"/> and unbound: its read waits for <see cref="QueueRead"/>;
    /// without pixel buffers it is read here and now (true: the pixels are in).
    /// </summary>
    public bool Drawn(Texture2D texture, Matrix4x4 pose)
    {
        if (_gl is null)
        {
            ReadNow(View.Texture, texture);
            TakenPose = pose;
            return true;
        }

        _drawnPose = pose;
        _unread = true;
        return false;
    }

    /// <summary>
    /// Queues the read of the last picture drawn into a pixel buffer. Called once the frame is presented: a driver
    /// that reads at once (Mesa's software one does) then finds the picture finished and only copies it, and one
    /// that reads on the GPU has it a frame or two later.
    /// </summary>
    public void QueueRead(Texture2D texture)
    {
        if (_gl is not { } gl || !_unread)
        {
            return;
        }

        _unread = false;
        if (_pending == Slots)
        {
            // Both buffers still wait: the GPU is two frames behind; take the older one now rather than drop it.
            Take(texture, wait: true);
        }

        var slot = (_oldest + _pending) % Slots;
        gl.BindFramebuffer(GlCalls.ReadFramebuffer, View.Id);
        gl.BindBuffer(GlCalls.PixelPackBuffer, _buffers[slot]);
        gl.ReadPixels(0, 0, Width, Height, GlCalls.Rgba, GlCalls.UnsignedByte, null);
        gl.BindBuffer(GlCalls.PixelPackBuffer, 0);
        gl.BindFramebuffer(GlCalls.ReadFramebuffer, 0);
        _fences[slot] = gl.FenceSync(GlCalls.SyncGpuCommandsComplete, 0);
        _poses[slot] = _drawnPose;
        _pending++;
    }

    /// <summary>
    /// Copies the newest finished read into the texture's pixels (top row first), with its pose into
    /// <see cref="TakenPose"/>, and marks it changed; older finished reads are dropped unread. False when none has
    /// finished (or, waiting, none was queued) or the buffer could not be mapped.
    /// </summary>
    public bool Take(Texture2D texture, bool wait)
    {
        if (_gl is not { } gl)
        {
            return false;
        }

        var finished = 0;
        while (finished < _pending && Finished(gl, _fences[(_oldest + finished) % Slots], wait && finished == 0))
        {
            finished++;
        }

        if (finished == 0)
        {
            return false;
        }

        var copied = false;
        for (var i = 0; i < finished; i++)
        {
            var slot = (_oldest + i) % Slots;
            gl.DeleteSync(_fences[slot]);
            _fences[slot] = 0;
            if (i == finished - 1 && Copy(gl, _buffers[slot], texture))
            {
                TakenPose = _poses[slot];
                copied = true;
            }
        }

        _oldest = (_oldest + finished) % Slots;
        _pending -= finished;
        return copied;
    }

    public void Dispose()
    {
        if (_gl is { } gl)
        {
            foreach (var f in _fences)
            {
                if (f != 0)
                {
                    gl.DeleteSync(f);
                }
            }

            fixed (uint* b = _buffers)
            {
                gl.DeleteBuffers(Slots, b);
            }
        }

        Raylib.UnloadRenderTexture(View);
    }

    private static bool Finished(GlCalls gl, nint fence, bool wait)
    {
        var status = gl.ClientWaitSync(fence, GlCalls.SyncFlushCommands, wait ? WaitNanoseconds : 0);
        return status is GlCalls.AlreadySignaled or GlCalls.ConditionSatisfied;
    }

    /// <summary>GL rows go bottom-up and engine textures top-down: the copy out of the buffer turns them over.</summary>
    private bool Copy(GlCalls gl, uint buffer, Texture2D texture)
    {
        var row = Width * 4;
        gl.BindBuffer(GlCalls.PixelPackBuffer, buffer);
        var mapped = (byte*)gl.MapBufferRange(GlCalls.PixelPackBuffer, 0, row * Height, GlCalls.MapRead);
        if (mapped is not null)
        {
            fixed (byte* pixels = texture.Pixels)
            {
                for (var y = 0; y < Height; y++)
                {
                    Buffer.MemoryCopy(mapped + ((Height - 1 - y) * row), pixels + (y * row), row, row);
                }
            }

            gl.UnmapBuffer(GlCalls.PixelPackBuffer);
            texture.Apply();
        }

        gl.BindBuffer(GlCalls.PixelPackBuffer, 0);
        return mapped is not null;
    }

    private static void ReadNow(Raylib_cs.Texture2D gpu, Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(gpu);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var row = texture.Width * 4;
            var source = new ReadOnlySpan<byte>(image.Data, row * texture.Height);
            var pixels = texture.Pixels.AsSpan();
            for (var y = 0; y < texture.Height; y++)
            {
                source.Slice((texture.Height - 1 - y) * row, row).CopyTo(pixels.Slice(y * row, row));
            }

            texture.Apply();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
