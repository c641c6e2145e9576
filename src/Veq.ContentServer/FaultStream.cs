namespace Veq.Server;

/// <summary>
/// The response body under a bandwidth limit and a cut: writes go out in slices of a tenth of a second's worth,
/// each followed by the wait it costs, and once the cut is reached the connection is aborted and the rest dropped.
/// </summary>
internal sealed class FaultStream : Stream
{
    private static readonly TimeSpan DrainTime = TimeSpan.FromMilliseconds(50);

    private readonly Stream _inner;

    private readonly long? _rate;

    private long? _cutAfter;

    private readonly Func<bool> _takeCut;

    private readonly Action _abort;

    private readonly Func<TimeSpan, CancellationToken, Task> _delay;

    private long _written;

    private bool _cut;

    public FaultStream(Stream inner, long? rate, long? cutAfter, Func<bool> takeCut, Action abort,
        Func<TimeSpan, CancellationToken, Task> delay)
    {
        _inner = inner;
        _rate = rate is > 0 ? rate : null;
        _cutAfter = cutAfter is >= 0 ? cutAfter : null;
        _takeCut = takeCut;
        _abort = abort;
        _delay = delay;
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (!buffer.IsEmpty && !_cut)
        {
            var slice = buffer.Length;
            if (_rate is { } rate)
            {
                slice = (int)Math.Min(slice, Math.Max(1, rate / 10));
            }

            var untilCut = _cutAfter - _written;
            var cutting = untilCut is { } left && left <= slice;
            if (cutting)
            {
                slice = (int)untilCut!.Value;
            }

            if (slice > 0)
            {
                await _inner.WriteAsync(buffer[..slice], cancellationToken).ConfigureAwait(false);
                _written += slice;
                buffer = buffer[slice..];
                if (_rate is { } r)
                {
                    await _delay(TimeSpan.FromSeconds((double)slice / r), cancellationToken).ConfigureAwait(false);
                }
            }

            if (cutting && !buffer.IsEmpty)
            {
                if (!_takeCut())
                {
                    _cutAfter = null;
                    continue;
                }

                await _inner.FlushAsync(cancellationToken).ConfigureAwait(false);
                _cut = true;
                // An abort drops what the transport has not sent yet; give it a moment so the client sees the
                // head and the bytes before the cut, as it would from a server that dies mid-answer.
                await Task.Delay(DrainTime, CancellationToken.None).ConfigureAwait(false);
                _abort();
            }
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) =>
        _cut ? Task.CompletedTask : _inner.FlushAsync(cancellationToken);

    public override void Flush() => FlushAsync(CancellationToken.None).GetAwaiter().GetResult();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
