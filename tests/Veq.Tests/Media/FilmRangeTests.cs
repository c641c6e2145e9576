using System.Security.Cryptography;
using Stage.Content;
using Stage.Media;

namespace Veq.Tests.Media;

/// <summary>A film kept in a cached pack is opened by the player as a range of the pack file, never as a copy.</summary>
public sealed class FilmRangeTests
{
    [Fact]
    public void A_film_in_a_cached_pack_opens_from_the_pack_and_opens_there_again_on_play()
    {
        using var stage = new MediaStage(durationSeconds: 1);
        var pack = CachedPack(stage);
        var film = pack.Film("VideoTextures/Intro.mp4")!.Value;
        var player = stage.Player();

        Assert.True(player.Open(film, autoPlay: true));

        Assert.Equal(VideoState.Playing, player.State);
        Assert.Equal(film.ToString(), player.OpenSource);
        Assert.Equal(pack.File, film.File);
        Assert.Empty(Directory.EnumerateFiles(stage.Persistent, "*.mp4", SearchOption.AllDirectories));

        // A closed player opens the same range again on play; a path set afterwards is what opens next.
        player.Close();
        player.Play();
        Assert.Equal(film.ToString(), player.OpenSource);
        player.Close();
        player.videoPath = "Other.mp4";
        player.fileLocation = FileLocation.Persistent;
        player.Play();
        Assert.Equal(VideoState.Closed, player.State);

        var decoder = Assert.IsType<NullVideoDecoder>(player.Decoder);
        Assert.Equal([film.ToString(), film.ToString()], decoder.Opened);
        Assert.Equal(["warning: VideoPlayer: cannot open 'Other.mp4' (Persistent) on Screen: no such file."], stage.Warnings);
    }

    [Fact]
    public void A_range_the_file_does_not_hold_is_refused_with_one_error()
    {
        using var stage = new MediaStage();
        var film = CachedPack(stage).Film("VideoTextures/Intro.mp4")!.Value;
        var beyond = film with { Length = new FileInfo(film.File).Length };
        var player = stage.Player();

        Assert.False(player.Open(beyond, autoPlay: true));

        Assert.Equal(VideoState.Closed, player.State);
        Assert.Equal([$"warning: VideoPlayer: cannot open the film at {beyond} on Screen: the file is shorter than the range."], stage.Warnings);
    }

    /// <summary>A pack with a film at the end, as a download leaves it in the cache, taken from there by the manager.</summary>
    private static ContentPack CachedPack(MediaStage stage)
    {
        var film = new byte[100_000];
        new Random(4).NextBytes(film);
        var bytes = new ContentPackWriter().AddTemplate("Screen", "name: Screen\n").AddFile("VideoTextures/Intro.mp4", film).ToBytes();
        var manager = stage.Engine.AssetBundles;
        Directory.CreateDirectory(manager.CacheFolder);
        var file = Path.Combine(manager.CacheFolder, "Intro.assetBundle");
        File.WriteAllBytes(file, bytes);
        File.WriteAllText(file + AssetBundleManager.HashSuffix, Convert.ToHexStringLower(SHA256.HashData(bytes)));

        var download = manager.StartDownload("Intro.assetBundle");
        Assert.True(download.TransferEnded.Wait(TimeSpan.FromSeconds(60)), "the cached pack was not opened");
        stage.Host.Step();
        Assert.True(download.FromCache);
        return download.Pack!;
    }
}
