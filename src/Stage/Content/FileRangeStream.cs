/*
 * Serves a slice of a file as a stream by keeping its own position and turning it into a file
 * offset on each read. The constructor opens the file and checks that the range fits; both read
 * paths then pass RandomAccess an explicit offset, so the FileStream's own position plays no part.
 * Seeking changes only the position field, which has no lock, so one instance serves one reader at
 * a time.
 */
namespace Stage.Content;

/// <summary>A read-only window on a file: position 0 is the range's first byte and reads stop at its end.</summary>
internal sealed class FileRangeStream : Stream
{
    private readonly FileStream _file;
    private readonly FileRange _range;
    private long _position;

    public FileRangeStream(FileRange range)
    {
        if (range.Offset < 0 || range.Length < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(range), "the range is not valid");
        }

        _range = range;
        // Buffer size 0 because reads go straight to the handle and would bypass a FileStream
        // buffer.
        _file = new FileStream(range.File, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.RandomAccess);
        if (_file.Length < range.End)
        {
            // A constructor that throws leaves the caller nothing to dispose, so the handle is
            // closed here first.
            _file.Dispose();
            throw new IOException($"'{range.File}' is shorter than the range it should hold");
        }
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => _range.Length;

    public override long Position
    {
        get => _position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // Zero or negative after a seek to or past the end, which then reads as end of stream.
        var left = _range.Length - _position;
        if (left <= 0 || buffer.Length == 0)
        {
            return 0;
        }

        // With Offset 1000, Length 50 and position 40, a 64-byte buffer is cut to 10 bytes, read
        // from file offset 1040.
        var n = RandomAccess.Read(_file.SafeFileHandle, buffer[..(int)Math.Min(buffer.Length, left)], _range.Offset + _position);
        _position += n;
        return n;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var left = _range.Length - _position;
        if (left <= 0 || buffer.Length == 0)
        {
            return 0;
        }

        var n = await RandomAccess.ReadAsync(_file.SafeFileHandle, buffer[..(int)Math.Min(buffer.Length, left)], _range.Offset + _position, cancellationToken).ConfigureAwait(false);
        // Moves only once the read has completed, so a cancelled or failed one leaves the position
        // unchanged.
        _position += n;
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override long Seek(long offset, SeekOrigin origin)
    {
        var target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            SeekOrigin.End => _range.Length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        // A target past the end is accepted; with Length 50, -10 from the end gives 40 and -60
        // throws.
        ArgumentOutOfRangeException.ThrowIfNegative(target, nameof(offset));
        _position = target;
        return target;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException("the range is read-only");

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("the range is read-only");

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _file.Dispose();
        }

        base.Dispose(disposing);
    }
}
