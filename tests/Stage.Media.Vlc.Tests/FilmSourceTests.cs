/*
 * Opens films from files, a range inside a file and a content server, and checks that they show,
 * or that they fail with one warning and the default texture. Each test builds its own stage and
 * screen, then steps until Shown gives a wanted colour or the player closes. The server tests
 * serve a signed root; the player fetches a checked copy first when the engine's bundle settings
 * hold a catalogue, and streams the URL directly when they do not.
 */
using Stage.Content;
using Veq.Server;

namespace Stage.Media.Vlc.Tests;

/// <summary>Where films come from: files, ranges inside a pack, the content server with and without signed content, and films that cannot play.</summary>
public sealed class FilmSourceTests : IClassFixture<FilmFiles>
{
    private readonly FilmFiles _films;

    public FilmSourceTests(FilmFiles films) => _films = films;

    /// <summary>
    /// {0} becomes the film's path. The test compares only the start of the warning, so the lines
    /// that end in a colon and a space leave the reason after it open.
    /// </summary>
    public static TheoryData<string, string> Unplayable => new()
    {
        { "missing", "warning: VideoPlayer: cannot open '{0}' (PathOrUrl) on Screen: no such file." },
        { "garbage", "warning: VideoPlayer: the film '{0}' on Screen stopped: " },
        { "empty", "warning: VideoPlayer: the film '{0}' on Screen stopped: " },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_film_that_cannot_play_is_one_warning_and_the_default_texture(string kind, string warning)
    {
        using var stage = new FilmStage(_films);
        var (player, surface) = FilmPlaybackTests.Screen(stage);
        var path = Path.Combine(_films.Folder, kind + ".mp4");
        if (kind == "garbage")
        {
            // The bytes repeat a pattern of 251 values, the same on each run, so the file exists
            // and has a size but holds no film. The "missing" kind writes nothing at all.
            File.WriteAllBytes(path, Enumerable.Range(0, 200_000).Select(i => (byte)(i * 31 % 251)).ToArray());
        }
        else if (kind == "empty")
        {
            File.WriteAllBytes(path, []);
        }

        player.Open(FileLocation.PathOrUrl, path, autoPlay: true);
        Assert.True(stage.StepUntil(() => !player.IsOpen), "the player never gave up on it");
        // Half a second more of engine time gives a second warning the chance to appear before the
        // count below.
        stage.Host.Advance(0.5);

        var line = Assert.Single(stage.Warnings);
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, warning, path), line, StringComparison.Ordinal);
        Assert.Equal("Default", surface.ShownTexture?.Name);
    }

    [Theory]
    [InlineData(FileLocation.PathOrUrl)]
    [InlineData(FileLocation.Project)]
    [InlineData(FileLocation.StreamingAssets)]
    [InlineData(FileLocation.Data)]
    [InlineData(FileLocation.Persistent)]
    public void Every_location_kind_plays_the_film_found_in_its_folder(FileLocation kind)
    {
        using var stage = new FilmStage(_films);
        var (player, surface) = FilmPlaybackTests.Screen(stage);
        // When FolderOf gives null, the class's own film folder is used. PathOrUrl is then opened
        // by its full path, the other kinds by a path relative to their folder.
        var folder = VideoPaths.FolderOf(kind, stage.Engine.Application) ?? _films.Folder;
        Directory.CreateDirectory(Path.Combine(folder, "films"));
        var path = Path.Combine(folder, "films", "clip.mp4");
        File.Copy(_films.Colours, path, overwrite: true);

        player.Open(kind, kind == FileLocation.PathOrUrl ? path : "films/clip.mp4", autoPlay: true);
        Assert.True(stage.StepUntil(() => Shown(surface) == 0), $"the film from {folder} did not show");
        Assert.Equal(path, player.OpenSource);
        Assert.Empty(stage.Warnings);
    }

    [Fact]
    public void A_film_kept_inside_a_larger_file_plays_from_its_range()
    {
        using var stage = new FilmStage(_films);
        var (player, surface) = FilmPlaybackTests.Screen(stage);
        var film = File.ReadAllBytes(_films.Colours);
        var pack = Path.Combine(_films.Folder, "pack.bin");
        // The film starts at byte 4321 and 999 other bytes follow it, so reading from the start of
        // the file or past the range would give data that is not the film's.
        File.WriteAllBytes(pack, [.. new byte[4321], .. film, .. new byte[999]]);

        player.Open(new FileRange(pack, 4321, film.Length), autoPlay: true);
        Assert.True(stage.StepUntil(() => Shown(surface) == 1), "the range's film did not play");
        // 1600 ms lies in the last colour, which runs from 1.5 s to 2 s, so the wait is for index
        // 3, white.
        player.Seek(1600);
        Assert.True(stage.StepUntil(() => Shown(surface) == 3), "a seek inside the range did not land");
        Assert.Empty(stage.Warnings);
    }

    [Fact]
    public async Task A_film_streamed_from_the_content_server_plays_and_seeks()
    {
        using var root = new SignedRoot();
        root.Add("VideoTextures/colours.mp4", File.ReadAllBytes(_films.Colours)).Sign();
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = root.Root });
        // Locals are disposed in reverse order, so the stage closes its players before the server
        // stops and the signed root is disposed.
        using var stage = new FilmStage(_films);
        var (player, surface) = FilmPlaybackTests.Screen(stage);

        // The films' folder answers byte ranges, which a seek in a stream asks for.
        using var http = new HttpClient();
        using var range = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/VideoTextures/colours.mp4");
        // Both ends of an HTTP range are included, so 1000 to 1999 is 1000 bytes; the C# slice
        // below leaves out its end, hence 2000.
        range.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1000, 1999);
        using var part = await http.SendAsync(range);
        Assert.Equal(System.Net.HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(File.ReadAllBytes(_films.Colours)[1000..2000], await part.Content.ReadAsByteArrayAsync());

        player.Open(FileLocation.PathOrUrl, server.BaseUrl + "/VideoTextures/colours.mp4", autoPlay: true);
        // This engine was given no catalogue, so the URL is played as a stream and nothing is
        // fetched first.
        Assert.False(player.IsFetching);
        Assert.True(stage.StepUntil(() => Shown(surface) == 0), "the streamed film did not show");
        player.Seek(1600);
        Assert.True(stage.StepUntil(() => Shown(surface) == 3), $"the seek in the stream did not land (at {player.TimeSeconds:0.00} s)");
        Assert.Empty(stage.Warnings);
    }

    [Theory]
    [InlineData("colours.mp4", null)]
    [InlineData("unlisted.mp4", "warning: VideoPlayer: cannot open '{0}' on Screen: ")]
    public async Task Under_signed_content_a_URL_film_plays_only_from_a_checked_copy(string film, string? warning)
    {
        using var root = new SignedRoot();
        var bytes = File.ReadAllBytes(_films.Colours);
        // Both films have the same bytes and only the listing differs, so a refusal comes from the
        // missing entry and not from the content.
        root.Add("VideoTextures/colours.mp4", bytes).Add("VideoTextures/unlisted.mp4", bytes, listed: false).Sign();
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = root.Root });
        using var stage = new FilmStage(_films);
        // The catalogue has to be in place before Open, because the player is already fetching
        // when that call returns.
        stage.Engine.AssetBundles.Settings = stage.Engine.AssetBundles.Settings with { Catalogue = root.CheckFor(server.BaseUrl) };
        var (player, surface) = FilmPlaybackTests.Screen(stage);
        var url = server.BaseUrl + "/VideoTextures/" + film;

        player.Open(FileLocation.PathOrUrl, url, autoPlay: true);
        Assert.True(player.IsFetching);
        Assert.True(player.IsPlaying);
        var copy = VouchedFilm.PathFor(stage.Engine, new Uri(url));
        if (warning is null)
        {
            Assert.True(stage.StepUntil(() => Shown(surface) == 0), "the checked copy did not play");
            // The source stays the URL, although the film was first fetched to a local copy.
            Assert.Equal(url, player.OpenSource);
            Assert.Equal(bytes, File.ReadAllBytes(copy));
            Assert.Empty(stage.Warnings);
        }
        else
        {
            Assert.True(stage.StepUntil(() => !player.IsOpen), "the unvouched film was not refused");
            Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, warning, url), Assert.Single(stage.Warnings), StringComparison.Ordinal);
            Assert.False(File.Exists(copy));
            Assert.Equal("Default", surface.ShownTexture?.Name);
        }
    }

    /// <summary>
    /// Gives the colour index of the middle pixel, or -1 while the surface shows anything but a
    /// decoded frame, so the default texture cannot end a wait for a colour.
    /// </summary>
    private static int Shown(VideoSurface surface) =>
        surface.ShownTexture is { Name: "VideoFrame" } frame ? FilmPlaybackTests.ColourAt(frame, frame.Width / 2, frame.Height / 2) : -1;
}
