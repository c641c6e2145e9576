/*
 * Plays three film pieces through scans, losses and repeated scans on simulated time, with a
 * decoder that needs no real film. Each test builds a FilmPieceRig, loads one of the YAML scenes
 * and steps once; then Track reports target states, and Advance lets the handlers' waits and the
 * film clock run. The outcome is read from the player's state and time, the decoder's list of
 * opened sources, the log, and the enabled flags of renderers and colliders. The advanced times
 * are chosen around the handlers' waits, so changing a delay in a handler means changing them too.
 */
using Stage.Ar;
using Stage.Media;
using Stage.Render;
using Veq.Behaviours.Interaction;
using Veq.Shell;
using Veq.Tracking.Pieces.Grenvik;
using Veq.Tracking.Pieces.Tarvik;

namespace Veq.Tests.Pieces;

[Collection("Statics")]
public class FilmPieceTests
{
    /// <summary>
    /// The target and its content child share the name Sarnet. Looking that name up has to give the
    /// outer object, which carries the handler, the player and the surface; the other scenes in
    /// this class are built the same way.
    /// </summary>
    private const string SarnetScene = """
        - name: Sarnet
          components:
            - {type: ImageTarget, TargetName: Test}
            - {type: VideoPlayer, fileLocation: PathOrUrl, videoPath: "http://127.0.0.1:1/VideoTextures/Sarnet.mp4", autoStart: false}
            - VideoSurface
            - {type: OnTrack_Sarnet, TestInEditor: true, LoaderName: Loader_Test, MoviePlayerMesh: Sarnet_Screen}
          children:
            - name: Sarnet
              children:
                - {name: Sarnet_Screen, components: [{type: MeshFilter, primitive: Quad}, MeshRenderer]}
        """;

    private const string TarvikScene = """
        - name: Tarvik
          components:
            - {type: ImageTarget, TargetName: Test}
            - VideoPlayer
            - VideoSurface
            - {type: OnTrack_Tarvik, testing: true, loaderName: Loader_Test, videoLoopWaitTime: 6, filmServer: "http://films.test"}
          children:
            - name: Tarvik
              children:
                - {name: Tarvik_Cover, components: [{type: MeshFilter, primitive: Quad}, MeshRenderer]}
                - {name: Tarvik_Logo_1, components: [{type: MeshFilter, primitive: Cube}, MeshRenderer, BoxCollider]}
                - {name: Tarvik_Logo_2, components: [{type: MeshFilter, primitive: Cube}, MeshRenderer, BoxCollider]}
                - {name: Tarvik_Root, components: [Animator]}
        """;

    /// <summary>
    /// Readonly instead of const, since the hair objects are built from HairNames at run time. The
    /// double dollar makes doubled braces the interpolation hole, so YAML's single braces stay
    /// literal; the inner string has one dollar and doubles its braces to print them. The eight
    /// spaces before each hair entry must match the siblings' indent, or the hair would not end up
    /// beside Grenvik_Body.
    /// </summary>
    private static readonly string GrenvikScene = $$"""
        - name: Grenvik
          components:
            - {type: ImageTarget, TargetName: Test}
            - VideoPlayer
            - VideoSurface
            - {type: OnTrack_Grenvik, testing: true, loaderName: Loader_Test}
          children:
            - name: DownloadIntroVideo
              components: [{type: FileDownload, url: Grenvik.mp4}]
            - name: Spare
            - name: Grenvik
              children:
                - {name: Grenvik_Body, components: [{type: MeshFilter, primitive: Quad}, MeshRenderer]}
                - {name: Grenvik_Mask, components: [{type: MeshFilter, primitive: Cube}, MeshRenderer, BoxCollider, Animator]}
                - {name: Grenvik_Figures, components: [Animator]}
                - {name: Grenvik_OldTown, components: [Animator], children: [{name: Old_House, components: [{type: MeshFilter, primitive: Cube}, MeshRenderer]}]}
                - {name: Grenvik_NewTown, children: [{name: New_House, components: [{type: MeshFilter, primitive: Cube}, MeshRenderer]}]}
                - {name: Grenvik_PopIn, components: [Animator]}
        {{string.Concat(OnTrack_Grenvik.HairNames.Select(n => $"        - {{name: {n}, components: [{{type: MeshFilter, primitive: Quad}}, {{type: MeshRenderer, material: {{asset: Materials/DemoCube}}}}]}}\n"))}}
        """;

    [Fact]
    public void Sarnet_found_lost_after_ten_seconds_and_found_again_starts_its_film_from_the_beginning()
    {
        using var rig = new FilmPieceRig();
        rig.Load(SarnetScene);
        rig.Host.Step();
        var player = rig.Player("Sarnet");
        var screen = rig.Engine.Find("Sarnet_Screen")!.GetComponent<MeshRenderer>()!;
        // The surface names no renderer in the scene, so this one was assigned from the handler's
        // MoviePlayerMesh.
        Assert.Same(screen, rig.Engine.Find("Sarnet")!.GetComponent<VideoSurface>()!.targetRenderer);
        Assert.False(screen.Enabled);

        rig.Track(TrackingStatus.Tracked);
        Assert.True(screen.Enabled);
        Assert.Equal(VideoState.Playing, player.State);
        Assert.True(player.IsLooping);

        rig.Advance(10);
        Assert.InRange(player.TimeSeconds, 9.9, 10.1);

        var before = rig.Host.LogLines.Count;
        rig.Track(TrackingStatus.NoPose);
        Assert.False(screen.Enabled);
        Assert.Equal(VideoState.Paused, player.State);
        // Losing the target pauses and also rewinds: the time falls from about 10 to 0.
        Assert.Equal(0, player.TimeSeconds);
        Assert.Contains("info: Movie has stopped playing", rig.LogSince(before));

        rig.Advance(3);
        rig.Track(TrackingStatus.Tracked);
        Assert.Equal(VideoState.Playing, player.State);
        // A film that had merely resumed would stand near 10, and one that had run on while hidden
        // near 13; at most 0.02 means it began anew.
        Assert.InRange(player.TimeSeconds, 0, 0.02);
    }

    [Fact]
    public void Tarvik_streams_its_start_film_and_switches_to_the_loop_film_after_the_wait()
    {
        using var rig = new FilmPieceRig();
        rig.Load(TarvikScene);
        rig.Host.Step();
        var player = rig.Player("Tarvik");
        var handler = rig.Engine.Find("Tarvik")!.GetComponent<OnTrack_Tarvik>()!;
        Assert.Equal("http://films.test/VideoTextures/Tarvik_Start.mp4", handler.StartUrl);
        // The scene gives the logos no ObjectDrag, so finding one with these values shows that the
        // handler added and configured it.
        Assert.All(OnTrack_Tarvik.LogoNames, logo =>
        {
            var drag = rig.Engine.Find(logo)!.GetComponent<ObjectDrag>()!;
            Assert.Equal((3f, "easeOutElastic"), (drag.speed, drag.easeType));
        });

        rig.Track(TrackingStatus.Tracked);
        Assert.Equal(handler.StartUrl, player.OpenSource);
        Assert.Equal(VideoState.Playing, player.State);
        Assert.False(player.IsLooping);
        Assert.True(rig.Engine.Find("Tarvik_Logo_1")!.GetComponent<Stage.Physics.BoxCollider>()!.Enabled);

        // The wait is 6 seconds: at 5.9 the start film is still open, at 6.1 the loop film has
        // replaced it. Films last 30 seconds in this rig, so the change comes from the wait and
        // not from a film ending.
        rig.Advance(5.9);
        Assert.Equal(handler.StartUrl, player.OpenSource);
        rig.Advance(0.2);
        Assert.Equal(handler.LoopUrl, player.OpenSource);
        Assert.True(player.IsLooping);
        Assert.Equal(VideoState.Playing, player.State);

        // Limited counts as lost here, just as NoPose does in the next test. The logo colliders go
        // off with the film.
        rig.Track(TrackingStatus.Limited);
        Assert.Equal(VideoState.Stopped, player.State);
        Assert.False(rig.Engine.Find("Tarvik_Logo_1")!.GetComponent<Stage.Physics.BoxCollider>()!.Enabled);
    }

    [Fact]
    public void Tarvik_lost_before_the_wait_never_opens_the_loop_film_and_starts_over_on_the_next_find()
    {
        using var rig = new FilmPieceRig();
        rig.Load(TarvikScene);
        rig.Host.Step();
        var handler = rig.Engine.Find("Tarvik")!.GetComponent<OnTrack_Tarvik>()!;

        rig.Track(TrackingStatus.Tracked);
        rig.Advance(3);
        rig.Track(TrackingStatus.NoPose);
        // 3 + 10 seconds is well past the 6-second wait, so a switch still pending after the loss
        // would have opened the loop film by now.
        rig.Advance(10);
        Assert.DoesNotContain(handler.LoopUrl, rig.Decoder.Opened);

        rig.Track(TrackingStatus.Tracked);
        // The decoder records every opening in order. Two entries with the start film prove that
        // the second scan reopened it rather than continuing the first.
        Assert.Equal([handler.StartUrl, handler.StartUrl], rig.Decoder.Opened);
        Assert.Equal(handler.StartUrl, rig.Player("Tarvik").OpenSource);
    }

    [Fact]
    public void Grenvik_is_ready_two_seconds_after_set_up_and_a_scan_before_only_says_it_is_not()
    {
        using var rig = new FilmPieceRig();
        rig.Load(GrenvikScene);
        rig.Host.Step();
        var body = rig.Engine.Find("Grenvik_Body")!.GetComponent<MeshRenderer>()!;
        var download = rig.Engine.Find("DownloadIntroVideo")!.GetComponent<FileDownload>()!;
        // The scene gives only the bare file name; set-up has expanded it to a full address under
        // the content base.
        Assert.Equal(VeqSettings.Current.ContentBase + "/VideoTextures/Grenvik.mp4", download.url);
        // Any state but Idle will do, so the test asks only that the download was started, not how
        // it ends.
        Assert.NotEqual(DownloadState.Idle, download.State);

        var before = rig.Host.LogLines.Count;
        rig.Advance(1);
        rig.Track(TrackingStatus.Tracked);
        rig.Track(TrackingStatus.NoPose);
        // Both reports are answered with the message, the found one and the lost one, and neither
        // shows the content.
        Assert.Equal(["info: Asset not ready yet!", "info: Asset not ready yet!"], rig.LogSince(before).Where(l => l.Contains("ready", StringComparison.Ordinal)));
        Assert.False(body.Enabled);

        // 1 + 1.1 seconds brings the clock just past the two-second set-up wait.
        rig.Advance(1.1);
        rig.Track(TrackingStatus.Tracked);
        Assert.True(body.Enabled);
        // A scan starts with the old town visible and the new town hidden; the swap after a tap
        // reverses the two.
        Assert.False(rig.Engine.Find("New_House")!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(rig.Engine.Find("Old_House")!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Grenvik_a_second_tap_during_the_zoom_runs_the_swap_again_and_the_film_leaves_no_collider_to_tap()
    {
        using var rig = new FilmPieceRig();
        rig.Load(GrenvikScene);
        rig.Host.Step();
        // Gets past the two-second set-up wait, before which a scan would only log that the asset
        // is not ready.
        rig.Advance(2.1);
        var handler = rig.Engine.Find("Grenvik")!.GetComponent<OnTrack_Grenvik>()!;
        var mask = rig.Engine.Find("Grenvik_Mask")!.GetComponent<Stage.Physics.BoxCollider>()!;
        var film = Path.Combine(rig.Engine.Application.PersistentDataPath, "Grenvik.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(film)!);
        // This is the local path the handler is expected to open. One byte is enough, as the rig's
        // decoder supplies the film length itself.
        File.WriteAllBytes(film, [0]);

        rig.Track(TrackingStatus.Tracked);
        // The mask cannot be tapped straight after a scan; its collider comes on within the next
        // 1.3 seconds, once the intro is over.
        Assert.False(mask.Enabled);
        rig.Advance(1.3);
        Assert.True(mask.Enabled);

        // The taps are made by calling the handler, 0.5 seconds apart. At 1.3 seconds the first
        // zoom has opened the film, while the second is only 0.8 seconds old and has not, hence
        // one entry.
        handler.maskZoomIn();
        rig.Advance(0.5);
        handler.maskZoomIn();
        rig.Advance(0.8);
        Assert.Equal([film], rig.Decoder.Opened);
        Assert.False(mask.Enabled);
        Assert.True(rig.Engine.Find("New_House")!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(rig.Engine.Find("Old_House")!.GetComponent<MeshRenderer>()!.Enabled);
        // The swap also switches on the glow of the hair materials, checked on one of them.
        Assert.Equal(1f, rig.Engine.Find("Grenvik_Hair_19")!.GetComponent<MeshRenderer>()!.Material!.GetFloat("_EnableEmit"));

        rig.Advance(0.5);
        // The second tap is now 1.3 seconds old and has run its own swap, opening the same film
        // again. The collider must stay off after that run as well.
        Assert.Equal([film, film], rig.Decoder.Opened);
        Assert.False(mask.Enabled);

        rig.Track(TrackingStatus.NoPose);
        Assert.Equal(VideoState.Closed, rig.Player("Grenvik").State);
    }

    [Fact]
    public void Grenvik_lost_during_its_intro_drops_the_pending_loop_so_no_tap_waits_on_a_hidden_piece()
    {
        using var rig = new FilmPieceRig();
        rig.Load(GrenvikScene);
        rig.Host.Step();
        rig.Advance(2.1);
        var mask = rig.Engine.Find("Grenvik_Mask")!.GetComponent<Stage.Physics.BoxCollider>()!;

        rig.Track(TrackingStatus.Tracked);
        rig.Advance(0.5);
        // The loss comes 0.5 seconds into the intro, before the collider is due.
        rig.Track(TrackingStatus.NoPose);
        rig.Advance(2);
        // 2.5 seconds after the scan the collider would long be on if the pending step had
        // survived the loss.
        Assert.False(mask.Enabled);

        rig.Track(TrackingStatus.Tracked);
        // The new scan runs the full intro again, so the dropped step does not block later ones.
        rig.Advance(1.3);
        Assert.True(mask.Enabled);
    }
}
