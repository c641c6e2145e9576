/*
 * Checks how DownloadSlots admits transfers, using hand-driven Transfer objects in place of real
 * downloads. Each one signals when its RunAsync is entered and then stays running until the test
 * calls End, so the test decides when a slot is freed. Waits for a start are capped by Bound, so a
 * transfer that gets no slot fails the test instead of hanging it.
 */
using Stage.Content;

namespace Stage.Tests.Content;

/// <summary>At most the limit of transfers at once, the rest in order once a slot frees up or the limit rises.</summary>
public sealed class DownloadSlotsTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_transfer_over_the_limit_waits_until_a_running_one_ends()
    {
        var slots = new DownloadSlots(1);
        var first = new Transfer();
        var second = new Transfer();

        slots.Run(first.RunAsync);
        slots.Run(second.RunAsync);

        Assert.Equal(1, slots.Waiting);
        await first.Started.WaitAsync(Bound);
        Assert.False(second.Started.IsCompleted);
        first.End();
        await second.Started.WaitAsync(Bound);
        Assert.Equal(0, slots.Waiting);
        second.End();
    }

    [Fact]
    public async Task A_raised_limit_starts_waiting_transfers_while_the_running_one_goes_on()
    {
        // A limit of 0 reads back as 1, so one of the three transfers starts and two wait.
        var slots = new DownloadSlots(0);
        var transfers = Enumerable.Range(0, 3).Select(_ => new Transfer()).ToArray();
        foreach (var t in transfers)
        {
            slots.Run(t.RunAsync);
        }

        Assert.Equal(1, slots.Limit);
        Assert.Equal(2, slots.Waiting);
        slots.Limit = 3;

        Assert.Equal(0, slots.Waiting);
        await Task.WhenAll(transfers.Select(t => t.Started)).WaitAsync(Bound);
        foreach (var t in transfers)
        {
            t.End();
        }
    }

    [Fact]
    public async Task A_transfer_that_throws_still_frees_its_slot()
    {
        var slots = new DownloadSlots(1);
        var next = new Transfer();

        // The delegate throws before it returns a task, so this covers a synchronous failure
        // rather than a faulted task.
        slots.Run(() => throw new InvalidOperationException("broken"));
        slots.Run(next.RunAsync);

        await next.Started.WaitAsync(Bound);
        next.End();
    }

    private sealed class Transfer
    {
        private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _end = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Started => _started.Task;

        public void End() => _end.TrySetResult();

        public async Task RunAsync()
        {
            // SetResult throws when called again, so a transfer can be run only once.
            _started.SetResult();
            await _end.Task.ConfigureAwait(false);
        }
    }
}
