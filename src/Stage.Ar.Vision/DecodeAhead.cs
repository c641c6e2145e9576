using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// Decodes a video file on a thread of its own, a few frames ahead of the newest one asked for, into pooled pixel
/// buffers; the reading thread only copies the frame it shows. Frames are numbered from the file's first (0, which
/// the opener has read already), on through every loop: at the end of the file the capture is opened again and the
/// numbers go on. Frames the reader has jumped past are grabbed without being converted. Only the worker touches the
/// capture once it has started, and it disposes it when it ends.
/// </summary>
internal sealed class DecodeAhead : IDisposable
{
    /// <summary>Frames decoded beyond the newest one asked for.</summary>
    public const int Ahead = 2;

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);

    private readonly object _gate = new();
    private readonly Queue<(long Index, byte[]? Pixels)> _ready = new();
    private readonly Stack<byte[]> _free = new();
    private readonly Func<VideoCapture?> _reopen;
    private readonly int _width;
    private readonly int _height;
    private readonly int _bytes;
    private readonly Thread _thread;
    private VideoCapture _capture;
    private long _wanted;
    private long _next = 1;
    private long _inLoop = 1;
    private long _framesInFile;
    private bool _ended;
    private string? _badFrame;
    private bool _stopping;
    private int _decodedOn;

    /// <param name="capture">Open, its first frame read; from now on the worker's.</param>
    /// <param name="reopen">Opens the file again from its start, for the next loop; null when it cannot.</param>
    public DecodeAhead(VideoCapture capture, int width, int height, Func<VideoCapture?> reopen, string name)
    {
        _capture = capture;
        _reopen = reopen;
        (_width, _height, _bytes) = (width, height, width * height * 4);
        _thread = new Thread(Run) { IsBackground = true, Name = $"Decoding {name}" };
        _thread.Start();
    }

    /// <summary>The managed id of the thread the latest frame was decoded on; 0 before the first.</summary>
    public int DecodedOnThread
    {
        get
        {
            lock (_gate)
            {
                return _decodedOn;
            }
        }
    }

    /// <summary>Reads that had to wait for the worker to reach the frame due (reading thread only).</summary>
    public int Waits { get; private set; }

    /// <summary>True until the worker has let go of the file (disposed, or decoding stopped).</summary>
    public bool IsRunning => EndedAfter is null;

    /// <summary>Frames in one pass through the file, known once it has looped; 0 before.</summary>
    public long FramesInFile
    {
        get
        {
            lock (_gate)
            {
                return _framesInFile;
            }
        }
    }

    /// <summary>
    /// The newest frame up to <paramref name="wanted"/>, waiting while the worker has not decoded that far: its number,
    /// with its pixels copied into <paramref name="target"/> (false for a frame of another size or format, which
    /// leaves the target as it was). Null when the file stopped decoding before it; frames still decoded before the
    /// stop are given first.
    /// </summary>
    public (long Index, bool Copied)? Take(long wanted, byte[] target)
    {
        lock (_gate)
        {
            if (wanted > _wanted)
            {
                _wanted = wanted;
                Monitor.PulseAll(_gate);
            }

            if (_next <= wanted && !_ended)
            {
                Waits++;
            }

            while (_next <= wanted && !_ended && _thread.IsAlive)
            {
                Monitor.Wait(_gate, Poll);
            }

            (long Index, byte[]? Pixels)? newest = null;
            while (_ready.Count > 0 && _ready.Peek().Index <= wanted)
            {
                if (newest is { Pixels: { } older })
                {
                    _free.Push(older);
                }

                newest = _ready.Dequeue();
            }

            if (newest is not { } frame)
            {
                return null;
            }

            if (frame.Pixels is null)
            {
                return (frame.Index, false);
            }

            Buffer.BlockCopy(frame.Pixels, 0, target, 0, _bytes);
            _free.Push(frame.Pixels);
            Monitor.PulseAll(_gate);
            return (frame.Index, true);
        }
    }

    /// <summary>The number of frames decoded when decoding stopped; null while it goes on.</summary>
    public long? EndedAfter
    {
        get
        {
            lock (_gate)
            {
                return _ended ? _next : null;
            }
        }
    }

    /// <summary>What a frame of another size or format than the first was like, once after one was met; else null.</summary>
    public string? TakeBadFrame()
    {
        lock (_gate)
        {
            var seen = _badFrame;
            _badFrame = null;
            return seen;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        // A decode under way finishes first; the worker disposes the capture itself, so a slow one is not cut off.
        _thread.Join(TimeSpan.FromSeconds(2));
    }

    private void Run()
    {
        using var scratch = new Mat();
        try
        {
            while (NextJob() is { } job)
            {
                if (!Read(scratch, job.Convert))
                {
                    return;
                }

                // Converted outside the lock, into the buffer the job took from the pool.
                var good = job.Pixels is null || (scratch.Width == _width && scratch.Height == _height && FrameConverter.ToRgba(scratch, job.Pixels));
                lock (_gate)
                {
                    if (job.Pixels is { } pixels)
                    {
                        if (!good)
                        {
                            _badFrame = FrameConverter.Describe(scratch);
                            _free.Push(pixels);
                        }

                        _ready.Enqueue((job.Index, good ? pixels : null));
                    }

                    _next = job.Index + 1;
                    _decodedOn = Environment.CurrentManagedThreadId;
                    Monitor.PulseAll(_gate);
                }
            }
        }
        finally
        {
            _capture.Dispose();
            lock (_gate)
            {
                _ended = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Waits until the next frame is wanted; its number, whether it is shown, and a buffer for it.</summary>
    private (long Index, bool Convert, byte[]? Pixels)? NextJob()
    {
        lock (_gate)
        {
            while (!_stopping && _next > _wanted + Ahead)
            {
                Monitor.Wait(_gate);
            }

            if (_stopping)
            {
                return null;
            }

            // A frame before the newest one asked for is never shown: grabbed only.
            var convert = _next >= _wanted;
            return (_next, convert, convert ? (_free.Count > 0 ? _free.Pop() : new byte[_bytes]) : null);
        }
    }

    /// <summary>
    /// The next frame of the file, starting over at its end; false when it cannot be decoded. A frame not to be shown
    /// is only grabbed: the file moves on without its picture being retrieved into the matrix.
    /// </summary>
    private bool Read(Mat into, bool retrieve)
    {
        if (Next(into, retrieve))
        {
            _inLoop++;
            return true;
        }

        lock (_gate)
        {
            _framesInFile = _inLoop;
        }

        _capture.Dispose();
        _capture = _reopen() ?? new VideoCapture();
        _inLoop = 0;
        if (!Next(into, retrieve))
        {
            return false;
        }

        _inLoop++;
        return true;
    }

    private bool Next(Mat into, bool retrieve) => retrieve ? VideoFileSource.Read(_capture, into) : Grab();

    private bool Grab()
    {
        try
        {
            return _capture.Grab();
        }
        catch (OpenCVException)
        {
            return false;
        }
    }
}
