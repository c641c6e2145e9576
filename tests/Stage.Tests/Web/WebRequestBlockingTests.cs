/*
 * Sends blocking requests and checks how each ending is sorted into a result: an answer of any
 * status, a failed connection, a time-out, a body over the limit or an unusable URL. Failures come
 * back as a result whose kind, flags, status and error text must agree, so no test here expects an
 * exception. xUnit builds a new instance of the class for each test case, so every case runs
 * against its own local server, which Dispose stops afterwards.
 */
using Stage.Web;

namespace Stage.Tests.Web;

public sealed class WebRequestBlockingTests : IDisposable
{
    /// <summary>
    /// An upper bound for requests that should end by themselves; it only matters when something
    /// hangs.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(5);

    private readonly LocalHttpServer _server = new();

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData("/hello", 200, WebResultKind.Success, "hello")]
    [InlineData("/redirect", 200, WebResultKind.Success, "hello")]
    [InlineData("/missing", 404, WebResultKind.HttpError, "no such file")]
    [InlineData("/teapot", 418, WebResultKind.HttpError, "short and stout")]
    public void An_answer_of_any_status_is_not_a_network_error(string path, int status, WebResultKind kind, string body)
    {
        // The /redirect case expects status 200 and the text of /hello, so it passes only if the
        // redirect is followed rather than reported.
        var r = WebRequest.GetBlocking(_server.Url(path), Generous);

        Assert.Equal(kind, r.Kind);
        Assert.Equal(status, r.StatusCode);
        Assert.Equal(body, r.Text);
        Assert.False(r.IsNetworkError);
        // The flag and the error text both follow from the kind: for 404 IsHttpError is true and
        // Error contains "404", while for 200 Error is null.
        Assert.Equal(kind == WebResultKind.HttpError, r.IsHttpError);
        Assert.Equal(kind == WebResultKind.Success, r.Error is null);
        if (kind == WebResultKind.HttpError)
        {
            Assert.Contains(status.ToString(), r.Error);
        }
    }

    [Fact]
    public void A_closed_port_is_a_network_error_without_status()
    {
        // The test relies on nothing listening on the chosen port, so that the connection is
        // refused and no status ever arrives.
        var r = WebRequest.GetBlocking($"http://127.0.0.1:{Ports.Free()}/InternetCheck/InternetCheck.txt", Generous);

        Assert.Equal(WebResultKind.NetworkError, r.Kind);
        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Equal(0, r.StatusCode);
        Assert.Empty(r.Bytes);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public void A_server_slower_than_the_time_out_ends_as_timed_out()
    {
        var r = WebRequest.GetBlocking(_server.Url("/slow"), TimeSpan.FromMilliseconds(300));

        // A time-out has its own kind but still counts as a network error, so callers that test
        // only the flag catch it too.
        Assert.Equal(WebResultKind.TimedOut, r.Kind);
        Assert.True(r.IsNetworkError);
        Assert.Equal(0, r.StatusCode);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void An_unresolvable_host_is_a_network_error()
    {
        // Depending on the resolver this fails at once or runs into the time-out; both mean "not reached".
        var r = WebRequest.GetBlocking("http://content.invalid/InternetCheck/InternetCheck.txt", TimeSpan.FromSeconds(3));

        // Only the flag is asserted because two kinds are acceptable here; the message shows which
        // one came.
        Assert.True(r.IsNetworkError, $"{r.Kind}: {r.Error}");
        Assert.Equal(0, r.StatusCode);
    }

    [Theory]
    [InlineData("bytes", 0)]
    [InlineData("bytes", -1)]
    [InlineData("chunked", 0)]
    [InlineData("chunked", -1)]
    public void The_body_limit_is_inclusive_with_and_without_a_length_header(string route, int slack)
    {
        const int size = 100_000;
        var request = WebRequest.Get(_server.Url($"/{route}/{size}"));
        // With slack 0 the limit equals the body's 100,000 bytes and the request succeeds; with -1
        // it is 99,999 and the same body is refused.
        request.MaxBodyBytes = size + slack;

        var r = request.SendBlocking();

        Assert.Equal(200, r.StatusCode);
        // An oversized body sets neither error flag and keeps status 200, so only Kind and Error
        // reveal it.
        Assert.False(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        if (slack >= 0)
        {
            Assert.Equal(WebResultKind.Success, r.Kind);
            Assert.Equal(size, r.Bytes.Length);
            // Checks one byte deep in the body against the server's pattern: 12345 * 31 + 7 =
            // 382702, which is 238 modulo 256. Without unchecked the constant cast would not
            // compile.
            Assert.Equal(unchecked((byte)(12345 * 31 + 7)), r.Bytes[12345]);
        }
        else
        {
            Assert.Equal(WebResultKind.BodyTooLarge, r.Kind);
            Assert.Empty(r.Bytes);
            Assert.Contains("limit", r.Error);
        }
    }

    [Theory]
    [MemberData(nameof(NotHttp))]
    public void A_url_that_is_not_absolute_http_is_an_error_result(string url)
    {
        var r = WebRequest.GetBlocking(url, Generous);

        Assert.Equal(WebResultKind.InvalidUrl, r.Kind);
        Assert.True(r.IsNetworkError);
        Assert.Equal(0, r.StatusCode);
        Assert.NotNull(r.Error);
    }

    [Fact]
    public void Headers_are_read_without_regard_to_case_and_text_is_utf8()
    {
        var hello = WebRequest.GetBlocking(_server.Url("/hello"), Generous);
        var utf8 = WebRequest.GetBlocking(_server.Url("/utf8"), Generous);

        Assert.Equal("one", hello.GetHeader("x-probe"));
        Assert.Equal("\"abc\"", hello.Headers["ETAG"]);
        Assert.Equal("5", hello.GetHeader("Content-Length"));
        Assert.Null(hello.GetHeader("X-Absent"));
        Assert.Equal(LocalHttpServer.Utf8Text, utf8.Text);
        Assert.StartsWith("text/plain", utf8.GetHeader("content-type"));
    }

    public static TheoryData<string> NotHttp() => new()
    {
        "",
        "not a url",
        "/etc/passwd",
        "file:///etc/passwd",
        "ftp://127.0.0.1/pack.assetBundle",
        "javascript:alert(1)",
        "http://",
        "127.0.0.1:80/InternetCheck.txt",
        "InternetCheck/InternetCheck.txt",
    };
}
