/*
 * Exercises AudioVideoUtils, whose static helpers find a scene object by name or take it directly,
 * then drive its video player, video surface, file download or audio source. A test creates a
 * MediaStage, adds the objects it needs, calls the helper and compares the component's state, the
 * host's log, or both. Calls by name address the player as "Screen", so they rely on
 * MediaStage.Player() putting an object of that name in the scene. Log checks compare the complete
 * list of lines, so an extra message fails a test just as a missing one does.
 */
using Stage.Audio;
using Stage.Media;
using Stage.Render;
using Stage.Resources;
using Veq.Tests.Media;
using VEQ_Utilities;

namespace Veq.Tests.Toolkit;

public sealed class AudioVideoUtilsTests
{
    /// <summary>
    /// Starts with a space because the expected strings put the object name straight in front of
    /// it. The text is compared character by character with the log.
    /// </summary>
    private const string Suffix = " cannot be found!!! Check your spelling or if the object is in the scene.";

    /// <summary>
    /// Pairs the operation name expected in the log with the call that should cause it. The name is
    /// the logged text, not always the method's own: GetMoviePlayerLocation by name reports as
    /// SetMovieTextureState, and SetMovieTexture reports with a lower-case t in "texture". Deriving
    /// these strings from the method names would break those two rows.
    /// </summary>
    public static TheoryData<string, Action<string>> ByName => new()
    {
        { "PlayAudioSource", n => AudioVideoUtils.PlayAudioSource(n, true) },
        { "SetAudioSourceClip", n => AudioVideoUtils.SetAudioSourceClip(n, null) },
        { "SetMovieTextureProperties", n => AudioVideoUtils.SetMovieTextureProperties(n, "Loop", true) },
        { "SetMovieTextureState", n => AudioVideoUtils.SetMovieTextureState(n, "Play") },
        { "SetMovieTextureState", n => AudioVideoUtils.GetMoviePlayerLocation(n) },
        { "SetMovietexture", n => AudioVideoUtils.SetMovieTexture(n, "clip.mp4", true) },
        { "SetMoviePath", n => AudioVideoUtils.SetMoviePath(n, "Stream") },
        { "SetMovieFilePath", n => AudioVideoUtils.SetMovieFilePath(n, "clip.mp4") },
        { "openVideoFromFile", n => AudioVideoUtils.openVideoFromFile(n, FileLocation.PathOrUrl, "", false) },
        { "startVideoDownload", n => AudioVideoUtils.startVideoDownload(n, "intro.mp4") },
    };

    /// <summary>
    /// Covers two failures with the same wording: "Nowhere" has no object at all, while "Bare"
    /// exists but lacks the component the helper needs. Both lines must appear once and in call
    /// order.
    /// </summary>
    [Theory]
    [MemberData(nameof(ByName))]
    public void A_missing_object_or_component_gets_one_report_with_the_operation_prefix(string prefix, Action<string> call)
    {
        using var stage = new MediaStage();
        // The reference is discarded because constructing the object with the engine is what
        // places it in the scene.
        _ = new SceneObject(stage.Engine, "Bare");

        call("Nowhere");
        call("Bare");

        Assert.Equal(
            [$"error: AudioVideoUtils - {prefix}: Nowhere{Suffix}", $"error: AudioVideoUtils - {prefix}: Bare{Suffix}"],
            stage.Host.LogLines);
    }

    /// <summary>
    /// On failure the getter still returns a value, PathOrUrl, which is also a valid setting. A
    /// caller therefore cannot recognise a failure from the result; the log line is the sign of it.
    /// </summary>
    [Fact]
    public void GetMoviePlayerLocation_reports_by_its_own_name_by_reference_and_returns_the_first_kind()
    {
        using var stage = new MediaStage();
        var bare = new SceneObject(stage.Engine, "Bare");

        Assert.Equal(FileLocation.PathOrUrl, AudioVideoUtils.GetMoviePlayerLocation("Nowhere"));
        Assert.Equal(FileLocation.PathOrUrl, AudioVideoUtils.GetMoviePlayerLocation(bare));

        Assert.Equal(
            [$"error: AudioVideoUtils - SetMovieTextureState: Nowhere{Suffix}", $"error: AudioVideoUtils - GetMoviePlayerLocation: Bare{Suffix}"],
            stage.Host.LogLines);
    }

    /// <summary>
    /// A null line means the word must log nothing. Matching is case-sensitive: "loop" matches no
    /// setting, so the player keeps its values and the log stays empty.
    /// </summary>
    [Theory]
    [InlineData("Loop", true, "info: Loop = True")]
    [InlineData("Loop", false, "info: Loop = False")]
    [InlineData("Auto-Start", false, "info: Auto-Start = False")]
    [InlineData("Auto-Open", true, null)]
    [InlineData("Mute", true, null)]
    [InlineData("loop", true, null)]
    public void Property_words_set_their_setting_and_only_loop_and_auto_start_say_so(string word, bool value, string? line)
    {
        using var stage = new MediaStage();
        var player = stage.Player();
        // Starts autoStart at the opposite of the value, so the Auto-Start row passes only if the
        // helper really writes it. With value false it goes from true to false; the other rows
        // expect it to stay at !value.
        player.autoStart = !value;

        AudioVideoUtils.SetMovieTextureProperties("Screen", word, value);

        var settings = (player.loop, player.autoStart, player.autoOpen, player.mute);
        // The tuples follow the order of settings above: loop, autoStart, autoOpen, mute. The
        // default arm is the unchanged state.
        var expected = word switch
        {
            "Loop" => (value, !value, false, false),
            "Auto-Start" => (false, value, false, false),
            "Auto-Open" => (false, !value, value, false),
            "Mute" => (false, !value, false, value),
            _ => (false, !value, false, false),
        };
        Assert.Equal(expected, settings);
        Assert.Equal(line is null ? [] : [line], stage.Host.LogLines);
    }

    /// <summary>
    /// The ms column works as a switch more than as an exact time: 0 means the word must send the
    /// position back to the start, and 1000 means the position must stay where it was. "Pause"
    /// leaves the player playing and logs nothing.
    /// </summary>
    [Theory]
    [InlineData("Play", VideoState.Playing, 1000, null)]
    [InlineData("Stop", VideoState.Stopped, 1000, "info: Movie has stopped playing")]
    [InlineData("Rewind", VideoState.Paused, 0, null)]
    [InlineData("Rewind-Play", VideoState.Playing, 0, null)]
    [InlineData("Close", VideoState.Closed, 0, null)]
    [InlineData("Pause", VideoState.Playing, 1000, null)]
    public void State_words_drive_the_player(string word, VideoState state, long ms, string? line)
    {
        using var stage = new MediaStage(durationSeconds: 10);
        stage.Film(stage.Streaming, "clip.mp4");
        var player = stage.Player();
        player.Open(FileLocation.StreamingAssets, "clip.mp4", autoPlay: true);
        stage.Host.Advance(1.0);
        // Read before the word is sent, because one second of playback need not land on exactly
        // 1000 ms. The host is not advanced after this, so an untouched position must match
        // exactly.
        var at = player.CurrentTimeMs;

        AudioVideoUtils.SetMovieTextureState("Screen", word);

        Assert.Equal(state, player.State);
        Assert.Equal(ms == 0 ? 0 : at, player.CurrentTimeMs);
        // Both ms values give the range 900 to 1100. This proves that playback had moved on before
        // the call; otherwise a rewind to 0 would pass without doing anything.
        Assert.InRange(at, ms == 0 ? 900 : ms - 100, 1100);
        Assert.Equal(line is null ? [] : [line], stage.Host.LogLines);
    }

    /// <summary>
    /// The last row differs from the one before it in its first letter alone, and must leave the
    /// location as it was.
    /// </summary>
    [Theory]
    [InlineData("Path-URL", FileLocation.PathOrUrl)]
    [InlineData("Project", FileLocation.Project)]
    [InlineData("Stream", FileLocation.StreamingAssets)]
    [InlineData("Data", FileLocation.Data)]
    [InlineData("Persistent", FileLocation.Persistent)]
    [InlineData("persistent", FileLocation.Data)]
    public void Path_words_select_the_file_location_kind(string word, FileLocation kind)
    {
        using var stage = new MediaStage();
        var player = stage.Player();
        // Data is the starting point so that the unmatched word "persistent" has a visible result:
        // the location remains Data instead of becoming Persistent.
        player.fileLocation = FileLocation.Data;

        AudioVideoUtils.SetMoviePath(player.SceneObject, word);

        // Written by reference and read back by name, so both lookups have to reach the same
        // player.
        Assert.Equal(kind, AudioVideoUtils.GetMoviePlayerLocation("Screen"));
    }

    /// <summary>
    /// The order of the two calls matters: SetMovieTexture receives a bare file name, which is
    /// resolved against the location that SetMoviePath chose just before.
    /// </summary>
    [Fact]
    public void A_stream_path_then_a_movie_texture_opens_from_the_streaming_folder_and_plays()
    {
        using var stage = new MediaStage();
        stage.Film(stage.Streaming, "clip.mp4");
        var player = stage.Player();

        AudioVideoUtils.SetMoviePath("Screen", "Stream");
        AudioVideoUtils.SetMovieTexture("Screen", "clip.mp4", true);

        Assert.Equal(Path.Combine(stage.Streaming, "clip.mp4"), player.OpenSource);
        Assert.True(player.IsPlaying);
        Assert.Empty(stage.Host.LogLines);
    }

    /// <summary>
    /// The last argument of openVideoFromFile chooses between opening with immediate playback
    /// (true) and closing (false). SetMovieFilePath then stores a path without opening it, so the
    /// state stays Closed.
    /// </summary>
    [Fact]
    public void Opening_from_file_plays_at_once_and_closing_closes()
    {
        using var stage = new MediaStage();
        stage.Film(stage.Persistent, "film.mp4");
        var player = stage.Player();

        AudioVideoUtils.openVideoFromFile("Screen", FileLocation.Persistent, "film.mp4", true);
        Assert.True(player.IsPlaying);

        AudioVideoUtils.openVideoFromFile(player.SceneObject, FileLocation.Persistent, "", false);
        Assert.Equal(VideoState.Closed, player.State);

        AudioVideoUtils.SetMovieFilePath("Screen", "later.mp4");
        Assert.Equal(("later.mp4", VideoState.Closed), (player.videoPath, player.State));
    }

    /// <summary>
    /// Each row leaves out one of the three things a binding needs: the surface on the player, an
    /// object with the expected name, or the renderer on that object.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void SetMoviePlayerMesh_names_both_objects_when_any_part_is_missing(bool noSurface, bool noMesh, bool noRenderer)
    {
        using var stage = new MediaStage();
        var player = stage.Player();
        if (!noSurface)
        {
            player.SceneObject.AddComponent<VideoSurface>();
        }

        // The missing mesh is simulated by another name, not by leaving the object out. The lookup
        // of "Body" fails, yet the object can still be passed by reference.
        var body = new SceneObject(stage.Engine, noMesh ? "Elsewhere" : "Body");
        if (!noRenderer)
        {
            body.AddComponent<MeshRenderer>();
        }

        AudioVideoUtils.SetMoviePlayerMesh("Screen", "Body");
        AudioVideoUtils.SetMoviePlayerMesh(player.SceneObject, body);

        // By reference the mesh object is the one given, so a differently named mesh with a renderer binds.
        var report = $"error: AudioVideoUtils - SetMoviePath: Screen or Body{Suffix}";
        // The misnamed mesh fails by name alone, hence one report; a missing surface or renderer
        // fails in both forms, hence two.
        Assert.Equal(noMesh ? [report] : [report, report], stage.Host.LogLines);
    }

    /// <summary>
    /// Uses two different renderers, so the second check cannot pass on the target left by the
    /// first call.
    /// </summary>
    [Fact]
    public void SetMoviePlayerMesh_makes_the_renderer_the_target_in_both_forms()
    {
        using var stage = new MediaStage();
        var surface = stage.Player().SceneObject.AddComponent<VideoSurface>();
        var body = new SceneObject(stage.Engine, "Body").AddComponent<MeshRenderer>();
        var cover = new SceneObject(stage.Engine, "Cover").AddComponent<MeshRenderer>();

        AudioVideoUtils.SetMoviePlayerMesh("Screen", "Body");
        Assert.Same(body, surface.targetRenderer);
        AudioVideoUtils.SetMoviePlayerMesh(surface.SceneObject, cover.SceneObject);
        Assert.Same(cover, surface.targetRenderer);
        Assert.Empty(stage.Host.LogLines);
    }

    [Theory]
    [InlineData(true, DownloadState.Idle)]
    [InlineData(false, DownloadState.Downloading)]
    public void A_video_download_starts_only_when_the_file_is_not_there_yet(bool present, DownloadState state)
    {
        using var server = new FileServer();
        using var stage = new MediaStage();
        if (present)
        {
            stage.Film(stage.Persistent, "intro.mp4");
        }

        // The object is found by name, while the file name given to the helper decides whether a
        // download is needed. When intro.mp4 is already in the persistent folder, the state stays
        // Idle.
        var download = new SceneObject(stage.Engine, "DownloadIntroVideo").AddComponent<FileDownload>();
        download.url = server.BaseUrl + "/film.mp4";
        download.fileName = "intro.mp4";

        AudioVideoUtils.startVideoDownload("DownloadIntroVideo", "intro.mp4");

        Assert.Equal(state, download.State);
        // Ends a transfer that may still be running before the stage and then the server are
        // disposed, in reverse order of declaration. The Idle row passes through here too.
        download.Abort();
    }

    /// <summary>
    /// The parent-folder part makes "../intro.mp4" more than a plain file name, so the helper logs
    /// its one line and leaves the download Idle.
    /// </summary>
    [Fact]
    public void A_download_file_name_outside_the_folder_is_refused_without_a_check_or_a_download()
    {
        using var stage = new MediaStage();
        var download = new SceneObject(stage.Engine, "DownloadIntroVideo").AddComponent<FileDownload>();

        AudioVideoUtils.startVideoDownload(download.SceneObject, "../intro.mp4");

        Assert.Equal(DownloadState.Idle, download.State);
        Assert.Equal(["error: AudioVideoUtils - startVideoDownload: the file name '../intro.mp4' must be a plain file name."], stage.Host.LogLines);
    }

    [Fact]
    public void Audio_sources_play_stop_and_take_clips_in_both_forms()
    {
        using var stage = new MediaStage();
        var source = new SceneObject(stage.Engine, "Radio").AddComponent<AudioSource>();
        // Rules out a start by the source itself, so isPlaying can become true only through the
        // helper.
        source.playOnAwake = false;
        var clip = new AudioClip("tone", 1, 8000, new float[8000]);

        AudioVideoUtils.SetAudioSourceClip("Radio", clip);
        AudioVideoUtils.PlayAudioSource(source.SceneObject, true);
        Assert.Same(clip, source.clip);
        Assert.True(source.isPlaying);

        AudioVideoUtils.PlayAudioSource("Radio", false);
        Assert.False(source.isPlaying);
        Assert.Empty(stage.Host.LogLines);
    }

    /// <summary>
    /// The cast selects the SceneObject overload, since a bare null would fit the string one as
    /// well. Null has its own message because there is no object name to report.
    /// </summary>
    [Fact]
    public void A_by_reference_form_given_null_says_so_and_does_nothing()
    {
        using var stage = new MediaStage();

        AudioVideoUtils.SetMovieTextureState((SceneObject)null!, "Play");

        Assert.Equal(["error: AudioVideoUtils - SetMovieTextureState: no object was given (null)."], stage.Host.LogLines);
    }
}
