/*
 * Checks how the engine spreads the building of a template over frames, and what remains when a
 * build is cancelled or loses its scene or its owner. Host starts a headless engine on the temp
 * folder that holds Prefab/Cell and loads a scene with a Stand and a Watcher. Big makes a template
 * too large for the budgets set here, so its InstantiateInSteps stays unfinished until the host is
 * stepped. The tests then judge the outcome with Everything, which counts objects, Describe, which
 * turns a tree into comparable text, and Lifecycle, which picks out the logged calls.
 */
using System.Globalization;
using System.Text;
using Stage.App;
using Stage.Tests.Preferences;
using Stage.Yaml;

namespace Stage.Tests;

/// <summary>
/// Large templates built over several frames: each frame makes at most the budget, nothing of the instance is seen,
/// found or called until it is whole, and the whole is what instantiating at once makes.
/// </summary>
public sealed class TemplateBuildTests : IDisposable
{
    /// <summary>
    /// With these sizes Big makes 193 objects: the root, 8 groups, 8 x 17 items and 8 x 3 cells of
    /// two objects each. That exceeds each PartsPerFrame set below (30 to 100), which the tests
    /// rely on to catch a build half done.
    /// </summary>
    private const int Groups = 8;
    private const int ItemsPerGroup = 20;

    /// <summary>
    /// The ref starts with the template's own root name, though Big gives each included cell
    /// another one, such as Cell_0_3.
    /// </summary>
    private const string Cell = """
        name: Cell
        components:
          - {type: Quiet, Title: cell, Target: {ref: Cell/Icon}}
        children:
          - name: Icon
            components: [{type: Recorder, Label: Icon}]
        """;

    private readonly TempFolder _dir = new();

    public TemplateBuildTests() => _dir.Write("res/Prefab/Cell.yaml", Cell);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Builds the same template in two hosts, first in one call as the yardstick, then in steps.
    /// Both go under an equal Stand, because Describe includes world positions and paths that climb
    /// through the parent.
    /// </summary>
    [Fact]
    public void A_large_template_takes_several_frames_each_within_the_budget_and_appears_whole_as_one_built_at_once()
    {
        using var once = Host();
        var atOnce = once.Engine.Instantiate(Big(once), once.Engine.Find("Stand")!.Transform);
        var expected = Describe(atOnce);
        // The step brings the Start calls, which do not come with Instantiate. Checking for
        // Icon.Start keeps the later comparison from passing on lists without starts.
        once.Step();
        var expectedCalls = Lifecycle(once);
        Assert.Contains("Icon.Start", expectedCalls);

        using var host = Host();
        host.Engine.TemplateBudget = new TemplateBudget { PartsPerFrame = 40 };
        var seenWhole = -1;
        var watcher = host.Engine.Find("Watcher")!.GetComponent<Recorder>()!;
        var frame = 0;
        watcher.OnUpdate = () =>
        {
            // A script looking for the instance every frame finds it only whole and awake.
            if (seenWhole < 0 && host.Engine.Find("Big(Clone)") is { } found)
            {
                seenWhole = frame;
                Assert.Equal(Groups, found.Transform.ChildCount);
                Assert.All(found.GetComponentsInChildren<Recorder>(), r => Assert.True(r.Awakened));
            }
        };

        var build = host.Engine.InstantiateInSteps(Big(host), host.Engine.Find("Stand")!.Transform);
        // Read after the call, so objects made inside InstantiateInSteps itself do not count
        // toward the first frame.
        var before = Everything(host.Engine);
        var made = new List<int>();
        // The checks run before each step, while the build is unfinished: its parts are hidden
        // from Find and from the active-only search, though Everything counts them. The limit of
        // 200 frames turns a stalled build into a failed assertion instead of an endless loop.
        while (!build.IsDone && frame < 200)
        {
            Assert.Null(build.Result);
            Assert.Null(host.Engine.Find("Big(Clone)"));
            Assert.Empty(Lifecycle(host));
            Assert.Empty(host.Engine.FindObjectsOfType<Quiet>());
            frame++;
            host.Step();
            var now = Everything(host.Engine);
            made.Add(now - before);
            before = now;
        }

        Assert.True(build.IsDone);
        Assert.True(made.Count >= 10, $"built in {made.Count} frames");
        // These are net changes in the object count, so the lower bound lets a frame end with one
        // object fewer than it began with.
        Assert.All(made, n => Assert.InRange(n, -1, 40));
        Assert.Equal(1f, build.Progress);
        Assert.NotNull(build.Result);
        Assert.Equal(expected, Describe(build.Result!));

        // Creation and enable in hierarchy order, as at once; the starts follow in the same frame.
        Assert.Equal(expectedCalls, Lifecycle(host));
        // The frame number is raised before each step, so made.Count is the step that finished the
        // build. Watcher must find the instance within that same step; one frame later, seenWhole
        // would still be -1 here.
        Assert.Equal(made.Count, seenWhole);
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// The callback runs once, on resume. If the routine resumed before the instance was in place,
    /// Find would give null and the checks after RunUntil would fail.
    /// </summary>
    [Fact]
    public void A_routine_that_waits_for_the_build_resumes_once_the_instance_is_there()
    {
        using var host = Host();
        host.Engine.TemplateBudget = new TemplateBudget { PartsPerFrame = 100 };
        var build = host.Engine.InstantiateInSteps(Big(host));
        var watcher = host.Engine.Find("Watcher")!.GetComponent<Recorder>()!;
        SceneObject? foundOnResume = null;
        watcher.StartRoutine(Wait(build, () => foundOnResume = host.Engine.Find("Big(Clone)")));

        host.RunUntil(() => foundOnResume is not null, 5);
        Assert.Same(build.Result, foundOnResume);
        Assert.Null(foundOnResume!.Transform.Parent);
    }

    /// <summary>
    /// Size alone does not decide whether a build ends in the call: the same cell is done at once
    /// when nothing is queued, but waits when Big is ahead of it.
    /// </summary>
    [Fact]
    public void A_small_template_is_built_at_once_and_a_second_build_waits_behind_the_first()
    {
        using var host = Host();
        host.Engine.TemplateBudget = new TemplateBudget { PartsPerFrame = 60 };
        var cell = host.Engine.Resources.Load<Template>("Prefab/Cell")!;
        var small = host.Engine.InstantiateInSteps(cell, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.True(small.IsDone);
        Assert.Equal(new Vector3(1, 2, 3), small.Result!.Transform.Position);
        Assert.Contains("Icon.Awake", host.Marks());

        var order = new List<string>();
        var first = host.Engine.InstantiateInSteps(Big(host));
        var second = host.Engine.InstantiateInSteps(cell);
        first.Completed += _ => order.Add("big");
        second.Completed += _ => order.Add("cell");
        Assert.False(second.IsDone);
        Assert.Equal(2, host.Engine.TemplatesBuilding);
        host.RunUntil(() => second.IsDone, 10);
        Assert.Equal(["big", "cell"], order);
        Assert.Equal(0, host.Engine.TemplatesBuilding);
    }

    /// <summary>
    /// Stops one build by loading another scene and one by Cancel, each after two steps, and
    /// compares object counts to see that the partial tree is gone.
    /// </summary>
    [Fact]
    public void A_build_whose_scene_is_unloaded_or_that_is_cancelled_leaves_nothing_behind()
    {
        using var host = Host();
        host.Engine.TemplateBudget = new TemplateBudget { PartsPerFrame = 30 };
        var objects = Everything(host.Engine);
        var unloaded = host.Engine.InstantiateInSteps(Big(host));
        host.Step(2);
        Assert.True(Everything(host.Engine) > objects);

        host.LoadScene("Other", "- name: Elsewhere");
        host.Step();
        Assert.True(unloaded.IsDone);
        Assert.Null(unloaded.Result);
        Assert.Equal("the scene it was built in was unloaded", unloaded.Error);
        // The one object left is Elsewhere; Stand, Watcher and the partial tree went with the old
        // scene.
        Assert.Equal(1, Everything(host.Engine));

        objects = Everything(host.Engine);
        var cancelled = host.Engine.InstantiateInSteps(Big(host));
        host.Step(2);
        cancelled.Cancel();
        host.Step(2);
        Assert.True(cancelled.IsDone);
        Assert.Null(cancelled.Result);
        Assert.Equal(objects, Everything(host.Engine));
        Assert.Empty(Lifecycle(host));
    }

    /// <summary>
    /// Destroys the owner at four moments. In the first three the build ends with an error and no
    /// result; once the instance is complete, it outlives its owner. The build ahead is given no
    /// owner and must survive throughout.
    /// </summary>
    [Theory]
    [InlineData("at the call", false)]
    [InlineData("before the first step", false)]
    [InlineData("mid-build", false)]
    [InlineData("after completion", true)]
    public void A_build_whose_owner_is_destroyed_before_the_instance_is_in_place_leaves_nothing_behind(string when, bool kept)
    {
        using var host = Host();
        host.Engine.TemplateBudget = new TemplateBudget { PartsPerFrame = 30 };
        var owner = host.Engine.Find("Watcher")!;
        var objects = Everything(host.Engine);

        // A build queued behind another makes nothing in the call, so "before the first step" is before any part.
        var ahead = host.Engine.InstantiateInSteps(Big(host), host.Engine.Find("Stand")!.Transform);
        if (when == "at the call")
        {
            EngineObject.Destroy(owner);
        }

        var build = host.Engine.InstantiateInSteps(Big(host), owner: owner);
        Assert.Equal(when == "at the call", build.IsDone);
        if (when == "before the first step")
        {
            EngineObject.Destroy(owner);
        }

        host.RunUntil(() => ahead.IsDone, 40);
        var tree = Describe(ahead.Result!).Count;
        if (when == "mid-build")
        {
            host.Step(3);
            Assert.False(build.IsDone);
            // More objects than the scene plus the finished first tree means the second build has
            // parts of its own to clean up.
            Assert.True(Everything(host.Engine) > objects + tree);
            EngineObject.Destroy(owner);
        }

        host.RunUntil(() => build.IsDone, 40);
        if (when == "after completion")
        {
            EngineObject.Destroy(owner);
        }

        host.Step(2);
        Assert.True(ahead.Result!.IsAlive);
        Assert.Equal(0, host.Engine.TemplatesBuilding);
        Assert.False(owner.IsAlive);
        if (kept)
        {
            Assert.True(build.Result!.IsAlive);
            Assert.Null(build.Result.Transform.Parent);
            Assert.Null(build.Error);
            // The 1 taken off is the destroyed Watcher. With 2 scene objects and trees of 193, a
            // kept instance gives 2 - 1 + 386 = 387 objects, and the other branch 2 - 1 + 193 =
            // 194.
            Assert.Equal(objects - 1 + (2 * tree), Everything(host.Engine));
        }
        else
        {
            Assert.Null(build.Result);
            Assert.Equal("its owner was destroyed", build.Error);
            Assert.Equal(objects - 1 + tree, Everything(host.Engine));
        }
    }

    /// <summary>
    /// Kinds are registered before the load because the scene names Recorder. The capture is
    /// cleared last, so what a test reads from it starts after the load.
    /// </summary>
    private HeadlessHost Host()
    {
        var host = new HeadlessHost(new EngineSettings { ResourcesPath = _dir["res"], PersistentDataPath = _dir["data"] });
        host.Engine.Kinds.Register<Recorder>();
        host.Engine.Kinds.Register<Quiet>();
        host.LoadScene("S", """
            - name: Stand
              transform: {position: [0, 0, 4]}
            - name: Watcher
              components: [{type: Recorder, Label: Watcher}]
            """);
        host.LogCapture.Clear();
        return host;
    }

    private static IEnumerator<object?> Wait(TemplateBuild build, Action then)
    {
        yield return build;
        then();
    }

    /// <summary>
    /// Groups of items with references across the tree, an inactive item per group, included cells laid over, a
    /// recorder on every fifth item.
    /// </summary>
    private static Template Big(HeadlessHost host)
    {
        var y = new StringBuilder();
        void Line(string text) => y.Append(text).Append('\n');
        Line("name: Big");
        Line("transform: {position: [1, 0, 0], rotation: [0, 30, 0]}");
        Line("components: [{type: Recorder, Label: Big}]");
        Line("children:");
        for (var g = 0; g < Groups; g++)
        {
            Line($"  - name: G{g}");
            Line($"    transform: {{position: [{g}, 1, 0]}}");
            Line($"    components: [{{type: Recorder, Label: Group{g}}}]");
            Line("    children:");
            for (var i = 0; i < ItemsPerGroup; i++)
            {
                // Hits i = 3, 10 and 17, so a group has three cells. Since 10 is a cell, the
                // recorders on multiples of five fall on items 0, 5 and 15.
                if (i % 7 == 3)
                {
                    Line("      - template: Prefab/Cell");
                    Line($"        name: Cell_{g}_{i}");
                    Line($"        transform: {{position: [0, {i}, 0]}}");
                    continue;
                }

                // Target is the next item of the next group, wrapping at both ends: g 7, i 19
                // gives Big/G0/Item_0_0. The name must follow the i % 7 rule above: g 0, i 2 gives
                // Big/G1/Cell_1_3. Most targets come later in the file than the item that refers
                // to them.
                var (ng, ni) = ((g + 1) % Groups, (i + 1) % ItemsPerGroup);
                var next = $"Big/G{ng}/{(ni % 7 == 3 ? "Cell" : "Item")}_{ng}_{ni}";
                var recorder = i % 5 == 0 ? $", {{type: Recorder, Label: Item{g}_{i}}}" : "";
                Line($"      - name: Item_{g}_{i}");
                if (i == 11)
                {
                    Line("        active: false");
                }

                Line($"        transform: {{position: [0, {i}, 0], scale: [1, {1 + (i % 3)}, 1]}}");
                Line($"        components: [{{type: Quiet, Count: {i}, Title: t{g}, Target: {{ref: {next}}}, Other: {{ref: Big/G{g}}}}}{recorder}]");
            }
        }

        return Template.Parse(y.ToString(), "Big", "Big.yaml", host.Engine.Kinds);
    }

    /// <summary>The template's creation, enable and start calls, in order.</summary>
    private static List<string> Lifecycle(HeadlessHost host) =>
        [.. host.Marks().Where(m => !m.StartsWith("Watcher", StringComparison.Ordinal) && (m.EndsWith(".Awake", StringComparison.Ordinal) || m.EndsWith(".OnEnable", StringComparison.Ordinal) || m.EndsWith(".Start", StringComparison.Ordinal)))];

    /// <summary>
    /// Each object has one Transform, so this counts objects. It takes in inactive ones and the
    /// parts of an unfinished build.
    /// </summary>
    private static int Everything(Engine engine) => engine.FindObjectsOfType<Transform>(includeInactive: true).Length;

    /// <summary>Every object of the tree with what a build sets on it, one line each, in hierarchy order.</summary>
    private static List<string> Describe(SceneObject root)
    {
        var lines = new List<string>();
        void Walk(SceneObject o, string path)
        {
            var t = o.Transform;
            var parts = new List<string>
            {
                path, o.Tag, o.Layer.ToString(CultureInfo.InvariantCulture), o.ActiveSelf.ToString(), o.ActiveInHierarchy.ToString(),
                t.LocalPosition.ToString(), t.LocalRotation.ToString(), t.LocalScale.ToString(), t.Position.ToString(),
            };
            foreach (var c in o.Components)
            {
                // References are written as paths, so trees from two engines can give equal text
                // while a reference to the wrong item still shows.
                parts.Add(c switch
                {
                    Quiet q => $"Quiet {q.Count} {q.Title} {Path(q.Target)} {Path(q.Other?.SceneObject)}",
                    Recorder r => $"Recorder {r.Label} {r.Enabled}",
                    _ => c.GetType().Name,
                });
            }

            lines.Add(string.Join(" | ", parts));
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).SceneObject;
                Walk(child, path + "/" + child.Name);
            }
        }

        Walk(root, root.Name);
        return lines;
    }

    /// <summary>
    /// Climbs to the scene root, so the path includes parents outside the described tree, such as
    /// Stand/Big(Clone)/G1/Item_1_1.
    /// </summary>
    private static string Path(SceneObject? o)
    {
        if (o is null)
        {
            return "-";
        }

        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            names.Insert(0, t.SceneObject.Name);
        }

        return string.Join('/', names);
    }
}
