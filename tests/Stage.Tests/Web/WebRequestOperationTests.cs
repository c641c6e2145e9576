/*
 * Polls a running operation from the test thread while the request proceeds elsewhere, and checks
 * what may be seen before, at and after its end. RawTcpServer handlers write the response bytes by
 * hand, which allows pauses, truncated bodies and false lengths; LocalHttpServer serves the
 * ordinary routes. The common rule is that status and body stay empty until IsDone turns true, and
 * that from then on the result no longer changes. Waits go through SpinWait or the Completion
 * task.
 */
using System.Text;
using Stage.Web;

namespace Stage.Tests.Web;

/// <summary>The operation polled from another thread, against servers that misbehave on purpose.</summary>
public sealed class WebRequestOperationTests
{
    /// <summary>
    /// Limits each wait, so that a request that never finishes fails its test instead of hanging
    /// the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public void Progress_follows_the_body_and_the_request_is_not_done_before_its_last_byte()
    {
        // Holds back the last 75 bytes until the test has looked at the half-finished request;
        // without this gate the body could be complete before the first assertion.
        var release = new TaskCompletionSource();
        using var server = new RawTcpServer(async (s, ct) =>
        {
            await RawTcpServer.ReadRequestHead(s, ct);
            await RawTcpServer.Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n" + new string('a', 25), ct);
            await release.Task.WaitAsync(ct);
            await RawTcpServer.Send(s, new string('b', 75), ct);
        });

        var op = WebRequest.Get(server.Url("/pack.assetBundle")).Send();

        Assert.True(SpinWait.SpinUntil(() => op.Progress >= 0.25f, Bound));
        Assert.False(op.IsDone);
        // 25 of 100 bytes is exactly 0.25, which a float holds without rounding, so plain equality
        // works. The head with its status 200 has arrived by now, yet StatusCode must still read
        // 0.
        Assert.Equal(0.25f, op.Progress);
        Assert.Equal(0, op.StatusCode);
        Assert.Empty(op.Bytes);
        release.SetResult();
        Assert.True(SpinWait.SpinUntil(() => op.IsDone, Bound));
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new string('a', 25) + new string('b', 75), op.Text);
    }

    [Fact]
    public void A_body_cut_off_half_way_is_a_network_error_and_keeps_no_partial_body()
    {
        using var server = new RawTcpServer(async (s, ct) =>
        {
            await RawTcpServer.ReadRequestHead(s, ct);
            // The handler returns after 40 of the 100 promised bytes, which leaves the client with
            // a body that can no longer be completed.
            await RawTcpServer.Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n" + new string('a', 40), ct);
        });

        var op = WebRequest.Get(server.Url("/pack.assetBundle")).Send();

        Assert.True(SpinWait.SpinUntil(() => op.IsDone, Bound));
        Assert.Equal(WebResultKind.NetworkError, op.Kind);
        Assert.True(op.IsNetworkError);
        Assert.False(op.IsHttpError);
        // The 40 bytes that did arrive must not be exposed, or a caller could take them for a
        // whole file.
        Assert.Empty(op.Bytes);
    }

    [Fact]
    public void A_declared_length_over_the_limit_fails_before_the_body_is_read()
    {
        using var server = new RawTcpServer(async (s, ct) =>
        {
            await RawTcpServer.ReadRequestHead(s, ct);
            await RawTcpServer.Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 1000000000\r\n\r\n", ct);
            // The body never comes: only a check of the declared length can end this request.
            await Task.Delay(Timeout.Infinite, ct);
        });
        var request = WebRequest.Get(server.Url("/huge"));
        request.MaxBodyBytes = 1024;

        var op = request.Send();

        Assert.True(SpinWait.SpinUntil(() => op.IsDone, Bound));
        Assert.Equal(WebResultKind.BodyTooLarge, op.Kind);
        // The status is kept because the head was read in full; only the body was refused.
        Assert.Equal(200, op.StatusCode);
    }

    [Fact]
    public async Task Abort_finishes_the_request_at_once_and_a_second_abort_changes_nothing()
    {
        using var server = new LocalHttpServer();
        var op = WebRequest.Get(server.Url("/slow")).Send();

        op.Abort();
        // Read straight after Abort with no wait in between, so Abort itself has to set the result
        // before it returns.
        var first = op.Result;
        op.Abort();

        Assert.True(op.IsDone);
        Assert.Same(first, op.Result);
        Assert.Equal(WebResultKind.Aborted, op.Kind);
        Assert.Equal(0, op.StatusCode);
        // The task must hand out the same result object as the property, and must complete even
        // though the server never answered.
        Assert.Same(first, await op.Completion.WaitAsync(Bound));
    }

    [Fact]
    public async Task Disposing_a_running_request_aborts_it_and_disposing_a_finished_one_keeps_its_result()
    {
        using var server = new LocalHttpServer();
        var running = WebRequest.Get(server.Url("/slow")).Send();
        // This operation is finished as soon as Send returns, because its URL is rejected without
        // any network traffic; that gives the test a completed request without waiting.
        var finished = WebRequest.Get("file:///etc/passwd").Send();
        var result = finished.Result;

        running.Dispose();
        // Aborting after disposal must be tolerated and must not replace the result that disposal
        // set.
        running.Abort();
        finished.Dispose();

        Assert.Equal(WebResultKind.Aborted, (await running.Completion.WaitAsync(Bound)).Kind);
        Assert.Same(result, finished.Result);
        Assert.Equal(WebResultKind.InvalidUrl, finished.Kind);
    }

    [Fact]
    public void A_url_that_is_not_http_is_done_before_send_returns()
    {
        var op = WebRequest.Get("file:///etc/passwd").Send();

        // Checked without any wait: a rejected URL completes inside Send, so there is no moment at
        // which the operation is pending.
        Assert.True(op.IsDone);
        Assert.Equal(WebResultKind.InvalidUrl, op.Kind);
        Assert.Empty(op.Bytes);
    }

    [Fact]
    public async Task Requests_to_one_server_share_a_pooled_connection()
    {
        using var server = new RawTcpServer(async (s, ct) =>
        {
            // One handler run serves one connection and answers requests until the client stops
            // sending, so the connection can be reused.
            while (await RawTcpServer.ReadRequestHead(s, ct))
            {
                await RawTcpServer.Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok", ct);
            }
        });

        // Blocking and asynchronous sends alternate, so both must draw on the same pool. Each
        // request ends before the next begins; overlapping ones would need a second connection and
        // break the count of 1 for the six requests.
        for (var i = 0; i < 3; i++)
        {
            var r = WebRequest.Get(server.Url($"/InternetCheck/{i}.txt")).SendBlocking();
            Assert.Equal("ok", r.Text);
            var op = WebRequest.Get(server.Url($"/InternetCheck/{i}.txt")).Send();
            Assert.Equal("ok", (await op.Completion.WaitAsync(Bound)).Text);
        }

        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public void Whatever_thread_completes_it_a_done_request_shows_its_whole_result()
    {
        using var server = new LocalHttpServer();
        // Sixteen large successes at even indices and sixteen 404 answers at odd ones run
        // together, giving many chances to catch a result that is published after IsDone.
        var ops = Enumerable.Range(0, 32)
            .Select(i => WebRequest.Get(server.Url(i % 2 == 0 ? "/bytes/50000" : "/missing")).Send())
            .ToList();
        var pending = new List<int>(Enumerable.Range(0, ops.Count));

        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                // Iterates over a copy because finished indices are removed from the list inside
                // the loop, which would otherwise invalidate the enumerator.
                foreach (var i in pending.ToArray())
                {
                    var op = ops[i];
                    if (!op.IsDone)
                    {
                        continue;
                    }

                    // Read right after IsDone flipped: nothing may still be on its way.
                    if (i % 2 == 0)
                    {
                        // SpinUntil calls the condition on the test thread, so a failed assertion
                        // in here leaves it as an exception and fails the test at once.
                        Assert.Equal(200, op.StatusCode);
                        Assert.Equal(50000, op.Bytes.Length);
                        Assert.Null(op.Error);
                    }
                    else
                    {
                        Assert.Equal(404, op.StatusCode);
                        Assert.Equal("no such file", Encoding.ASCII.GetString(op.Bytes));
                        Assert.True(op.IsHttpError);
                    }

                    pending.Remove(i);
                }

                return pending.Count == 0;
            },
            Bound));
    }
}
