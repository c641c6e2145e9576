/*
 * Runs FileDownload against a loopback FileServer inside a MediaStage and compares its final
 * state, the persistent folder and the error log. A download only moves on to its end while frames
 * are stepped, so the first test alternates steps with short waits. The second needs neither
 * server nor frames, because a bad name is refused within StartDownload itself.
 */
using Stage.Media;

namespace Veq.Tests.Media;

public sealed class FileDownloadTests
{
    /// <summary>
    /// In the second row the stored name, film.mp4, comes from the last part of the URL. In the
    /// third the server answers 404, which must leave no file and exactly one error.
    /// </summary>
    [Theory]
    [InlineData("/film.mp4", "intro.mp4", "intro.mp4", DownloadState.Done)]
    [InlineData("/film.mp4", "", "film.mp4", DownloadState.Done)]
    [InlineData("/gone.mp4", "gone.mp4", null, DownloadState.Failed)]
    public void The_file_lands_in_the_persistent_folder_only_when_complete(string path, string fileName, string? stored, DownloadState end)
    {
        using var server = new FileServer();
        using var stage = new MediaStage();
        var download = new SceneObject(stage.Engine, "DownloadIntroVideo").AddComponent<FileDownload>();
        download.url = server.BaseUrl + path;
        download.fileName = fileName;

        stage.Host.Step();
        download.StartDownload();
        Assert.Equal(DownloadState.Downloading, download.State);
        StepUntilSettled(stage, download);

        Assert.Equal(end, download.State);
        // The host's own prefs.json may lie in the same folder, so it is left out; a leftover
        // partial file would still fail the comparison.
        var files = Directory.GetFiles(stage.Persistent).Select(Path.GetFileName).Where(n => n != "prefs.json").ToArray();
        Assert.Equal(stored is null ? [] : [stored], files);
        if (stored is not null)
        {
            Assert.Equal(FileServer.Film, File.ReadAllBytes(Path.Combine(stage.Persistent, stored)));
            Assert.Equal(1f, download.Progress);
            Assert.Empty(stage.Errors);
        }
        else
        {
            Assert.Single(stage.Errors);
        }
    }

    // The transfer runs on a real socket, so frames are stepped until it settles, bounded by the watch.
    private static void StepUntilSettled(MediaStage stage, FileDownload download)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (download.State == DownloadState.Downloading)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the download did not settle within 10 s");
            stage.Host.Step();
            // Gives the socket transfer time to progress between frames.
            Task.Delay(2).Wait();
        }
    }

    [Theory]
    [InlineData("../outside.mp4")]
    [InlineData("films/intro.mp4")]
    [InlineData("..")]
    public void A_file_name_with_a_path_in_it_is_refused(string fileName)
    {
        using var stage = new MediaStage();
        var download = new SceneObject(stage.Engine, "DownloadIntroVideo").AddComponent<FileDownload>();
        download.url = "http://127.0.0.1:9/film.mp4";
        download.fileName = fileName;

        // The state is read with no step in between, so the refusal has to be synchronous.
        download.StartDownload();

        Assert.Equal(DownloadState.Failed, download.State);
        Assert.Equal([$"error: FileDownload: DownloadIntroVideo could not download {fileName}: the file name '{fileName}' must be a plain file name."], stage.Errors);
    }
}
