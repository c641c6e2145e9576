/*
 * Checks the film mural list against the shipped content in three passes: the handler settings of
 * the listed members, the built scene of each with its film surface and figures, and the on-screen
 * controls after a scan and a tap. Members registers the listed kinds first, because the scenes
 * name them as components. The two scene tests then load one mural after another in the same rig,
 * so log checks either mark a starting point or cover the whole run.
 */
using Stage.Animation;
using Stage.Media;
using Stage.Render;
using Veq.Tests.Shell;
using Veq.Tracking.Video_Targets;

namespace Veq.Tests.Tracking;

/// <summary>The film murals as shipped: the member list's variants, and every built scene with its loader.</summary>
[Collection("Statics")]
public class VideoMembersTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Registers the kinds from the list file, then loads a scene with one bare object per name
    /// carrying its OnTrack_ component. The handlers come back in list order and have no film or
    /// figures around them, which is enough for reading their settings.
    /// </summary>
    private static List<VideoTargetHandler> Members(ShellRig rig, out IReadOnlyList<string> names)
    {
        var list = VideoTargetKinds.ListPath(Content);
        names = VideoTargetKinds.Register(rig.Engine.Kinds, File.ReadAllText(list), list);
        rig.Host.LoadScene("All", string.Concat(names.Select(n => $"- {{name: {n}, components: [OnTrack_{n}]}}\n")));
        return [.. names.Select(n => rig.Engine.Find(n)!.GetComponent<VideoTargetHandler>()!)];
    }

    [Fact]
    public void The_member_list_has_each_variant_for_exactly_the_members_it_is_meant_for()
    {
        using var rig = new ShellRig();
        var m = Members(rig, out var names);
        // Writes the child indexes as text: (0, 2) means the target's first child, then that
        // child's third.
        string Path(VideoTargetHandler h) => "(" + string.Join(", ", h.contentPath) + ")";
        // Describes a member without any variant: film on the first child, looping, and no extra
        // objects, audio or triggers.
        bool Plain(VideoTargetHandler h) => Path(h) == "(0)" && h.loop && !h.rewindAfterStop && !h.animationStart && h.triggerObjects.Count == 0
            && h.startTrigger.Length == 0 && !h.secondObject && !h.ownAudio && !h.stopsInteraction;

        Assert.Equal(68, names.Count);
        Assert.Equal(names, m.Select(h => h.member));
        // 46 of 68 are plain, so 22 members carry at least one variant. The path counts below add
        // up to 68 as well, so a new member changes several of these numbers together.
        Assert.Equal(46, m.Count(Plain));
        Assert.Equal(
            new Dictionary<string, int> { ["(0)"] = 58, ["(0, 0)"] = 2, ["(0, 2)"] = 3, ["(0, 0, 1)"] = 3, ["(0, 14)"] = 1, ["(1)"] = 1 },
            m.GroupBy(Path).ToDictionary(g => g.Key, g => g.Count()));
        Assert.Equal(4, m.Count(h => !h.loop));
        Assert.All(m.Where(h => h.rewindAfterStop), h => Assert.False(h.loop));
        Assert.Equal(2, m.Count(h => h.rewindAfterStop));
        Assert.Equal(2, m.Count(h => h.animationStart));
        // Ten members have trigger objects, at least two each: 7 with two, 2 with three and 1 with
        // four.
        Assert.Equal(new Dictionary<int, int> { [2] = 7, [3] = 2, [4] = 1 }, m.Where(h => h.triggerObjects.Count > 0).GroupBy(h => h.triggerObjects.Count).ToDictionary(g => g.Key, g => g.Count()));
        // Figure names must start with their own member's name, which catches an entry copied from
        // another member.
        Assert.All(m.SelectMany(h => h.triggerObjects.Append(h.startTrigger).Where(o => o.Length > 0).Select(o => (h.member, o))), p => Assert.StartsWith(p.member + "_", p.o));

        // Assert.Single fails on no match as well as on several, and returns the one it found.
        // This member and the next are the two that rewind after stopping.
        var audio = Assert.Single(m, h => h.ownAudio);
        Assert.Equal(("(0, 0)", false, true, true), (Path(audio), audio.loop, audio.animationStart, audio.rewindAfterStop));
        var sign = Assert.Single(m, h => h.startTrigger.Length > 0);
        Assert.Equal(("(0, 2)", false, true, 0), (Path(sign), sign.loop, sign.rewindAfterStop, sign.triggerObjects.Count));
        var controller = Assert.Single(m, h => h.stopsInteraction);
        Assert.Equal(("Tarnwick", "(0, 14)"), (controller.member, Path(controller)));
        Assert.Single(m, h => h.secondObject);
    }

    [Fact]
    public void Every_film_mural_has_a_loader_and_a_scene_whose_path_leads_to_its_film_surface_and_whose_figures_dance()
    {
        using var rig = new ShellRig(adjust: s => s with { ScenesPath = System.IO.Path.Combine(Content, "scenes"), StreamingAssetsPath = System.IO.Path.Combine(Content, "StreamingAssets") });
        // The built scenes use the media components too, so their kinds must be known before the
        // first scene loads.
        rig.Engine.Kinds.RegisterAssembly(typeof(VideoPlayer).Assembly);
        // Copies the settings into plain values, because the loop replaces the scene that the
        // handlers live in.
        var members = Members(rig, out var names).Select(h => (h.member, Path: h.contentPath.ToArray(), Figures: h.triggerObjects.Append(h.startTrigger).Where(o => o.Length > 0).ToList())).ToList();
        var loaders = rig.Engine.Resources.Load<Stage.Yaml.Template>("Prefab/Loaders_Films")!;
        // The comparison is ordered: the loaders must follow the sequence of the member list.
        Assert.Equal(names.Select(n => "Loader_" + n), loaders.Root.Children.Select(c => c.Name));
        var buildList = File.ReadAllLines(System.IO.Path.Combine(Content, "scenes", "build.yaml"));

        foreach (var (name, path, figures) in members)
        {
            Assert.Contains("- VEQ_" + name + "_Scene", buildList);
            // The build list is narrowed to the scene about to be loaded, and the step lets the
            // load take effect before the scene is searched.
            rig.Engine.Scenes.SetBuildList(["VEQ_" + name + "_Scene"]);
            rig.Engine.Scenes.LoadScene("VEQ_" + name + "_Scene");
            rig.Host.Step();
            Assert.Equal("VEQ_" + name + "_Scene", rig.ActiveScene);
            var target = rig.Engine.Find(name)!;
            // Follows the indexes down from the target: (0, 2) becomes GetChild(0), then
            // GetChild(2). A child moved within the scene would lead to another object, which the
            // name and renderer checks catch.
            var film = path.Aggregate(target.Transform, (t, i) => t.GetChild(i)).SceneObject;
            Assert.StartsWith(name + "_", film.Name);
            var surface = target.GetComponent<VideoSurface>()!;
            Assert.Same(film.GetComponent<Renderer>(), surface.targetRenderer);
            Assert.NotNull(surface.defaultTexture);
            Assert.True(target.GetComponent<VideoPlayer>()!.IsOpen, name + "'s film opens from the streaming assets");
            Assert.All(figures, f => Assert.NotNull(rig.Engine.Find(f)?.GetComponent<Animator>()));
        }

        // Looks through the log of the whole run once, for load errors that the checks in the loop
        // may not show.
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("error: Scene", StringComparison.Ordinal) || l.StartsWith("error: VideoPlayer", StringComparison.Ordinal)
            || l.StartsWith("error: FilmStill", StringComparison.Ordinal) || l.StartsWith("error: VideoTargetHandler", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_film_mural_scene_holds_the_film_controls_a_scan_points_them_at_its_canvas_and_a_tap_on_the_playing_film_raises_them()
    {
        using var rig = new ShellRig(adjust: s => s with { ScenesPath = System.IO.Path.Combine(Content, "scenes"), StreamingAssetsPath = System.IO.Path.Combine(Content, "StreamingAssets") });
        Members(rig, out var names);
        foreach (var name in names)
        {
            rig.Engine.Scenes.SetBuildList(["VEQ_" + name + "_Scene"]);
            rig.Engine.Scenes.LoadScene("VEQ_" + name + "_Scene");
            rig.Host.Step();
            var canvas = rig.Engine.FindWithTag("Canvas");
            Assert.True(canvas is not null, name + "'s scene has a canvas");
            var controls = canvas.Transform.GetChild(0).SceneObject;
            Assert.False(controls.ActiveSelf, name + "'s controls start hidden");
            var ui = Veq.Behaviours.Overlay.UISript.Instance!;
            Assert.Same(canvas, ui.SceneObject);
            // Cleared so that the later check proves the scan itself set it to this scene's
            // controls.
            ui.TempCanvas = null;

            var before = rig.Host.LogLines.Count;
            rig.Engine.Find(name)!.GetComponent<VideoTargetHandler>()!.OnTrackableStateChanged(Stage.Ar.TrackingStatus.NoPose, Stage.Ar.TrackingStatus.Tracked);
            var scan = rig.Host.LogLines.Skip(before).ToList();
            Assert.DoesNotContain(scan, l => l.StartsWith("error: ObjectUtils - ShowObject", StringComparison.Ordinal));
            Assert.Contains(scan, l => l.StartsWith("info: ObjectUtils - ShowObject: ", StringComparison.Ordinal) && l.EndsWith(" is being shown/hidden.", StringComparison.Ordinal));
            Assert.Same(controls, ui.TempCanvas);

            // The step between press and release lets the engine see the pointer down. The
            // controls are checked right after the release, with no further step.
            rig.Engine.Input.PointerDown(0, new System.Numerics.Vector2(270, 300));
            rig.Host.Step();
            rig.Engine.Input.PointerUp(0, new System.Numerics.Vector2(270, 300));
            Assert.True(controls.ActiveSelf, name + "'s controls show on a tap while its film plays");
            before = rig.Host.LogLines.Count;
            // The right arrow is pressed first, and the left one only if that press succeeds,
            // which fixes the order of the four log lines.
            Assert.True(ui.RightArrow!.GetComponent<Stage.UI.Button>()!.Press() && ui.LeftArrow!.GetComponent<Stage.UI.Button>()!.Press());
            Assert.Equal(["info: RightClick", "info: Right", "info: LeftClick", "info: Left"], rig.Host.LogLines.Skip(before));
            Assert.NotNull(ui.RestartVideo?.GetComponent<Stage.UI.Button>());
        }
    }
}
