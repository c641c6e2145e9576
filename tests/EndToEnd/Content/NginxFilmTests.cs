/*
 * Runs the viewer's FileDownload inside the test process, on a HeadlessHost that the test steps by
 * hand, against nginx serving a signed root with one generated film. The test waits until part of
 * the film is on disk, kills the nginx worker, and keeps stepping until the download leaves its
 * Downloading state. It then compares the stored file with the generated bytes and reads nginx's
 * request log to prove that the rest came as a range. The root must be signed before nginx starts,
 * and the catalogue check set before the download does.
 */
using Shared.Testing;
using Stage.App;
using Stage.Content;
using Stage.Core;
using Stage.Hosting;
using Stage.Media;

namespace EndToEnd.Content;

/// <summary>A film in the server folder's "VideoTextures/", fetched through nginx by the viewer's file download.</summary>
public sealed class NginxFilmTests : IDisposable
{
    private const string Film = "/VideoTextures/intro.mp4";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "veq-nginx-film-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    [NginxFact]
    public async Task A_film_cut_mid_way_resumes_through_nginx_with_a_range_under_its_tag_and_is_stored_whole()
    {
        // Makes 3,145,728 bytes that are the same on each run but vary along the file, so a resume
        // joined at the wrong offset shows up in the comparison. The product is computed as a long
        // and doesn't overflow; index 1, for example, gives byte 187.
        var film = Enumerable.Range(0, 3 << 20).Select(i => (byte)((i * 2654435761L) >> 13)).ToArray();
        using var root = new SignedRoot();
        root.Add(Film[1..], film).Sign();

        // The first answer trickles after its first 200 KB, so the worker can be killed mid-film; the resume is not held back.
        using var nginx = NginxServer.Start(root.Root, $$"""
            map "$http_range:$uri" $veq_rate { ":{{Film}}" 40; default 0; }
            limit_rate $veq_rate;
            limit_rate_after 200k;
            """);
        Directory.CreateDirectory(_data);
        using var host = new HeadlessHost(new EngineSettings { DataPath = _data, PersistentDataPath = _data });
        host.Engine.Kinds.RegisterAssembly(typeof(FileDownload).Assembly);
        host.Engine.AssetBundles.Settings = host.Engine.AssetBundles.Settings with { Catalogue = root.CheckFor(nginx.BaseUrl) };
        var download = new SceneObject(host.Engine, "DownloadIntroVideo").AddComponent<FileDownload>();
        download.url = nginx.BaseUrl + Film;

        download.StartDownload();
        var part = Path.Combine(_data, "intro.mp4.part");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // 200 << 10 is 204,800 bytes, the same amount nginx sends before it slows to 40 bytes a
        // second. Killing the worker then leaves about 2.9 million bytes for the resume.
        while (!(File.Exists(part) && new FileInfo(part).Length >= 200 << 10) && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step();
            await Task.Delay(10);
        }

        Assert.True(File.Exists(part), "the film's download never started");
        nginx.KillWorker();
        // The stopwatch is still the one from the first wait, so 120 seconds covers both phases.
        // If it runs out, the state check below fails.
        while (download.State == DownloadState.Downloading && waited.Elapsed < TimeSpan.FromSeconds(120))
        {
            host.Step();
            await Task.Delay(10);
        }

        Assert.Equal(DownloadState.Done, download.State);
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Equal(film, File.ReadAllBytes(Path.Combine(_data, "intro.mp4")));
        Assert.False(File.Exists(part) || File.Exists(part + ".etag"), "the part or its tag was left behind");

        // The killed worker never logged its answer; the one logged is the resume, under nginx's tag, with the rest.
        var resumed = Assert.Single(nginx.Requests(), r => r.Path == Film);
        // Takes the offset out of an open-ended range: "bytes=204800-" gives 204800, and the
        // answer must then carry 3,145,728 - 204,800 = 2,940,928 bytes.
        var from = long.Parse(resumed.Range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(from >= 200 << 10 && from < film.Length, $"the resume asked for {resumed.Range} of {film.Length} bytes");
        Assert.Equal(("GET", 206, film.Length - from), (resumed.Method, resumed.Status, resumed.Sent));
        // TagAsync sends a HEAD for the same path, so it has to come after the single-request
        // check above, which doesn't filter by method.
        Assert.Equal(await TagAsync(nginx), resumed.IfRange);
        Assert.Contains(nginx.Requests(), r => r.Path == "/" + ContentCatalogue.FileName && r.Status == 200);
    }

    /// <summary>
    /// If-Range works only with a strong tag, so a weak or missing one fails here rather than as a
    /// puzzling full download.
    /// </summary>
    private static async Task<string> TagAsync(NginxServer nginx)
    {
        using var client = new HttpClient();
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, nginx.BaseUrl + Film));
        var tag = head.Headers.ETag;
        Assert.True(tag is { IsWeak: false }, $"nginx gave no strong ETag: {tag}");
        return tag.ToString();
    }
}
