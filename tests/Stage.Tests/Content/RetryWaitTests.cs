/*
 * Pins the wait before each retry under default settings: 50 ms, times four per further attempt,
 * so attempt 5 would be 12,800 ms and is cut to 5,000.
 */
using Stage.Content;

namespace Stage.Tests.Content;

public sealed class RetryWaitTests
{
    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 200)]
    [InlineData(3, 800)]
    [InlineData(4, 3_200)]
    [InlineData(5, 5_000)]
    [InlineData(40, 5_000)]
    public void Retries_start_small_grow_fourfold_and_stop_at_the_cap(int attempt, int milliseconds) =>
        Assert.Equal(TimeSpan.FromMilliseconds(milliseconds), PackTransfer.RetryWait(new AssetBundleManagerSettings(), attempt));
}
