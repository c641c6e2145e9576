/*
 * Checks the server's ordinary, fault-free answers: probe files, the site page, whole files,
 * ETags, byte ranges, sidecars and the catalogue, and what gets 404 or 405. Most tests fill a
 * folder through Served's callback, keep the bytes it wrote and compare them with what comes back
 * over HTTP. One test wires up the socket, server and client by hand, because there the order in
 * which they start is the point.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Veq.Server.Tests;

public class StaticFileTests
{
    /// <summary>
    /// Both spellings are separate paths that must answer, so neither may be dropped as a typo.
    /// </summary>
    [Theory]
    [InlineData("InternetCheck/InternetCheck.txt")]
    [InlineData("InternetCheck/IntenetCheck.txt")]
    public async Task Probe_files_answer_from_the_root_or_with_a_stand_in(string probe)
    {
        // Nothing is written for the probe here, yet the answer must be 200 with some text.
        await using (var bare = await Served.StartAsync())
        {
            var answer = await bare.Client.GetAsync(probe);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.False(string.IsNullOrEmpty(await answer.Content.ReadAsStringAsync()));
        }

        await using var shipped = await Served.StartAsync(r => r.Write(probe, "shipped probe"u8.ToArray()));
        Assert.Equal("shipped probe", await shipped.Client.GetStringAsync(probe));
    }

    [Fact]
    public async Task Site_page_answers_and_the_server_binds_loopback()
    {
        await using var s = await Served.StartAsync();
        Assert.StartsWith("http://127.0.0.1:", s.Server.BaseUrl, StringComparison.Ordinal);
        var page = await s.Client.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task A_socket_bound_before_the_start_is_served_and_a_request_made_before_then_waits_for_the_server()
    {
        using var root = new ContentRoot();
        root.Write("InternetCheck/InternetCheck.txt", "up"u8.ToArray());
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which LocalEndPoint then tells.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // From here on the system accepts connections into the backlog, even though no server
        // reads them yet.
        socket.Listen(16);
        // The address is worked out from the socket alone, before a server exists. The started
        // server must report the same one.
        var url = ContentServer.BaseUrlOf((IPEndPoint)socket.LocalEndPoint!);
        using var client = new HttpClient { BaseAddress = new Uri(url + "/") };

        // Asked while nothing serves the socket yet: the connection waits in its queue.
        var early = client.GetStringAsync("InternetCheck/InternetCheck.txt");
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = root.Root, Listener = socket });
        Assert.Equal(url, server.BaseUrl);
        // Awaited only after the start: awaiting it earlier would hang until the client's timeout,
        // as nothing would answer.
        Assert.Equal("up", await early);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/")).StatusCode);
    }

    [Fact]
    public async Task Pack_and_film_are_served_whole_with_length_and_an_etag_that_gives_304()
    {
        byte[] pack = [], film = [];
        await using var s = await Served.StartAsync(r =>
        {
            pack = r.Add("AssetBundles/soplin.pack", 70_000);
            film = r.Add("VideoTextures/intro.mp4", 5_000, seed: 2);
        });

        var answer = await s.Client.GetAsync("AssetBundles/soplin.pack");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(pack.Length, answer.Content.Headers.ContentLength);
        Assert.Equal(pack, await answer.Content.ReadAsByteArrayAsync());
        Assert.Equal(film, await s.Client.GetByteArrayAsync("VideoTextures/intro.mp4"));

        var etag = answer.Headers.ETag;
        Assert.NotNull(etag);
        using var again = new HttpRequestMessage(HttpMethod.Get, "AssetBundles/soplin.pack");
        // Sends the server's own tag back, which says the client already holds this version: the
        // answer is 304 with no body.
        again.Headers.IfNoneMatch.Add(etag);
        var notModified = await s.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        using var stale = new HttpRequestMessage(HttpMethod.Get, "AssetBundles/soplin.pack");
        // The inner quotes are part of an entity tag, and EntityTagHeaderValue refuses one without
        // them. A tag that does not match must give the whole file again.
        stale.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\""));
        Assert.Equal(HttpStatusCode.OK, (await s.Client.SendAsync(stale)).StatusCode);
    }

    /// <summary>
    /// Both ends of a range are inclusive, so 100-199 is 100 bytes. An open end runs to the last
    /// byte, an end past the file is clipped (9,000-20,000 gives 1,000 bytes), and a missing start
    /// means the last bytes: 25 of 10,000 begin at 9,975.
    /// </summary>
    [Theory]
    [InlineData(100L, 199L, 100, 100)]
    [InlineData(9_990L, null, 9_990, 10)]
    [InlineData(9_000L, 20_000L, 9_000, 1_000)]
    [InlineData(null, 25L, 9_975, 25)]
    public async Task Range_answers_206_with_exactly_the_asked_bytes(long? from, long? to, int start, int length)
    {
        byte[] pack = [];
        await using var s = await Served.StartAsync(r => pack = r.Add("AssetBundles/p.pack", 10_000));
        using var request = new HttpRequestMessage(HttpMethod.Get, "AssetBundles/p.pack");
        request.Headers.Range = new RangeHeaderValue(from, to);

        var answer = await s.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, answer.StatusCode);
        Assert.Equal(length, answer.Content.Headers.ContentLength);
        Assert.Equal(start, answer.Content.Headers.ContentRange?.From);
        // Content-Range carries the size of the whole file, while Content-Length above is that of
        // the part.
        Assert.Equal(10_000, answer.Content.Headers.ContentRange?.Length);
        Assert.Equal(pack.AsSpan(start, length).ToArray(), await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Range_past_the_end_is_416()
    {
        await using var s = await Served.StartAsync(r => r.Add("AssetBundles/p.pack", 10_000));
        using var request = new HttpRequestMessage(HttpMethod.Get, "AssetBundles/p.pack");
        // Offsets count from 0, so the last byte is 9,999 and 10,000 is the first offset with
        // nothing to send.
        request.Headers.Range = new RangeHeaderValue(10_000, null);

        var answer = await s.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, answer.StatusCode);
        // The refusal still tells the file's size, so a client can correct its range.
        Assert.Equal(10_000, answer.Content.Headers.ContentRange?.Length);
    }

    [Fact]
    public async Task Sidecars_and_the_signed_catalogue_are_the_files_on_disk_and_nothing_is_computed()
    {
        // Shaped like a checksum line but not the pack's real hash, so a server that computed the
        // sidecar would answer something else and fail.
        var shipped = new string('a', 64) + "  c.pack\n";
        await using var s = await Served.StartAsync(r =>
        {
            r.Add("AssetBundles/a.pack", 3_000);
            r.Add("AssetBundles/c.pack", 10, seed: 4);
            r.Write("AssetBundles/c.pack.sha256", System.Text.Encoding.ASCII.GetBytes(shipped));
            r.Write("catalogue.json", "{\"format\": 1}\n"u8.ToArray());
            r.Write("catalogue.json.sig", "c2lnbmVk\n"u8.ToArray());
            r.Write("catalogue.json.bak", "old"u8.ToArray());
        });

        // A sidecar the builder did not write is missing here as on any static server.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Client.GetAsync("AssetBundles/a.pack.sha256")).StatusCode);
        Assert.Equal(shipped, await s.Client.GetStringAsync("AssetBundles/c.pack.sha256"));
        Assert.Equal("{\"format\": 1}\n", await s.Client.GetStringAsync("catalogue.json"));
        Assert.Equal("c2lnbmVk\n", await s.Client.GetStringAsync("catalogue.json.sig"));
        Assert.NotNull((await s.Client.GetAsync("catalogue.json")).Headers.ETag);
        // The file is on disk, so the 404 shows that the name must match exactly and not merely
        // begin with catalogue.json.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Client.GetAsync("catalogue.json.bak")).StatusCode);
        // The catalogue is known at the root only, not under a content folder.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Client.GetAsync("AssetBundles/catalogue.json")).StatusCode);
    }

    /// <summary>
    /// Folders get 404 with or without the slash, never a listing. notes.txt does exist in the root
    /// and is still not served, because its path is not a known one.
    /// </summary>
    [Theory]
    [InlineData("GET", "AssetBundles/missing.pack", HttpStatusCode.NotFound)]
    [InlineData("GET", "AssetBundles/", HttpStatusCode.NotFound)]
    [InlineData("GET", "AssetBundles", HttpStatusCode.NotFound)]
    [InlineData("GET", "VideoTextures/", HttpStatusCode.NotFound)]
    [InlineData("GET", "notes.txt", HttpStatusCode.NotFound)]
    [InlineData("GET", "InternetCheck/other.txt", HttpStatusCode.NotFound)]
    [InlineData("POST", "AssetBundles/p.pack", HttpStatusCode.MethodNotAllowed)]
    [InlineData("DELETE", "AssetBundles/p.pack", HttpStatusCode.MethodNotAllowed)]
    [InlineData("HEAD", "AssetBundles/p.pack", HttpStatusCode.OK)]
    public async Task Only_known_files_and_read_methods_are_answered(string method, string path, HttpStatusCode expected)
    {
        await using var s = await Served.StartAsync(r =>
        {
            r.Add("AssetBundles/p.pack", 500);
            r.Add("notes.txt", 10);
        });

        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        var answer = await s.Client.SendAsync(request);

        Assert.Equal(expected, answer.StatusCode);
        if (method == "HEAD")
        {
            // HEAD tells the length a GET would have, though no body follows.
            Assert.Equal(500, answer.Content.Headers.ContentLength);
        }
    }
}
