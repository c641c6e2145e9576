/*
 * Checks how the server reads the method name and the Range unit, the two parts of a request where
 * letter case matters differently: methods must match exactly, while the bytes unit is taken in
 * any case. Methods go through RawHttp so they arrive as written, and ranges go through
 * HttpClient. Both theories compare the answer with the pack that Served's fill callback created.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Veq.Server.Tests;

/// <summary>Method names and range units the server does not know: never taken for the ones it does.</summary>
public class RequestSyntaxTests
{
    /// <summary>
    /// 405 is for a known method that does not read files, 501 for a name the server does not know.
    /// POST gives 405, but post gives 501.
    /// </summary>
    [Theory]
    [InlineData("GET", 200)]
    [InlineData("HEAD", 200)]
    [InlineData("get", 501)]
    [InlineData("Get", 501)]
    [InlineData("head", 501)]
    [InlineData("gEt", 501)]
    [InlineData("POST", 405)]
    [InlineData("OPTIONS", 405)]
    [InlineData("post", 501)]
    [InlineData("BREW", 501)]
    public async Task Method_names_are_case_sensitive_and_only_GET_and_HEAD_read_a_file(string method, int expected)
    {
        byte[] pack = [];
        await using var s = await Served.StartAsync(r => pack = r.Add("AssetBundles/p.pack", 500));

        var (status, text) = await RawHttp.SendAsync(s.Server.Port, method, "/AssetBundles/p.pack");

        Assert.Equal(expected, status);
        // Keeps only the headers, so that nothing in a body can satisfy the checks below.
        var head = text[..text.IndexOf("\r\n\r\n", StringComparison.Ordinal)];
        if (expected == 200)
        {
            Assert.Contains("Content-Length: 500", head, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains("Allow: GET, HEAD", head, StringComparison.Ordinal);
            Assert.Contains("Content-Length: 0", head, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// An unknown unit is ignored, not refused: items=99999- lies past the end of the 10,000 bytes
    /// and still gets 200, not 416.
    /// </summary>
    [Theory]
    [InlineData("items=0-1", 200, 0, 10_000)]
    [InlineData("items=99999-", 200, 0, 10_000)]
    [InlineData("pages=0-1, 3-4", 200, 0, 10_000)]
    [InlineData("0-1", 200, 0, 10_000)]
    [InlineData("bytes=0-1", 206, 0, 2)]
    [InlineData("Bytes=0-1", 206, 0, 2)]
    [InlineData("BYTES=100-", 206, 100, 9_900)]
    public async Task A_range_in_a_unit_other_than_bytes_is_ignored_and_the_whole_file_served(string range, int expected, int start, int length)
    {
        byte[] pack = [];
        await using var s = await Served.StartAsync(r => pack = r.Add("AssetBundles/p.pack", 10_000));
        using var request = new HttpRequestMessage(HttpMethod.Get, "AssetBundles/p.pack");
        // Sends the value as it stands, including ones such as 0-1 that the typed header would not
        // parse.
        Assert.True(request.Headers.TryAddWithoutValidation("Range", range));

        var answer = await s.Client.SendAsync(request);

        Assert.Equal((HttpStatusCode)expected, answer.StatusCode);
        Assert.Equal(pack.AsSpan(start, length).ToArray(), await answer.Content.ReadAsByteArrayAsync());
        Assert.Equal(expected == 206, answer.Content.Headers.ContentRange is not null);
    }

    [Fact]
    public async Task A_HEAD_with_a_range_in_another_unit_tells_the_whole_length()
    {
        await using var s = await Served.StartAsync(r => r.Add("AssetBundles/p.pack", 10_000));
        using var request = new HttpRequestMessage(HttpMethod.Head, "AssetBundles/p.pack");
        request.Headers.Range = new RangeHeaderValue(0, 1) { Unit = "items" };

        var answer = await s.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // The whole 10,000, not the 2 bytes that range 0-1 would cover in bytes.
        Assert.Equal(10_000, answer.Content.Headers.ContentLength);
    }
}
