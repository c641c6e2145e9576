/*
 * Applies the injected faults to a request in a fixed order: abort, path filter, delay, random
 * 500, then a limited body. InvokeAsync reads the shared FaultSettings as it goes, so a change
 * reaches a running server. Requests outside the path filter, or with no rate or cut set, reach
 * the next handler with their response body unwrapped.
 */
using Microsoft.AspNetCore.Http.Features;

namespace Veq.Server;

/// <summary>Applies the <see cref="FaultSettings"/> to each request, first in the pipeline.</summary>
internal sealed class FaultMiddleware
{
    private readonly FaultSettings _faults;

    private readonly Func<TimeSpan, CancellationToken, Task> _delay;

    /// <summary>
    /// Guards _random and _seed together: requests run concurrently, and Random is not thread-safe.
    /// </summary>
    private readonly Lock _draw = new();

    private Random _random;

    private int _seed;

    public FaultMiddleware(FaultSettings faults, Func<TimeSpan, CancellationToken, Task> delay)
    {
        _faults = faults;
        _delay = delay;
        _seed = faults.FailureSeed;
        _random = new Random(_seed);
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var faults = _faults;
        // Tested before the path filter, so OnlyUnder does not narrow it.
        if (faults.RefuseConnections)
        {
            context.Abort();
            return;
        }

        if (!faults.AppliesTo(context.Request.Path.Value ?? "/"))
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        var token = context.RequestAborted;
        if (faults.Latency > TimeSpan.Zero)
        {
            await _delay(faults.Latency, token).ConfigureAwait(false);
        }

        if (Fails(faults))
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = "text/plain";
            await context.Response.WriteAsync("Injected failure\n", token).ConfigureAwait(false);
            return;
        }

        // Copied once, so the null test and the stream agree even if the settings change
        // meanwhile.
        var rate = faults.BandwidthBytesPerSecond;
        var cut = faults.CutAfterBytes;
        if (rate is null && cut is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        var original = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        var stream = new FaultStream(original.Stream, rate, cut, faults.TryTakeCut, context.Abort, _delay);
        var body = new StreamResponseBodyFeature(stream, original);
        context.Features.Set<IHttpResponseBodyFeature>(body);
        try
        {
            await next(context).ConfigureAwait(false);
            // Pushes out what the wrapper's writer still buffers, through the fault stream, before
            // the original feature returns.
            await body.CompleteAsync().ConfigureAwait(false);
        }
        finally
        {
            context.Features.Set(original);
        }
    }

    private bool Fails(FaultSettings faults)
    {
        // Returns without drawing, so such requests do not advance the seeded sequence.
        if (faults.FailureShare <= 0)
        {
            return false;
        }

        lock (_draw)
        {
            // A new seed starts its own sequence, so a drill can be repeated on a running server.
            if (faults.FailureSeed != _seed)
            {
                _seed = faults.FailureSeed;
                _random = new Random(_seed);
            }

            // NextDouble stays below 1, so a share of 1 fails every draw and 0.25 about one in
            // four.
            return _random.NextDouble() < faults.FailureShare;
        }
    }
}
