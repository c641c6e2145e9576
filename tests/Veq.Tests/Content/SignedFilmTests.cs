using Stage.Media;
using Veq.Server;
using Veq.Tests.Media;

namespace Veq.Tests.Content;

/// <summary>A film downloaded into the data folder is written only when the signed catalogue lists it with the hash it came with.</summary>
public sealed class SignedFilmTests
{
    public static TheoryData<string, string?> Films => new()
    {
        { "Intro.mp4", null },
        { "Unlisted.mp4", "FileDownload: DownloadIntroVideo could not download intro.mp4: the signed content catalogue does not list it (" },
        { "Swapped.mp4", "FileDownload: DownloadIntroVideo could not download intro.mp4: its SHA-256 is not the one the signed content catalogue gives: it is not the content that was built." },
    };

    [Theory]
    [MemberData(nameof(Films))]
    public async Task A_film_is_stored_only_when_the_signed_catalogue_vouches_for_it(string film, string? error)
    {
        var intro = Enumerable.Range(0, 9000).Select(i => (byte)(i * 13)).ToArray();
        using var root = new SignedRoot();
        root.Add("VideoTextures/Intro.mp4", intro)
            .Add("VideoTextures/Unlisted.mp4", intro, listed: false)
            .Add("VideoTextures/Swapped.mp4", [1, 2, 3])
            .Sign();

        // Replaced after the build signed it, with a sidecar that matches the new bytes.
        root.Add("VideoTextures/Swapped.mp4", [4, 5, 6], listed: false);
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = root.Root });
        using var stage = new MediaStage();
        stage.Engine.AssetBundles.Settings = stage.Engine.AssetBundles.Settings with { Catalogue = root.CheckFor(server.BaseUrl) };
        var download = new SceneObject(stage.Engine, "DownloadIntroVideo").AddComponent<FileDownload>();
        download.url = server.BaseUrl + "/VideoTextures/" + film;
        download.fileName = "intro.mp4";

        download.StartDownload();
        Assert.True(SpinWait.SpinUntil(() =>
        {
            stage.Host.Step();
            return download.State != DownloadState.Downloading;
        }, TimeSpan.FromSeconds(60)), "the download did not end");

        var stored = Path.Combine(stage.Persistent, "intro.mp4");
        if (error is null)
        {
            Assert.Equal(DownloadState.Done, download.State);
            Assert.Equal(intro, File.ReadAllBytes(stored));
            Assert.Empty(stage.Errors);
            return;
        }

        Assert.Equal(DownloadState.Failed, download.State);
        Assert.StartsWith("error: " + error, Assert.Single(stage.Errors), StringComparison.Ordinal);
        // Refused before its body, a film leaves nothing; refused after it, only its lock (locks are never removed).
        string[] left = film == "Unlisted.mp4" ? [] : [".locks"];
        Assert.Equal(left, Directory.EnumerateFileSystemEntries(stage.Persistent).Select(Path.GetFileName));
    }
}
