/*
 * Runs the content server over real HTTP with each kind of fault switched on and checks what a
 * client then sees: delays, a paced body, 500 answers, a body cut short or a refused connection. A
 * test builds a FaultSettings, starts its own server with it through Served, and judges by the
 * answers, by the waits queued in Record, or by the settings object itself, whose CutCount goes
 * down as cuts are spent.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;

namespace Veq.Server.Tests;

public class FaultTests
{
    /// <summary>
    /// Filled on the server's side and read by the test, hence a concurrent queue. xUnit makes a
    /// new instance for each test case, so it starts empty.
    /// </summary>
    private readonly ConcurrentQueue<TimeSpan> _waits = new();

    // The server's waits are recorded instead of slept, so the tests see the exact delay asked for.
    private Task Record(TimeSpan wait, CancellationToken token)
    {
        _waits.Enqueue(wait);
        // An already completed task lets the server go straight on, so seconds of asked delay cost
        // no real time.
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Latency_is_added_once_per_request_and_only_where_faults_apply()
    {
        var faults = new FaultSettings { Latency = TimeSpan.FromMilliseconds(250), OnlyUnder = "/AssetBundles/" };
        await using var s = await Served.StartAsync(r => r.Add("AssetBundles/p.pack", 100), faults, Record);

        await s.Client.GetByteArrayAsync("AssetBundles/p.pack");
        await s.Client.GetByteArrayAsync("InternetCheck/InternetCheck.txt");

        // Only the first path lies under OnlyUnder. The comparison covers the count too, so a
        // second wait would fail it.
        Assert.Equal([TimeSpan.FromMilliseconds(250)], _waits);
    }

    [Fact]
    public async Task Bandwidth_limit_spends_the_time_the_bytes_cost_in_small_slices()
    {
        byte[] pack = [];
        var faults = new FaultSettings { BandwidthBytesPerSecond = 4_000 };
        await using var s = await Served.StartAsync(r => pack = r.Add("AssetBundles/p.pack", 10_000), faults, Record);

        Assert.Equal(pack, await s.Client.GetByteArrayAsync("AssetBundles/p.pack"));

        // 10,000 bytes at 4,000 a second cost 2.5 s.
        Assert.Equal(2.5, _waits.Sum(w => w.TotalSeconds), 6);
        // At this rate 0.1 s pays for 400 bytes, so the 2.5 s must come in at least 25 waits.
        Assert.All(_waits, w => Assert.True(w <= TimeSpan.FromSeconds(0.1), $"one wait of {w}"));
    }

    [Theory]
    [InlineData(0.0, 0, 0)]
    [InlineData(1.0, 200, 200)]
    [InlineData(0.3, 40, 80)]
    public async Task Failure_share_answers_that_share_with_500(double share, int least, int most)
    {
        var faults = new FaultSettings { FailureShare = share, FailureSeed = 7 };
        await using var s = await Served.StartAsync(faults: faults);

        // Statuses holds true for a success, so the false ones are the 500s. A share of 0.3 over
        // 200 requests means about 60, and 40 to 80 leaves room for chance.
        var failed = (await Statuses(s, 200)).Count(ok => !ok);

        Assert.InRange(failed, least, most);
    }

    [Fact]
    public async Task Failure_pattern_repeats_for_a_seed_and_changes_with_it()
    {
        // Starts a new server for each pattern, so that every one is read from its first request.
        async Task<bool[]> Pattern(int seed)
        {
            await using var s = await Served.StartAsync(faults: new FaultSettings { FailureShare = 0.5, FailureSeed = seed });
            return await Statuses(s, 40);
        }

        var first = await Pattern(3);
        Assert.Equal(first, await Pattern(3));
        Assert.NotEqual(first, await Pattern(4));
    }

    [Fact]
    public async Task Cut_body_ends_the_connection_short_of_its_length_and_a_range_request_gets_the_rest()
    {
        byte[] pack = [];
        var faults = new FaultSettings { CutAfterBytes = 4_096, CutCount = 1 };
        await using var s = await Served.StartAsync(r => pack = r.Add("AssetBundles/p.pack", 50_000), faults);

        // Returns once the headers are in. With the default option the broken body would throw
        // here, before the promised length could be checked.
        var answer = await s.Client.GetAsync("AssetBundles/p.pack", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(50_000, answer.Content.Headers.ContentLength);
        var received = new MemoryStream();
        var body = await answer.Content.ReadAsStreamAsync();
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
        // The client may lose bytes sent just before the connection broke, so any length up to the
        // cut will do, even none.
        Assert.InRange(received.Length, 0, 4_096);
        Assert.Equal(pack.AsSpan(0, (int)received.Length).ToArray(), received.ToArray());

        // The cut was the only one asked for: the resume comes through whole.
        using var resume = new HttpRequestMessage(HttpMethod.Get, "AssetBundles/p.pack");
        // Open-ended from the first missing byte: after 4,096 received bytes it asks for the
        // remaining 45,904.
        resume.Headers.Range = new RangeHeaderValue(received.Length, null);
        var rest = await s.Client.SendAsync(resume);
        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        byte[] whole = [.. received.ToArray(), .. await rest.Content.ReadAsByteArrayAsync()];
        Assert.Equal(pack, whole);
        Assert.Equal(0, faults.CutCount);
    }

    [Fact]
    public async Task Answers_shorter_than_the_cut_are_whole_and_do_not_use_it_up()
    {
        byte[] small = [];
        // The small pack is exactly as long as the cut point, which still counts as whole.
        var faults = new FaultSettings { CutAfterBytes = 1_000, CutCount = 1 };
        await using var s = await Served.StartAsync(r =>
        {
            small = r.Add("AssetBundles/small.pack", 1_000);
            r.Add("AssetBundles/big.pack", 5_000);
        }, faults);

        Assert.Equal(small, await s.Client.GetByteArrayAsync("AssetBundles/small.pack"));
        Assert.Equal(1, faults.CutCount);
        // GetByteArrayAsync buffers the body itself and reports the break as HttpRequestException,
        // not as the IOException a stream read gives.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => s.Client.GetByteArrayAsync("AssetBundles/big.pack"));
        Assert.Equal(0, faults.CutCount);
    }

    [Fact]
    public async Task Refusing_connections_fails_requests_until_switched_off()
    {
        await using var s = await Served.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await s.Client.GetAsync("/")).StatusCode);

        s.Server.Faults.RefuseConnections = true;
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => s.Client.GetAsync("/"));
        // A new client has no kept-alive connection to reuse, so this one has to open its own.
        using (var fresh = new HttpClient())
        {
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => fresh.GetAsync(s.Server.BaseUrl + "/"));
        }

        s.Server.Faults.RefuseConnections = false;
        Assert.Equal(HttpStatusCode.OK, (await s.Client.GetAsync("/")).StatusCode);
    }

    /// <summary>
    /// Sends the requests one after another, so that index i is the answer to request i and two
    /// patterns can be compared. Any status but 200 or 500 fails the test.
    /// </summary>
    private static async Task<bool[]> Statuses(Served s, int count)
    {
        var statuses = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var answer = await s.Client.GetAsync("InternetCheck/InternetCheck.txt");
            Assert.True(answer.StatusCode is HttpStatusCode.OK or HttpStatusCode.InternalServerError);
            statuses[i] = answer.IsSuccessStatusCode;
        }

        return statuses;
    }
}
