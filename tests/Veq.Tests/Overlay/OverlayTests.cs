/*
 * Tests the overlay behaviours around a playing film: UISript's tap-to-show controls, seek arrows
 * and restart, the help panel, and a controller that opens and plays two screens on a timer. Each
 * test loads a scene text into a FilmPieceRig, moves engine time by frames, and reads active
 * flags, player state and log lines. UISript and VideoSurface are also reached through their
 * static Instance, which is shared by the whole process.
 */
using Stage.Media;
using Veq.Behaviours.Overlay;
using Veq.Tests.Pieces;

namespace Veq.Tests.Overlay;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which keeps other members of it
/// from replacing the static instances during a test.
/// </summary>
[Collection("Statics")]
public class OverlayTests
{
    /// <summary>
    /// The control panel starts inactive and is the Canvas's first child, which is how the tests
    /// reach it. The film opens and starts by itself, so it is playing after the first step.
    /// </summary>
    private const string FilmScene = """
        - name: Screen
          components:
            - {type: VideoPlayer, videoPath: "http://127.0.0.1:1/VideoTextures/Film.mp4", autoOpen: true, autoStart: true}
            - VideoSurface
        - name: Canvas
          tag: Canvas
          children:
            - name: Pnl_VideoControls
              active: false
              children:
                - {name: Btn_Left, components: [Button]}
                - {name: Btn_Right, components: [Button]}
                - {name: Btn_Restart, components: [Button]}
        - name: Overlay
          components:
            - type: UISript
              LeftArrow: {ref: Canvas/Pnl_VideoControls/Btn_Left}
              RightArrow: {ref: Canvas/Pnl_VideoControls/Btn_Right}
              RestartVideo: {ref: Canvas/Pnl_VideoControls/Btn_Restart}
              TempCanvas: {ref: Canvas/Pnl_VideoControls}
        """;

    /// <summary>
    /// Tap times and the expected hide time, in seconds. One tap hides after 3; a second tap at 1
    /// moves that to 4, three seconds after itself; a third at 2 does not move it on to 5.
    /// </summary>
    public static TheoryData<double[], double> TapTimelines => new()
    {
        { [0], 3 },
        { [0, 1], 4 },
        { [0, 1, 2], 4 },
    };

    [Theory]
    [MemberData(nameof(TapTimelines))]
    public void Taps_on_a_playing_film_show_the_controls_until_the_earliest_running_hide_timer(double[] taps, double hidesAt)
    {
        using var rig = new FilmPieceRig();
        rig.Load(FilmScene);
        rig.Host.Step();
        var controls = rig.Engine.Find("Canvas")!.Transform.GetChild(0).SceneObject;
        var start = rig.Engine.Time.Time;
        double? hidden = null;
        var next = 0;
        // Runs for six seconds, past the latest expected hide time, so a hide that comes too late
        // is recorded and reported with its time.
        while (rig.Engine.Time.Time - start < 6)
        {
            var now = rig.Engine.Time.Time - start;
            if (next < taps.Length && now >= taps[next])
            {
                Tap(rig);
                next++;
                Assert.True(controls.ActiveSelf);
                // Tap has stepped two frames itself, so the clock is read again before anything
                // else happens.
                continue;
            }

            rig.Host.Step();
            // Only the first hide is kept.
            if (hidden is null && !controls.ActiveSelf)
            {
                hidden = rig.Engine.Time.Time - start;
            }
        }

        Assert.NotNull(hidden);
        Assert.InRange(hidden.Value, hidesAt - 0.05, hidesAt + 0.05);
        Assert.False(UISript.Instance!.IsShow);
    }

    [Fact]
    public void A_tap_while_no_film_plays_leaves_the_controls_hidden()
    {
        using var rig = new FilmPieceRig();
        rig.Load(FilmScene);
        rig.Host.Step();
        // Stopped after the first step, because the scene starts the film on its own.
        rig.Player("Screen").Stop();

        Tap(rig);
        Assert.False(rig.Engine.Find("Canvas")!.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(0, UISript.Instance!.touchCount);
    }

    /// <summary>
    /// Each press moves 5 s: 12 goes to 7 or 17, while 3 back would be -2 and is held at 0, and 27
    /// on would be 32 and is held at the film's length.
    /// </summary>
    [Theory]
    [InlineData(3.0, false, 0.0)]
    [InlineData(12.0, false, 7.0)]
    [InlineData(12.0, true, 17.0)]
    [InlineData(27.0, true, FilmPieceRig.FilmSeconds)]
    public void The_arrows_seek_five_seconds_back_or_on_and_the_player_holds_the_film_s_ends(double at, bool right, double expected)
    {
        using var rig = new FilmPieceRig();
        rig.Load(FilmScene);
        rig.Host.Step();
        var player = rig.Player("Screen");
        player.Seek((long)(at * 1000));
        var before = rig.Host.LogLines.Count;

        var button = right ? "Btn_Right" : "Btn_Left";
        // Switched on directly instead of by a tap, since a tap would step frames and let the
        // playing film move on from the position just set.
        rig.Engine.Find("Canvas")!.Transform.GetChild(0).SceneObject.SetActive(true);
        Assert.True(rig.Engine.Find(button)!.GetComponent<Stage.UI.Button>()!.Press());

        Assert.Equal(expected, player.TimeSeconds, 3);
        Assert.Equal(right ? ["info: RightClick", "info: Right"] : ["info: LeftClick", "info: Left"], rig.LogSince(before));
    }

    [Fact]
    public void Restart_rewinds_the_newest_surface_s_film_and_plays_it()
    {
        using var rig = new FilmPieceRig();
        rig.Load(FilmScene);
        rig.Host.Step();
        // Lets the film run for four seconds first, so that a time of 0 afterwards can only come
        // from the rewind.
        rig.Advance(4);
        var before = rig.Host.LogLines.Count;

        UISript.Instance!.RestartVid();

        var player = rig.Player("Screen");
        Assert.Equal(VideoState.Playing, player.State);
        Assert.Equal(0, player.TimeSeconds);
        // The first line logged by the restart is the name of the object whose film it rewinds.
        Assert.Equal("info: Screen", rig.LogSince(before)[0]);
        Assert.Same(rig.Engine.Find("Screen")!.GetComponent<VideoSurface>(), VideoSurface.Instance);
    }

    [Fact]
    public void The_help_panel_opens_with_its_player_and_the_close_button_comes_back_when_it_closes()
    {
        using var rig = new FilmPieceRig();
        rig.Load("""
            - name: Help
              components:
                - {type: HelpVideoPlayer, videoPanel: {ref: Pnl_HelpFilm}, videoPlayer: {ref: Pnl_HelpFilm/Film}, closeButton: {ref: Btn_Close}}
            - name: Pnl_HelpFilm
              active: false
              children:
                - {name: Film, active: false}
            - name: Btn_Close
            """);
        var help = rig.Engine.Find("Help")!.GetComponent<HelpVideoPlayer>()!;

        help.videoPanelEnable();
        // ActiveSelf is an object's own flag, regardless of its parents. Both the panel and the
        // Film inside it start switched off, so enabling has to switch on each of them.
        Assert.Equal((true, true, false), (help.videoPanel!.ActiveSelf, help.videoPlayer!.ActiveSelf, help.closeButton!.ActiveSelf));
        help.videoPanelDisable();
        Assert.Equal((false, false, true), (help.videoPanel.ActiveSelf, help.videoPlayer.ActiveSelf, help.closeButton.ActiveSelf));
    }

    [Fact]
    public void The_test_movie_controller_gives_both_screens_the_film_at_two_seconds_and_plays_them_three_seconds_later()
    {
        using var rig = new FilmPieceRig();
        Directory.CreateDirectory(rig.Engine.Application.DataPath);
        // The file has to be in the data folder before the controller opens it at two seconds.
        File.WriteAllBytes(Path.Combine(rig.Engine.Application.DataPath, TestMovieController.MovieFile), [0]);
        rig.Load("""
            - {name: Top, components: [{type: VideoPlayer, fileLocation: Data}]}
            - {name: Bottom, components: [{type: VideoPlayer, fileLocation: Data}]}
            - {name: Tester, components: [TestMovieController]}
            """);
        rig.Host.Step();

        // The three advances straddle both moments: 1.9 s is before the opening at 2, 2.1 s is
        // after it with the films still paused, and 5.1 s is past the start of play at 5.
        rig.Advance(1.9);
        Assert.Equal(VideoState.Closed, rig.Player("Top").State);
        rig.Advance(0.2);
        Assert.Equal((VideoState.Paused, VideoState.Paused), (rig.Player("Top").State, rig.Player("Bottom").State));
        Assert.DoesNotContain("info: Play!!!", rig.Host.LogLines);
        rig.Advance(3);
        Assert.Equal((VideoState.Playing, VideoState.Playing), (rig.Player("Top").State, rig.Player("Bottom").State));
        Assert.Contains("info: Play!!!", rig.Host.LogLines);
    }

    private static void Tap(FilmPieceRig rig)
    {
        // Press and release fall in separate frames, so a tap costs two frames of engine time.
        rig.Engine.Input.PointerDown(0, new Vector2(5, 5));
        rig.Host.Step();
        rig.Engine.Input.PointerUp(0, new Vector2(5, 5));
        rig.Host.Step();
    }
}
