using Stage.Animation;
using Stage.Ar;
using Stage.Audio;
using Stage.Media;
using Stage.Render;
using Stage.UI;
using Veq.Tests.Shell;
using Veq.Tracking.Video_Targets;

namespace Veq.Tests.Tracking;

/// <summary>The film murals' handler on the simulated tracker: one target "Test", its loaders and a film.</summary>
[Collection("Statics")]
public class VideoTargetTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    private static readonly string Film = Path.Combine(Content, "StreamingAssets", "VideoTextures", "Kaeltul.mp4");

    /// <summary>A root with two loaders named Loader_Test and one Loader_Other, all deactivated as if a piece had opened.</summary>
    private static VideoRig Rig(string handler, string children = "[{name: Test_Film, components: [{type: MeshFilter, primitive: Quad}, MeshRenderer]}]", string extra = "", bool openedByLoaders = false)
    {
        var rig = new ShellRig();
        rig.Engine.Kinds.RegisterAssembly(typeof(VideoPlayer).Assembly);
        Assert.True(VideoTargetKinds.Register(rig.Engine, Content));
        rig.Host.LoadScene("Root", Scenes.Root(("Loader_Test", "Test", "Piece"), ("Loader_Test", "Test", "Piece"), ("Loader_Other", "VEQ", "Piece")));
        rig.Engine.Find("Loaders")!.Transform.GetChild(2).SceneObject.SetActive(false);

        rig.Engine.Scenes.Register("Piece", $$"""
            - name: Test
              components:
                - {type: ImageTarget, TargetName: Test}
                - {type: VideoPlayer, videoPath: "{{Film}}", autoOpen: true, autoStart: false}
                {{extra}}
                - {{handler}}
              children: {{children}}
            """);
        if (!openedByLoaders)
        {
            Veq.Shell.Main.DisableLoader("Loader_Test");
        }
        else
        {
            // The way a scan opens the piece: both Test loaders fire, withdraw and open it 5 s later.
            rig.Track("Test", TrackingStatus.Tracked);
            rig.Host.Advance(5.2);
            Assert.Equal("Piece", rig.ActiveScene);
        }

        return new VideoRig(rig);
    }

    [Fact]
    public void A_lost_status_at_registration_is_one_not_ready_line_then_the_hint_shows_and_the_content_stays_hidden()
    {
        using var v = Rig("{type: VideoTargetHandler, loaderName: Loader_Test}");
        v.Open();

        Assert.Single(v.Rig.Log, l => l == "info: Asset not ready yet!");
        Assert.True(v.ScanHint);
        Assert.False(v.FilmShown("Test_Film"));
        Assert.Equal(VideoState.Stopped, v.Player.State);
        Assert.True(v.Handler.bAllowTracking);
        Assert.Same(v.Target, v.Handler.goMoviePlayer);
    }

    [Fact]
    public void A_target_already_found_when_the_handler_registers_shows_nothing_until_the_next_found_report()
    {
        using var v = Rig("{type: AudioSource, playOnAwake: false}");
        v.Open();
        v.Rig.Track("Test", TrackingStatus.Tracked);

        v.Target.AddComponent<VideoTargetHandler>();
        v.Rig.Host.Step();
        Assert.Equal(TrackingStatus.Tracked, v.Target.GetComponent<ImageTarget>()!.CurrentStatus);
        Assert.False(v.FilmShown("Test_Film"));
        Assert.NotEqual(VideoState.Playing, v.Player.State);

        v.Rig.Track("Test", TrackingStatus.ExtendedTracked);
        Assert.True(v.FilmShown("Test_Film"));
        Assert.Equal(VideoState.Playing, v.Player.State);
        Assert.False(v.ScanHint);
    }

    [Fact]
    public void Tracked_to_extended_repeats_the_found_steps_without_hiding_and_limited_is_a_loss()
    {
        using var v = Rig("{type: VideoTargetHandler, loaderName: Loader_Test}");
        v.Open();
        v.Rig.Track("Test", TrackingStatus.Tracked);
        v.Rig.Host.Advance(1.0);
        var before = v.Rig.Log.Count();

        v.Rig.Track("Test", TrackingStatus.ExtendedTracked);
        var found = v.Rig.Log.Skip(before).ToList();
        Assert.Contains("info: Loop = True", found);
        Assert.DoesNotContain("info: Movie has stopped playing", found);
        Assert.True(v.FilmShown("Test_Film"));
        Assert.True(v.Player.TimeSeconds > 0.9, "the film plays on, not from the start");

        v.Rig.Track("Test", TrackingStatus.Limited);
        Assert.Equal(VideoState.Stopped, v.Player.State);
        Assert.Equal("info: Movie has stopped playing", v.Rig.Log.SkipWhile(l => l != "info: Loop = True").Skip(1).Last(l => l.Contains("Movie", StringComparison.Ordinal)));
        Assert.False(v.FilmShown("Test_Film"));
        Assert.True(v.ScanHint);
    }

    [Theory]
    [InlineData("Loader_Test", new[] { true, true, false })]
    [InlineData("", new[] { false, false, false })]
    public void Teardown_re_enables_exactly_the_loaders_named_loaderName(string loaderName, bool[] active)
    {
        using var v = Rig($"{{type: VideoTargetHandler, loaderName: \"{loaderName}\"}}", openedByLoaders: true);
        v.Rig.Host.LoadScene("Elsewhere", "[]");

        Assert.Equal(active, v.Rig.Engine.Find("Loaders")!.Transform.Children.Select(c => c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Without_a_trackable_the_handler_stays_silent_and_never_shows_anything()
    {
        using var v = Rig("{type: VideoTargetHandler, loaderName: Loader_Test}");
        v.Rig.Engine.Scenes.Register("Piece", $$"""
            - name: Test
              components: [{type: VideoPlayer, videoPath: "{{Film}}"}, {type: VideoTargetHandler}]
              children: [{name: Test_Film, components: [{type: MeshFilter, primitive: Quad}, MeshRenderer]}]
            """);
        v.Open();

        Assert.False(v.Handler.bAllowTracking);
        Assert.DoesNotContain(v.Rig.Log, l => l.Contains("Movie", StringComparison.Ordinal) || l.Contains("Loop", StringComparison.Ordinal));
        Assert.True(v.FilmShown("Test_Film"), "nothing was switched");
    }

    [Fact]
    public void Rewind_and_animation_start_members_log_in_order_and_leave_the_film_at_its_start()
    {
        using var v = Rig("{type: VideoTargetHandler, loaderName: Loader_Test, loop: false, rewindAfterStop: true, animationStart: true}");
        v.Open();
        var before = v.Rig.Log.Count();
        v.Rig.Track("Test", TrackingStatus.Tracked);
        Assert.Equal(["info: Animation Start", "info: Loop = False"], v.Rig.Log.Skip(before).Take(2));

        v.Rig.Host.Advance(1.5);
        v.Rig.Track("Test", TrackingStatus.NoPose);
        Assert.Equal(VideoState.Paused, v.Player.State);
        Assert.Equal(0, v.Player.TimeSeconds);
        Assert.DoesNotContain("info: Animation Start", v.Rig.Log.Skip(before + 2));
    }

    [Fact]
    public void Trigger_figures_second_object_and_own_audio_follow_the_scan_and_a_deep_content_path_is_the_one_switched()
    {
        const string Children = """
            - name: Test_Content
              children:
                - name: Test_Part
                  components: [{type: MeshFilter, primitive: Quad}, MeshRenderer]
                - name: Test_Film
                  components: [{type: MeshFilter, primitive: Quad}, MeshRenderer]
            - {name: Test_Glow, active: false}
            - {name: Test_Figure_1, components: [{type: Animator, RuntimeAnimatorController: {asset: VideoTargets/Figure}}]}
            - {name: Test_Figure_2, components: [{type: Animator, RuntimeAnimatorController: {asset: VideoTargets/Figure}}]}
            """;
        using var v = Rig(
            "{type: VideoTargetHandler, contentPath: [0, 1], secondObject: true, ownAudio: true, triggerObjects: [Test_Figure_1, Test_Figure_2]}",
            "\n" + string.Join("\n", Children.Split('\n').Select(l => "    " + l)),
            "- {type: AudioSource, clip: {asset: VideoTargets/Chime}, playOnAwake: false}");
        v.Open();
        var glow = v.Rig.Engine.Find("Test")!.Transform.GetChild(1).SceneObject;

        v.Rig.Track("Test", TrackingStatus.Tracked);
        v.Rig.Host.Advance(0.3);
        Assert.All(new[] { "Test_Figure_1", "Test_Figure_2" }, f => Assert.Equal("Start", v.Rig.Engine.Find(f)!.GetComponent<Animator>()!.CurrentStateName));
        Assert.True(glow.ActiveSelf);
        Assert.True(v.Target.GetComponent<AudioSource>()!.isPlaying);
        Assert.True(v.FilmShown("Test_Film"));
        Assert.True(v.FilmShown("Test_Part"), "only the object at the path is switched");

        v.Rig.Track("Test", TrackingStatus.NoPose);
        v.Rig.Host.Advance(0.3);
        Assert.All(new[] { "Test_Figure_1", "Test_Figure_2" }, f => Assert.Equal("Idle", v.Rig.Engine.Find(f)!.GetComponent<Animator>()!.CurrentStateName));
        Assert.False(glow.ActiveSelf);
        Assert.False(v.Target.GetComponent<AudioSource>()!.isPlaying);
        Assert.False(v.FilmShown("Test_Film"));

        // Lost and found again before the figures' animators run (a scene opened on a mural in view): they dance.
        v.Handler.OnScan(false);
        v.Handler.OnScan(true);
        v.Rig.Host.Advance(0.3);
        Assert.All(new[] { "Test_Figure_1", "Test_Figure_2" }, f => Assert.Equal("Start", v.Rig.Engine.Find(f)!.GetComponent<Animator>()!.CurrentStateName));
    }

    [Fact]
    public void The_single_trigger_member_sets_Idle_only_when_a_scan_comes_too_early_and_Start_last_when_found()
    {
        using var v = Rig(
            "{type: VideoTargetHandler, startTrigger: Test_Sign}",
            "[{name: Test_Film, components: [{type: MeshFilter, primitive: Quad}, MeshRenderer]}, {name: Test_Sign, components: [{type: Animator, RuntimeAnimatorController: {asset: VideoTargets/Figure}}]}]");
        v.Open();
        var sign = v.Rig.Engine.Find("Test_Sign")!.GetComponent<Animator>()!;
        v.Rig.Track("Test", TrackingStatus.Tracked);
        v.Rig.Host.Advance(0.3);
        Assert.Equal("Start", sign.CurrentStateName);

        v.Rig.Track("Test", TrackingStatus.NoPose);
        v.Rig.Host.Advance(0.3);
        Assert.Equal("Start", sign.CurrentStateName);

        v.Handler.bAllowTracking = false;
        v.Handler.OnScan(true);
        Assert.Equal("info: Asset not ready yet!", v.Rig.Log.Last());
        v.Rig.Host.Advance(0.3);
        Assert.Equal("Idle", sign.CurrentStateName);
    }

    [Fact]
    public void The_interaction_member_stops_the_tap_controller_when_lost_and_only_then()
    {
        using var v = Rig(
            "{type: VideoTargetHandler, stopsInteraction: true}",
            "[{name: Test_Film, components: [{type: MeshFilter, primitive: Quad}, MeshRenderer]}, {name: Tarnwick_07, components: [{type: Animator, RuntimeAnimatorController: {asset: Tarnwick/Controllers/PartFlip}}]}]");
        v.Open();
        var part = v.Rig.Engine.Find("Tarnwick_07")!;
        var animator = part.GetComponent<Animator>()!;
        (VEQ_Utilities.Tarnwick_AniCtrls.btnName, VEQ_Utilities.Tarnwick_AniCtrls.objectGame) = ("Tarnwick_07", part);
        try
        {
            v.Handler.OnScan(true);
            Assert.False(animator.GetBool("Reverse"));

            v.Handler.OnScan(false);
            Assert.True(animator.GetBool("Reverse"));
            Assert.True(animator.GetBool("Show"));
        }
        finally
        {
            (VEQ_Utilities.Tarnwick_AniCtrls.btnName, VEQ_Utilities.Tarnwick_AniCtrls.objectGame) = ("", null);
        }
    }

    [Fact]
    public void A_content_path_that_leads_nowhere_is_one_error_and_the_rest_of_the_scan_goes_on()
    {
        using var v = Rig("{type: VideoTargetHandler, member: Test, contentPath: [0, 3]}");
        v.Open();

        Assert.Contains("error: VideoTargetHandler (Test): Test has no child at [0, 3].", v.Rig.Log);
        Assert.True(v.ScanHint);
    }

    private sealed class VideoRig(ShellRig rig) : IDisposable
    {
        public ShellRig Rig { get; } = rig;

        public SceneObject Target => Rig.Engine.Find("Test")!;

        public VideoTargetHandler Handler => Target.GetComponent<VideoTargetHandler>()!;

        public VideoPlayer Player => Target.GetComponent<VideoPlayer>()!;

        public bool ScanHint => Rig.Engine.Find("VEQ_Menu/Img_ScanStart")!.GetComponent<Image>()!.Enabled;

        public void Open()
        {
            Rig.Engine.Scenes.LoadScene("Piece");
            Rig.Host.Step();
            Assert.True(Rig.ActiveScene == "Piece", string.Join("\n", Rig.Log.Where(l => l.StartsWith("error", StringComparison.Ordinal))));
            Rig.Tracker.StateManager.ReassociateTrackables();
            Rig.Host.Step();
        }

        public bool FilmShown(string name) => Target.GetComponentsInChildren<Renderer>().Single(r => r.SceneObject.Name == name).Enabled;

        public void Dispose() => Rig.Dispose();
    }
}
