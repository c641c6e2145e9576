namespace Stage.Media.Vlc;

/// <summary>
/// Hands whole frames from the decoder's thread to the main thread without tearing: three pinned RGBA buffers, one
/// being written, one ready, one being copied out; the writer never takes the other two, so neither side waits on
/// the other's copy.
/// </summary>
internal sealed class FrameExchange
{
    private readonly object _gate = new();
    private byte[][] _buffers = [];
    private int _ready = -1;
    private int _reading = -1;
    private long _serial;
    private long _taken;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Frames finished by the decoder so far.</summary>
    public long Finished => Interlocked.Read(ref _serial);

    /// <summary>New buffers for a new frame size; the frame held so far is dropped.</summary>
    public void Resize(int width, int height)
    {
        lock (_gate)
        {
            if (width == Width && height == Height && _buffers.Length == 3)
            {
                return;
            }

            var bytes = checked(width * height * 4);
            _buffers = [GC.AllocateArray<byte>(bytes, pinned: true), GC.AllocateArray<byte>(bytes, pinned: true), GC.AllocateArray<byte>(bytes, pinned: true)];
            Width = width;
            Height = height;
            _ready = -1;
            _reading = -1;
        }
    }

    /// <summary>The buffer to decode the next frame into, and its number for <see cref="EndWrite"/>.</summary>
    public (byte[] Buffer, int Index) BeginWrite()
    {
        lock (_gate)
        {
            var i = 0;
            while (i == _ready || i == _reading)
            {
                i++;
            }

            return (_buffers[i], i);
        }
    }

    /// <summary>The frame in buffer <paramref name="index"/> is whole: it is the newest now.</summary>
    public void EndWrite(int index)
    {
        lock (_gate)
        {
            if (index < _buffers.Length)
            {
                _ready = index;
                _serial++;
            }
        }
    }

    /// <summary>Copies the newest frame into <paramref name="target"/> when there is one not copied yet and the sizes agree.</summary>
    public bool CopyNewest(Span<byte> target)
    {
        byte[] source;
        lock (_gate)
        {
            if (_ready < 0 || _serial == _taken || target.Length != _buffers[_ready].Length)
            {
                return false;
            }

            _reading = _ready;
            _taken = _serial;
            source = _buffers[_reading];
        }

        source.CopyTo(target);
        lock (_gate)
        {
            _reading = -1;
        }

        return true;
    }
}
