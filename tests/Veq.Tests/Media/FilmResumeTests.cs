/*
 * Exercises FileDownload against a PackServer that can cut or stall a body, with a catalogue
 * signed by a key made for each test. The constructor publishes the film, and Download creates the
 * component after Trust has installed the catalogue check in the engine settings. A test then arms
 * a fault, starts the download and steps frames through Settle. The results are read from the
 * state, the files left in the persistent folder and the Range and If-Range headers the server
 * recorded.
 */
using System.Security.Cryptography;
using Stage.Content;
using Stage.Media;

namespace Veq.Tests.Media;

/// <summary>
/// A film cut mid-way is resumed from its part file with Range and If-Range, and still stored only when the whole
/// file's SHA-256 is the signed catalogue's; viewers sharing a data folder fetch it once between them.
/// </summary>
public sealed class FilmResumeTests : IDisposable
{
    private const string Film = "VideoTextures/intro.mp4";

    /// <summary>
    /// The shifted term changes the pattern every 512 bytes: index 0 gives 0 and index 512 gives 1,
    /// where i * 31 alone would repeat every 256 bytes and could hide a resume at a wrong offset.
    /// </summary>
    private static readonly byte[] Original = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 + (i >> 9))).ToArray();
    /// <summary>
    /// Same length as Original but different in every byte, so only the tag or the hash can tell
    /// the two apart, not the size.
    /// </summary>
    private static readonly byte[] Changed = Original.Select(b => (byte)(b ^ 0x3C)).ToArray();

    private readonly PackServer _server = new();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public FilmResumeTests() => Publish(Original);

    public void Dispose()
    {
        _server.Dispose();
        _key.Dispose();
    }

    /// <summary>Serves the film and a catalogue, signed with the test's key, that lists it.</summary>
    private void Publish(byte[] film)
    {
        _server.Put(Film, film);
        var catalogue = ContentCatalogue.Write([], [new ContentCatalogueEntry(Film, film.Length, Convert.ToHexStringLower(SHA256.HashData(film)))]);
        _server.Put(ContentCatalogue.FileName, catalogue);
        _server.Put(ContentCatalogue.FileName + CatalogueSignature.Suffix, System.Text.Encoding.ASCII.GetBytes(CatalogueSignature.Sign(catalogue, _key)));
    }

    /// <summary>
    /// No fileName is set, so the stored name is the last part of the URL, intro.mp4. With retries
    /// at 0 a cut body ends the download as Failed, which lets a test look at the part file before
    /// starting again.
    /// </summary>
    private FileDownload Download(MediaStage stage, int retries)
    {
        Trust(stage, retries);
        var download = new SceneObject(stage.Engine, "DownloadIntroVideo").AddComponent<FileDownload>();
        download.url = _server.RootUrl + Film;
        return download;
    }

    /// <summary>The catalogue check of a run, as the viewer sets it at start.</summary>
    private void Trust(MediaStage stage, int retries)
    {
        // Fetched now, so the server's faults meet the film, not the catalogue.
        var catalogue = CatalogueCheck.WithKey(new Uri(_server.RootUrl + ContentCatalogue.FileName), _key);
        Assert.NotNull(catalogue.ListingAsync(new Uri(_server.RootUrl + Film)).GetAwaiter().GetResult().Entry);
        stage.Engine.AssetBundles.Settings = stage.Engine.AssetBundles.Settings with { Catalogue = catalogue, Retries = retries };
    }

    private static void Settle(MediaStage stage, params FileDownload[] downloads)
    {
        // The condition itself steps the host, on the calling thread, so every poll is also one
        // frame. All the given downloads have to leave Downloading, whether as Done or Failed.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            stage.Host.Step();
            return downloads.All(d => d.State != DownloadState.Downloading);
        }, TimeSpan.FromSeconds(60)), "the download did not end");
    }

    /// <summary>
    /// Catalogue and signature requests are filtered out, so the indexes count film requests only,
    /// in the order the server recorded them.
    /// </summary>
    private (string? Range, string? IfRange)[] FilmRequests() =>
        _server.Requests.Where(r => r.Path == Film).Select(r => (r.Range, r.IfRange)).ToArray();

    /// <summary>
    /// The names are sorted because the order of a directory listing is not guaranteed, and
    /// prefs.json belongs to the host, not to the download.
    /// </summary>
    private static string[] Left(MediaStage stage) =>
        Directory.GetFiles(stage.Persistent).Select(Path.GetFileName).Where(n => n != "prefs.json").Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void A_cut_film_resumes_in_the_same_download_and_is_stored_whole()
    {
        using var stage = new MediaStage();
        var download = Download(stage, retries: 3);

        // Parts of the earlier form, which nothing resumes, go when a download starts.
        var old = Path.Combine(stage.Persistent, "intro.mp4." + Guid.NewGuid().ToString("N") + ".part");
        File.WriteAllBytes(old, [1, 2, 3]);
        // The first answer stops after 100,000 of 300,000 bytes, so the retry has to ask for the
        // rest from offset 100000, the first byte it lacks.
        _server.CutNextBodyAfter(100_000);
        download.StartDownload();
        Settle(stage, download);

        Assert.Equal(DownloadState.Done, download.State);
        Assert.Empty(stage.Errors);
        Assert.Equal(Original, File.ReadAllBytes(download.FilePath));
        Assert.Equal(["intro.mp4"], Left(stage));
        var asked = FilmRequests();
        Assert.Equal(2, asked.Length);
        Assert.Null(asked[0].Range);
        Assert.Equal("bytes=100000-", asked[1].Range);
        // A leading quote marks a strong entity tag; a weak one would start with W/ and may not be
        // used in If-Range.
        Assert.StartsWith("\"", asked[1].IfRange, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_film_cut_in_an_earlier_run_resumes_only_while_the_server_has_the_same_file(bool changedMeanwhile)
    {
        using var stage = new MediaStage();
        var download = Download(stage, retries: 0);
        _server.CutNextBodyAfter(120_000);
        download.StartDownload();
        Settle(stage, download);
        Assert.Equal(DownloadState.Failed, download.State);
        // A failed transfer keeps both the bytes received and the tag they came under, since the
        // next start needs the two together to resume.
        Assert.Equal(["intro.mp4.part", "intro.mp4.part.etag"], Left(stage));
        // Read now, because a successful download removes the tag file.
        var tag = File.ReadAllText(Path.Combine(stage.Persistent, "intro.mp4.part.etag"));

        var expected = changedMeanwhile ? Changed : Original;
        if (changedMeanwhile)
        {
            // Rebuilt and signed again; the next run reads the new catalogue.
            Publish(Changed);
            Trust(stage, retries: 0);
        }

        download.StartDownload();
        Settle(stage, download);

        Assert.Equal(DownloadState.Done, download.State);
        Assert.Equal(expected, File.ReadAllBytes(download.FilePath));
        Assert.Equal(["intro.mp4"], Left(stage));

        // The resume asks under the first tag either way; the server's changed tag makes it send the whole film.
        Assert.Equal(("bytes=120000-", tag), FilmRequests()[1]);
    }

    [Fact]
    public void A_part_that_does_not_add_up_to_the_signed_film_is_refused_and_removed()
    {
        using var stage = new MediaStage();
        var download = Download(stage, retries: 0);

        // A part of the right length under the server's own tag, but with bytes of another file.
        _server.CutNextBodyAfter(0);
        // This start fails at once but leaves the server's current tag on disk, so the part
        // written below is resumed as if it were genuine.
        download.StartDownload();
        Settle(stage, download);
        // These 150,000 bytes plus the 150,000 the server still sends add up to the listed length,
        // so only the SHA-256 check can reject the result.
        File.WriteAllBytes(Path.Combine(stage.Persistent, "intro.mp4.part"), Changed[..150_000]);
        download.StartDownload();
        Settle(stage, download);

        Assert.Equal(DownloadState.Failed, download.State);
        // The last error is the one to look at, because the first start has already logged its
        // own.
        Assert.EndsWith("could not download intro.mp4: its SHA-256 is not the one the signed content catalogue gives: it is not the content that was built.", stage.Errors[^1], StringComparison.Ordinal);
        Assert.Empty(Left(stage));
        Assert.Equal("bytes=150000-", FilmRequests()[^1].Range);
    }

    [Fact]
    public void A_film_the_signed_catalogue_does_not_list_is_refused_before_its_body_is_asked_for()
    {
        using var stage = new MediaStage();
        var download = Download(stage, retries: 3);
        // The server does hold this film, so the refusal comes from the catalogue and not from a
        // 404.
        _server.Put("VideoTextures/other.mp4", Original);
        download.url = _server.RootUrl + "VideoTextures/other.mp4";

        download.StartDownload();
        Settle(stage, download);

        Assert.Equal(DownloadState.Failed, download.State);
        Assert.Contains("could not download other.mp4: the signed content catalogue does not list it (", Assert.Single(stage.Errors), StringComparison.Ordinal);
        Assert.DoesNotContain(_server.Requests, r => r.Path == "VideoTextures/other.mp4");
        Assert.Empty(Directory.EnumerateFileSystemEntries(stage.Persistent));
    }

    [Fact]
    public void Two_viewers_on_one_data_folder_fetch_the_film_once_between_them()
    {
        using var stage = new MediaStage();
        var first = Download(stage, retries: 0);
        // Two components in one engine stand in for two viewers; with the same URL and folder both
        // aim at the same intro.mp4.
        var second = new SceneObject(stage.Engine, "DownloadIntroVideoToo").AddComponent<FileDownload>();
        second.url = first.url;

        _server.StallNextBodyAfter(50_000);
        first.StartDownload();
        // The second download may start only once the first has its part file, or it would be open
        // which of them waits. No frame is stepped here, so the part file has to appear without
        // one.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(first.FilePath + ".part"), TimeSpan.FromSeconds(30)), "the first download never started");
        second.StartDownload();
        Assert.True(SpinWait.SpinUntil(() =>
        {
            stage.Host.Step();
            return stage.Host.LogLines.Contains("info: FileDownload: intro.mp4 is being downloaded by another viewer; waiting for it.");
        }, TimeSpan.FromSeconds(30)), "the second download did not wait for the first");
        _server.GoOn();
        Settle(stage, first, second);

        Assert.Equal((DownloadState.Done, DownloadState.Done), (first.State, second.State));
        Assert.Empty(stage.Errors);
        Assert.Equal(Original, File.ReadAllBytes(first.FilePath));
        // The second download ends as Done without a film request of its own.
        Assert.Single(FilmRequests());
    }
}
