using Stage.App;
using Stage.Content;

namespace Stage.Ar.Vision.Tests;

/// <summary>A film stored in a content pack is decoded from its range in the pack file; no copy of it is written.</summary>
public sealed class FilmInPackTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_stored_film_decodes_from_its_range_in_the_pack_and_loops_there()
    {
        var (pack, data) = PackWithCountingFilm();
        var range = pack.Film("VideoTextures/Count.mp4")!.Value;
        Assert.Equal(pack.File, range.File);

        using var source = VideoFileSource.Open(range, _log.Log)!;

        Assert.NotNull(source);
        Assert.Equal(10, source.FramesPerSecond, 3);

        // Two passes through the film: the second is opened from the range again at the end of the first.
        for (var i = 0; i < 12; i++)
        {
            var frame = source.ReadFrame(i * 0.1)!;
            Assert.InRange(frame.Texture!.Pixels[((60 * 160) + 80) * 4], VisionPictures.Level(i % 6) - 6, VisionPictures.Level(i % 6) + 6);
        }

        Assert.Equal(6, source.FramesInFile);
        Assert.Empty(Directory.EnumerateFiles(data, "*.mp4", SearchOption.AllDirectories));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_range_the_pack_file_does_not_hold_is_refused_with_one_error()
    {
        var (pack, _) = PackWithCountingFilm();
        var range = pack.Film("VideoTextures/Count.mp4")!.Value;
        var beyond = range with { Length = new FileInfo(range.File).Length };

        Assert.Null(VideoFileSource.Open(beyond, _log.Log));

        Assert.Equal([$"Video file '{beyond}' cannot be opened: the file is shorter than the range."], _log.Errors);
    }

    /// <summary>A pack with a counting film (frame i at grey level i) between other entries, opened as the cache opens it.</summary>
    private (ContentPack Pack, string Data) PackWithCountingFilm()
    {
        var film = _folder.Sub("count.mp4");
        VisionPictures.WriteCountingVideo(film, frames: 6, fps: 10);
        var noise = new byte[50_000];
        new Random(3).NextBytes(noise);
        var file = _folder.Sub("Film.assetBundle");
        new ContentPackWriter()
            .AddTemplate("Screen", "name: Screen\n")
            .AddFile("VideoTextures/Aaa.mp4", noise)
            .AddFile("VideoTextures/Count.mp4", File.ReadAllBytes(film))
            .AddFile("VideoTextures/Zzz.mp4", noise)
            .Write(file);
        File.Delete(film);
        var data = _folder.Sub("data");
        var engine = new Engine(new EngineSettings { PersistentDataPath = data });
        return (ContentPack.Open(file, engine), data);
    }
}
