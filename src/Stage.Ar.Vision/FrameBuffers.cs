namespace Stage.Ar.Vision;

/// <summary>
/// Pixel buffers for frames handed to the vision worker, reused: at most three are in use (the frame being
/// analysed, the one waiting, the one being filled). Return is called under the caller's lock; Copy takes a free
/// buffer under its own.
/// </summary>
internal sealed class FrameBuffers
{
    private readonly Stack<byte[]> _free = new();

    /// <summary>A copy of the pixels in a free buffer of their length (a new one when none is free); null for none.</summary>
    public byte[]? Copy(byte[]? pixels)
    {
        if (pixels is null)
        {
            return null;
        }

        byte[]? buffer = null;
        lock (_free)
        {
            while (buffer is null && _free.TryPop(out var b))
            {
                // A buffer of another size (the source changed) is dropped.
                buffer = b.Length == pixels.Length ? b : null;
            }
        }

        buffer ??= new byte[pixels.Length];
        pixels.CopyTo(buffer, 0);
        return buffer;
    }

    /// <summary>A buffer no frame uses any more.</summary>
    public void Return(byte[]? buffer)
    {
        if (buffer is null)
        {
            return;
        }

        lock (_free)
        {
            _free.Push(buffer);
        }
    }
}
