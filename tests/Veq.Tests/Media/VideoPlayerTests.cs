/*
 * Pins down VideoPlayer's rules for paths, time, looping, seeking and opening, and the default
 * texture of VideoSurface. Each test builds its own MediaStage, whose decoder shows no real film
 * but has a set duration, and moves the clock with Host.Advance or Host.Step. Times are therefore
 * engine times, compared within a small tolerance because they advance in whole frames.
 */
using Stage.Media;
using Stage.Render;
using Stage.Resources;

namespace Veq.Tests.Media;

public sealed class VideoPlayerTests
{
    /// <summary>
    /// The second row resolves to the existing clip.mp4 and is still refused, so a path with a
    /// parent step is turned down wherever it ends. A URL opens only as PathOrUrl, and that kind in
    /// turn refuses a bare relative name.
    /// </summary>
    [Theory]
    [InlineData(FileLocation.StreamingAssets, "clip.mp4", true)]
    [InlineData(FileLocation.StreamingAssets, "films/../clip.mp4", false)]
    [InlineData(FileLocation.StreamingAssets, "../escape.mp4", false)]
    [InlineData(FileLocation.Persistent, "/etc/passwd", false)]
    [InlineData(FileLocation.Data, "http://127.0.0.1/a.mp4", false)]
    [InlineData(FileLocation.PathOrUrl, "http://127.0.0.1/VideoTextures/a.mp4", true)]
    [InlineData(FileLocation.PathOrUrl, "clip.mp4", false)]
    [InlineData(FileLocation.PathOrUrl, "", false)]
    public void Paths_stay_inside_the_folder_their_kind_names(FileLocation kind, string path, bool opens)
    {
        using var stage = new MediaStage();
        stage.Film(stage.Streaming, "clip.mp4");
        var player = stage.Player();

        var opened = player.Open(kind, path, autoPlay: false);

        Assert.Equal(opens, opened);
        // An opened video rests at Paused because autoPlay is false; a refused one leaves the
        // player Closed with one warning.
        Assert.Equal(opens ? VideoState.Paused : VideoState.Closed, player.State);
        Assert.Equal(opens ? 0 : 1, stage.Warnings.Length);
        // The path is stored even when opening it was refused.
        Assert.Equal(path, player.videoPath);
        if (kind == FileLocation.StreamingAssets && opens)
        {
            Assert.Equal(Path.Combine(stage.Streaming, "clip.mp4"), player.OpenSource);
        }
    }

    [Fact]
    public void A_missing_file_is_reported_once_and_the_player_stays_closed()
    {
        using var stage = new MediaStage();
        var player = stage.Player();

        Assert.False(player.Open(FileLocation.Persistent, "none.mp4", autoPlay: true));

        Assert.Equal(VideoState.Closed, player.State);
        Assert.Equal(["warning: VideoPlayer: cannot open 'none.mp4' (Persistent) on Screen: no such file."], stage.Warnings);
    }

    [Fact]
    public void Playback_advances_on_scaled_engine_time_and_stops_at_the_end_without_loop()
    {
        using var stage = new MediaStage(durationSeconds: 2);
        stage.Film(stage.Streaming, "clip.mp4");
        var player = stage.Player();
        player.Open(FileLocation.StreamingAssets, "clip.mp4", autoPlay: true);

        stage.Host.Advance(1.0);
        Assert.InRange(player.CurrentTimeMs, 980, 1020);

        // At half speed one second of host time adds 500 ms, taking the film from 1000 to 1500.
        stage.Engine.Time.TimeScale = 0.5f;
        stage.Host.Advance(1.0);
        Assert.InRange(player.CurrentTimeMs, 1480, 1520);

        stage.Engine.Time.TimeScale = 1f;
        stage.Host.Advance(1.0);
        // Another full second would reach 2500 ms, past the 2000 ms film, so the time is held at
        // the end and the player stops.
        Assert.Equal(VideoState.Stopped, player.State);
        Assert.Equal(2000, player.CurrentTimeMs);

        // Play on a film that has run out starts again from 0 instead of staying at the end.
        player.Play();
        Assert.Equal(0, player.CurrentTimeMs);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Loop_and_mute_are_taken_when_a_video_opens()
    {
        using var stage = new MediaStage(durationSeconds: 1);
        stage.Film(stage.Streaming, "clip.mp4");
        var player = stage.Player();
        player.loop = true;
        player.Open(FileLocation.StreamingAssets, "clip.mp4", autoPlay: true);

        // Changed after opening, so neither value may touch the running video: it still loops, and
        // 1.5 s into a 1 s film reads about 500 ms.
        player.loop = false;
        player.mute = true;
        stage.Host.Advance(1.5);

        Assert.True(player.IsPlaying);
        Assert.InRange(player.CurrentTimeMs, 480, 520);
        Assert.False(player.IsMuted);

        // Opening the stored path again takes over both fields, so this time the film stops at its
        // end.
        player.Open(autoPlay: true);
        Assert.False(player.IsLooping);
        Assert.True(player.IsMuted);
        stage.Host.Advance(1.5);
        Assert.Equal(VideoState.Stopped, player.State);
    }

    [Fact]
    public void Stop_keeps_the_time_rewind_goes_back_and_seek_stays_within_the_video()
    {
        using var stage = new MediaStage(durationSeconds: 10);
        stage.Film(stage.Streaming, "clip.mp4");
        var player = stage.Player();
        player.Open(FileLocation.StreamingAssets, "clip.mp4", autoPlay: true);
        stage.Host.Advance(3.0);

        player.Stop();
        // Time passes while the player is stopped, to show that the position stays at 3 s.
        stage.Host.Advance(1.0);
        Assert.Equal((VideoState.Stopped, 3000L), (player.State, RoundToFrame(player.CurrentTimeMs)));

        player.Play();
        // Without pause the film goes on from 0, so the next second ends near 1000 ms and not near
        // 4000 ms.
        player.Rewind(pause: false);
        stage.Host.Advance(1.0);
        Assert.Equal((VideoState.Playing, 1000L), (player.State, RoundToFrame(player.CurrentTimeMs)));

        player.Rewind(pause: true);
        Assert.Equal((VideoState.Paused, 0L), (player.State, player.CurrentTimeMs));

        // Seeking clamps to the 10 s film: -2000 becomes 0 and 15000 becomes 10000.
        player.Seek(-2000);
        Assert.Equal(0, player.CurrentTimeMs);
        player.Seek(15000);
        Assert.Equal(10000, player.CurrentTimeMs);

        player.Close();
        Assert.Equal((VideoState.Closed, 0L, ""), (player.State, player.CurrentTimeMs, player.OpenSource));
    }

    [Fact]
    public void A_closed_player_opens_its_stored_path_on_play_and_auto_open_opens_at_start()
    {
        using var stage = new MediaStage();
        stage.Film(stage.Persistent, "film.mp4");
        var onPlay = stage.Player("OnPlay");
        onPlay.fileLocation = FileLocation.Persistent;
        onPlay.videoPath = "film.mp4";
        var onStart = stage.Player("OnStart");
        onStart.fileLocation = FileLocation.Persistent;
        onStart.videoPath = "film.mp4";
        // Auto-open acts during the first step, so the fields have to be set before it; with
        // autoStart off the video opens but stays paused.
        onStart.autoOpen = true;
        onStart.autoStart = false;

        onPlay.Play();
        stage.Host.Step();

        Assert.True(onPlay.IsPlaying);
        Assert.Equal(VideoState.Paused, onStart.State);
    }

    [Fact]
    public void The_surface_shows_the_default_texture_while_no_frame_is_decoded()
    {
        using var stage = new MediaStage();
        var player = stage.Player();
        // The surface sits on the player's own object and finds the player there, while the
        // renderer it paints belongs to another object and is set by hand.
        var surface = player.SceneObject.AddComponent<VideoSurface>();
        var wall = new SceneObject(stage.Engine, "Wall").AddComponent<MeshRenderer>();
        wall.Material = new Material(stage.Engine.Shaders.DefaultMaterial);
        var picture = new Texture2D(2, 2) { Name = "Old" };

        surface.targetRenderer = wall;
        surface.defaultTexture = picture;
        stage.Host.Step();

        Assert.Same(player, surface.Player);
        Assert.Same(picture, wall.Material!.MainTexture);
    }

    /// <summary>
    /// Rounds to the nearest 100 ms to absorb the frame step: 3016 becomes 3000.
    /// </summary>
    private static long RoundToFrame(long ms) => (long)Math.Round(ms / 100.0) * 100;
}
