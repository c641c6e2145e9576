/*
 * Exercises ObjectUtils, which shows and hides objects, switches colliders and sprites, and adds
 * or removes components, through both its by-name and by-reference forms. A test gets its own
 * headless engine from Load, fetches objects with Get, makes the call, then compares component
 * state and the complete captured log, so an extra line fails as surely as a missing one. Theory
 * rows pair the operation name expected in the log with a delegate that runs it. The by-name
 * ShowObject also writes to the static UISript.Instance, so Load must run before anything reads
 * that field.
 */
using Stage.Physics;
using Stage.Render;
using Veq.Behaviours.Overlay;
using VEQ_Utilities;

namespace Veq.Tests.Toolkit;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// UISript.Instance is static: a parallel class that loads a scene or resets the field would change
/// what these tests read.
/// </summary>
[Collection("Statics")]
public sealed class ObjectUtilsTests
{
    /// <summary>
    /// Joined straight onto the object name, hence the leading space. The tests compare whole
    /// lines, so any change to the wording in ObjectUtils must be repeated here.
    /// </summary>
    private const string Suffix = " cannot be found!!! Check your spelling or if the object is in the scene.";

    /// <summary>
    /// The layout carries the cases: Canvas has two children, so picking the first one is provable;
    /// Hidden is inactive but its components are enabled, so a wrongly included descendant shows
    /// up; Mural has no SpriteRenderer of its own while Part has one; Bare has no components
    /// listed, for the missing-component paths.
    /// </summary>
    private const string Scene = """
        - name: Canvas
          tag: Canvas
          children: [{name: Overlay}, {name: Second}]
        - name: Controller
          components: [{type: UISript}]
        - name: Mural
          components: [{type: MeshRenderer}, {type: BoxCollider}]
          children:
            - name: Part
              components: [{type: MeshRenderer}, {type: BoxCollider}, {type: SpriteRenderer}]
            - name: Hidden
              active: false
              components: [{type: MeshRenderer}, {type: BoxCollider}, {type: SpriteRenderer}]
        - name: Bare
        """;

    /// <summary>
    /// Builds a fresh host with the scene loaded and an empty log; the caller disposes it. The
    /// kinds are registered before LoadScene because the YAML names component types such as
    /// UISript, and the log is cleared last so that lines written during loading don't reach the
    /// exact log comparisons.
    /// </summary>
    private static HeadlessHost Load(string yaml = Scene)
    {
        var host = new HeadlessHost();
        host.Engine.Kinds.RegisterAssembly(typeof(UISript).Assembly);
        host.Engine.Kinds.Register<Dragger>();
        host.Engine.Kinds.Register<SphereCollider>();
        // Must come before LoadScene: loading a scene with a controller fills this field again,
        // while a scene without one has to leave it null rather than keep the controller of an
        // earlier test.
        UISript.Instance = null;
        host.LoadScene("S", yaml);
        host.LogCapture.Clear();
        return host;
    }

    /// <summary>
    /// Tries the engine's path lookup first, then compares bare names over the walk of each root,
    /// so a nested object can be fetched without its path. First throws when nothing matches, so a
    /// mistyped name stops the test here instead of giving a null later.
    /// </summary>
    private static SceneObject Get(HeadlessHost host, string path) => host.Engine.FindByWalk(path)
        ?? host.Engine.Scenes.ActiveScene.RootObjects.SelectMany(r => r.Walk()).First(o => o.Name == path);

    /// <summary>
    /// The first flag selects the object's children as well, the second is the state to set. Both
    /// values of the children flag are listed, so the lookup failure is checked with and without
    /// children.
    /// </summary>
    public static TheoryData<string, Action<string>> ByNameOperations => new()
    {
        { "ShowObject", n => ObjectUtils.ShowObject(n, false, true) },
        { "ShowObject", n => ObjectUtils.ShowObject(n, true, true) },
        { "EnableCollider", n => ObjectUtils.EnableCollider(n, false, true) },
        { "EnableCollider", n => ObjectUtils.EnableCollider(n, true, true) },
        { "showSprite", n => ObjectUtils.showSprite(n, false, true) },
        { "showSprite", n => ObjectUtils.showSprite(n, true, true) },
    };

    /// <summary>
    /// An inactive object counts as missing, whether it is asked for by bare name or by its path
    /// under an active parent.
    /// </summary>
    [Theory]
    [MemberData(nameof(ByNameOperations))]
    public void A_missing_or_inactive_name_gives_exactly_the_not_found_report(string operation, Action<string> call)
    {
        using var host = Load();

        foreach (var name in new[] { "Nobody", "Hidden", "Mural/Hidden" })
        {
            // One host serves all three names, so the log is emptied before each call to keep the
            // expected list at one line.
            host.LogCapture.Clear();
            call(name);
            Assert.Equal([$"error: ObjectUtils - {operation}: {name}{Suffix}"], host.LogLines);
        }
    }

    /// <summary>
    /// EnableObject runs ShowObject and then EnableCollider, and each looks the name up itself, so
    /// one wrong name yields two errors in that order.
    /// </summary>
    [Fact]
    public void EnableObject_by_name_reports_a_missing_name_twice_show_first()
    {
        using var host = Load();

        ObjectUtils.EnableObject("Nobody", false, false);

        Assert.Equal(
            [$"error: ObjectUtils - ShowObject: Nobody{Suffix}", $"error: ObjectUtils - EnableCollider: Nobody{Suffix}"],
            host.LogLines);
    }

    /// <summary>
    /// The by-name form without children does three things: it logs the bare name, switches the
    /// renderer, and stores the first child of the object tagged Canvas in the overlay controller's
    /// TempCanvas. The success line comes last.
    /// </summary>
    [Fact]
    public void ShowObject_by_name_switches_only_the_own_renderer_and_points_the_overlay_at_the_canvas_first_child()
    {
        using var host = Load();
        var mural = Get(host, "Mural");

        ObjectUtils.ShowObject("Mural", false, false);

        Assert.False(mural.GetComponent<Renderer>()!.Enabled);
        Assert.True(Get(host, "Part").GetComponent<Renderer>()!.Enabled);
        // Hiding works by disabling the renderer. The object itself stays active, so its children
        // and other components are not switched off along with it.
        Assert.True(mural.ActiveSelf);
        Assert.Same(Get(host, "Overlay"), UISript.Instance!.TempCanvas);
        Assert.Equal(["info: Mural", "info: ObjectUtils - ShowObject: Mural is being shown/hidden."], host.LogLines);
    }

    /// <summary>
    /// Each row takes away one link of the canvas step: the tag, the child, or the controller.
    /// Mural and its renderer are present in all three, so nothing before that step can fail.
    /// </summary>
    public static TheoryData<string, string> CanvasFailures => new()
    {
        { "no object tagged Canvas", "- name: Mural\n  components: [{type: MeshRenderer}]\n- name: Controller\n  components: [{type: UISript}]" },
        { "a Canvas without children", "- name: C\n  tag: Canvas\n- name: Mural\n  components: [{type: MeshRenderer}]\n- name: Controller\n  components: [{type: UISript}]" },
        { "no overlay controller", "- name: C\n  tag: Canvas\n  children: [{name: Overlay}]\n- name: Mural\n  components: [{type: MeshRenderer}]" },
    };

    [Theory]
    [MemberData(nameof(CanvasFailures))]
    public void A_failed_canvas_step_reports_after_the_renderer_was_switched_and_drops_the_success_line(string why, string yaml)
    {
        // The text only labels the row in the test output; discarding it marks the parameter as
        // deliberately unused.
        _ = why;
        using var host = Load(yaml);

        // The renderer is switched before the canvas step and is not switched back when that step
        // fails. The error is the usual not-found line with Mural's name, although Mural exists
        // and the missing piece is elsewhere.
        ObjectUtils.ShowObject("Mural", false, false);

        Assert.False(Get(host, "Mural").GetComponent<Renderer>()!.Enabled);
        Assert.Equal(["info: Mural", $"error: ObjectUtils - ShowObject: Mural{Suffix}"], host.LogLines);
        // The null-conditional covers the row without a controller, where Instance itself is null;
        // in the other two rows the controller exists but was given no canvas.
        Assert.Null(UISript.Instance?.TempCanvas);
    }

    /// <summary>
    /// This scene has neither a Canvas nor a controller, so an attempted canvas step would end in
    /// an error. The lone success line shows that the by-reference form goes straight from the
    /// renderer to the log.
    /// </summary>
    [Fact]
    public void ShowObject_by_reference_has_no_canvas_step_and_no_bare_name_line()
    {
        using var host = Load("- name: Mural\n  components: [{type: MeshRenderer}]");
        var mural = Get(host, "Mural");

        ObjectUtils.ShowObject(mural, false, false);

        Assert.False(mural.GetComponent<Renderer>()!.Enabled);
        Assert.Equal(["info: ObjectUtils - ShowObject: Mural is being shown/hidden."], host.LogLines);
    }

    /// <summary>
    /// Mural and Part change and Hidden keeps its enabled components. The log also shows that the
    /// children form writes one summary line per half and no bare name, and that showSprite is
    /// silent when it succeeds.
    /// </summary>
    [Fact]
    public void With_children_the_object_and_its_active_descendants_switch_and_inactive_ones_are_skipped()
    {
        using var host = Load();
        var hidden = Get(host, "Hidden");

        ObjectUtils.EnableObject("Mural", true, false);
        ObjectUtils.showSprite(Get(host, "Mural"), true, false);

        Assert.All(new[] { "Mural", "Part" }, n => Assert.False(Get(host, n).GetComponent<Renderer>()!.Enabled));
        Assert.All(new[] { "Mural", "Part" }, n => Assert.False(Get(host, n).GetComponent<Collider>()!.Enabled));
        Assert.False(Get(host, "Part").GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(hidden.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(hidden.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(hidden.GetComponent<Collider>()!.Enabled);
        Assert.Equal(
            [
                "info: ObjectUtils - ShowObject: Children are being shown/hidden from object Mural.",
                "info: ObjectUtils - EnableCollider: Children colliders are being enabled/disabled from object Mural.",
            ],
            host.LogLines);
    }

    /// <summary>
    /// With the children flag set, finding no renderer or collider is not an error. Without the
    /// flag, the same bare object is reported as not found.
    /// </summary>
    [Fact]
    public void With_children_an_object_without_any_of_the_kind_still_writes_the_success_lines()
    {
        using var host = Load();

        ObjectUtils.EnableObject("Bare", true, true);

        Assert.Equal(
            [
                "info: ObjectUtils - ShowObject: Children are being shown/hidden from object Bare.",
                "info: ObjectUtils - EnableCollider: Children colliders are being enabled/disabled from object Bare.",
            ],
            host.LogLines);
    }

    /// <summary>
    /// Only the ShowObject half writes the bare name, so a full success gives three lines, not
    /// four.
    /// </summary>
    [Fact]
    public void EnableObject_by_name_runs_both_halves_with_their_own_lookups_and_lines()
    {
        using var host = Load();
        var mural = Get(host, "Mural");

        ObjectUtils.EnableObject("Mural", false, false);

        Assert.False(mural.GetComponent<Renderer>()!.Enabled);
        Assert.False(mural.GetComponent<Collider>()!.Enabled);
        Assert.Equal(
            [
                "info: Mural",
                "info: ObjectUtils - ShowObject: Mural is being shown/hidden.",
                "info: ObjectUtils - EnableCollider: Collider on Mural is now enabled/disabled.",
            ],
            host.LogLines);
    }

    /// <summary>
    /// Wall has a collider but no renderer. ShowObject logs the name, fails on the renderer and
    /// reports it without throwing to EnableObject, so the collider half still runs.
    /// </summary>
    [Fact]
    public void A_failure_in_ShowObject_does_not_stop_EnableCollider()
    {
        using var host = Load("- name: Wall\n  components: [{type: BoxCollider}]");

        ObjectUtils.EnableObject("Wall", false, false);

        Assert.False(Get(host, "Wall").GetComponent<Collider>()!.Enabled);
        Assert.Equal(
            ["info: Wall", $"error: ObjectUtils - ShowObject: Wall{Suffix}", "info: ObjectUtils - EnableCollider: Collider on Wall is now enabled/disabled."],
            host.LogLines);
    }

    /// <summary>
    /// The null-forgiving operator only quiets the compiler, so that the same delegate can be
    /// called with a real object and with null.
    /// </summary>
    public static TheoryData<string, Action<SceneObject?>> ByReferenceOperations => new()
    {
        { "ShowObject", o => ObjectUtils.ShowObject(o!, false, true) },
        { "EnableCollider", o => ObjectUtils.EnableCollider(o!, false, true) },
        { "showSprite", o => ObjectUtils.showSprite(o!, false, true) },
    };

    /// <summary>
    /// Both calls write to one log, so the order counts: first the not-found line with the object's
    /// name, then the null line, which has no name to give.
    /// </summary>
    [Theory]
    [MemberData(nameof(ByReferenceOperations))]
    public void Without_children_a_missing_own_component_reports_the_object_and_null_is_one_error(string operation, Action<SceneObject?> call)
    {
        using var host = Load();

        call(Get(host, "Bare"));
        call(null);

        Assert.Equal(
            [$"error: ObjectUtils - {operation}: Bare{Suffix}", $"error: ObjectUtils - {operation}: no object was given (null); nothing was done."],
            host.LogLines);
    }

    [Theory]
    [InlineData("add")]
    [InlineData("ADD")]
    [InlineData("Add")]
    public void AddRemoveComponent_adds_an_app_kind_whatever_the_case_and_logs_nothing(string word)
    {
        using var host = Load();

        ObjectUtils.AddRemoveComponent("Bare", "Dragger", word);

        Assert.NotNull(Get(host, "Bare").GetComponent<Dragger>());
        Assert.Empty(host.LogLines);
    }

    /// <summary>
    /// Two registered kinds share the simple name SphereCollider. The simple name must pick the one
    /// declared in this namespace, and the full name must still reach the engine's.
    /// </summary>
    [Fact]
    public void AddRemoveComponent_prefers_the_app_kind_and_takes_registered_engine_kinds_by_simple_or_full_name()
    {
        using var host = Load();
        var bare = Get(host, "Bare");

        ObjectUtils.AddRemoveComponent("Bare", "SphereCollider", "add");
        ObjectUtils.AddRemoveComponent("Bare", "Stage.Physics.SphereCollider", "add");
        ObjectUtils.AddRemoveComponent("Bare", "MeshRenderer", "add");

        // C# looks in the enclosing namespace before the using directives above it, so the short
        // name means the test's own class here, and the engine's class has to be written in full.
        Assert.NotNull(bare.GetComponent<SphereCollider>());
        Assert.NotNull(bare.GetComponent<Stage.Physics.SphereCollider>());
        Assert.NotNull(bare.GetComponent<MeshRenderer>());
        Assert.Empty(host.LogLines);
    }

    [Fact]
    public void AddRemoveComponent_remove_destroys_the_first_of_the_kind_at_the_end_of_the_frame_and_other_words_do_nothing()
    {
        using var host = Load();
        var mural = Get(host, "Mural");

        ObjectUtils.AddRemoveComponent("Mural", "BoxCollider", "toggle");
        ObjectUtils.AddRemoveComponent("Mural", "BoxCollider", "Remove");
        // Destruction is deferred: until the frame ends the component is still returned but no
        // longer alive. This also shows that "Remove" matched despite its capital, and that
        // "toggle" had not already taken the component away.
        Assert.False(mural.GetComponent<BoxCollider>()!.IsAlive);
        host.Step();

        Assert.Null(mural.GetComponent<BoxCollider>());
        Assert.NotNull(mural.GetComponent<MeshRenderer>());
        Assert.Empty(host.LogLines);
    }

    /// <summary>
    /// Columns are object, component kind, word and the full expected line. Add and remove differ
    /// on a bad request: add complains about an unknown kind, remove about a known kind that the
    /// object doesn't carry.
    /// </summary>
    public static TheoryData<string, string, string?, string> AddRemoveErrors => new()
    {
        { "Nobody", "Dragger", "add", $"error: ObjectUtils - AddRemoveComponent: Nobody{Suffix}" },
        { "Nobody", "Dragger", "remove", $"error: ObjectUtils - AddRemoveComponent: Nobody{Suffix}" },
        { "Bare", "NoSuchKind", "add", "error: ObjectUtils - AddRemoveComponent: no component kind is named NoSuchKind; nothing was added to Bare." },
        // Real types that are not registered component kinds never resolve.
        { "Bare", "System.Object", "add", "error: ObjectUtils - AddRemoveComponent: no component kind is named System.Object; nothing was added to Bare." },
        { "Bare", "Veq.Shell.DemoTicker, Veq", "add", "error: ObjectUtils - AddRemoveComponent: no component kind is named Veq.Shell.DemoTicker, Veq; nothing was added to Bare." },
        { "Bare", "Dragger", "remove", "error: ObjectUtils - AddRemoveComponent: Bare has no component of the kind Dragger to remove." },
        { "Bare", "Dragger", null, "error: ObjectUtils - AddRemoveComponent: no add/remove word was given (null) for Bare." },
    };

    [Theory]
    [MemberData(nameof(AddRemoveErrors))]
    public void AddRemoveComponent_caller_errors_log_one_line_and_change_nothing(string obj, string script, string? word, string line)
    {
        using var host = Load();
        // Bare is counted even in the rows that name Nobody, so a call that failed its lookup but
        // touched another object would need to leave Bare alone to pass.
        var before = Get(host, "Bare").Components.Count;

        ObjectUtils.AddRemoveComponent(obj, script, word!);

        Assert.Equal([line], host.LogLines);
        Assert.Equal(before, Get(host, "Bare").Components.Count);
    }

    /// <summary>
    /// Creating a second controller replaces the one set by the scene. Destroying it and running a
    /// frame neither clears Instance nor hands it back to the first, so a reader of Instance can
    /// hold a destroyed controller.
    /// </summary>
    [Fact]
    public void The_newest_overlay_controller_is_the_current_one()
    {
        using var host = Load();
        var first = UISript.Instance;

        var second = new SceneObject(host.Engine, "Another").AddComponent<UISript>();
        host.Engine.Destroy(second.SceneObject);
        host.Step();

        Assert.NotNull(first);
        Assert.Same(second, UISript.Instance);
    }
}
