/*
 * Pins down when a behaviour's callbacks run: on scene load, activation, enabling, destruction,
 * pausing and direct calls by name. Recorder components log a mark such as "A.Update" from their
 * callbacks, and the tests compare the marks, in order, with an expected list. Loading a scene
 * through the host also runs one frame, so many tests clear the log before the part they examine.
 * Destruction takes effect only when a frame is stepped, while activation calls its callbacks at
 * once.
 */
namespace Stage.Tests;

public class LifecycleTests
{
    /// <summary>
    /// A comes before its child A1, and A1 before the root B, which lets the tests tell depth-first
    /// order from any other.
    /// </summary>
    private const string TwoObjects = """
        - name: A
          components:
            - {type: Recorder, Label: A}
          children:
            - name: A1
              components: [{type: Recorder, Label: A1}]
        - name: B
          components: [{type: Recorder, Label: B}]
        """;

    [Fact]
    public void Scene_load_runs_callbacks_in_frame_order()
    {
        using var host = Hosts.Create();
        // The handler writes to the same log as the recorders, so its place among their marks
        // shows that loading is announced after OnEnable and before Start.
        host.Engine.Scenes.SceneLoaded += (scene, mode) => host.Engine.Log.Info($"loaded.{scene.Name}.{mode}");
        host.LoadScene("S", TwoObjects);

        // Awake and OnEnable run as a pair, object by object. From Start on, a callback goes
        // through all the objects before the next kind of callback begins.
        Assert.Equal(
            [
                "A.Awake", "A.OnEnable", "A1.Awake", "A1.OnEnable", "B.Awake", "B.OnEnable", "loaded.S.Single",
                "A.Start", "A1.Start", "B.Start",
                "A.Update", "A1.Update", "B.Update",
                "A.LateUpdate", "A1.LateUpdate", "B.LateUpdate",
                "A.OnGUI", "A1.OnGUI", "B.OnGUI",
            ],
            host.Marks());
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_before_its_first_update()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", "- name: Host\n  components: [{type: Recorder, Label: H}]");
        var hostRecorder = host.Engine.Find("Host")!.GetComponent<Recorder>()!;
        hostRecorder.OnUpdate = () =>
        {
            // Clearing the hook first makes it run once; otherwise the second frame would add
            // another recorder.
            hostRecorder.OnUpdate = null;
            var added = hostRecorder.SceneObject.AddComponent<Recorder>();
            added.Label = "N";
        };
        host.LogCapture.Clear();

        host.Step(2);

        var marks = host.Marks().Where(m => m.StartsWith("N.", StringComparison.Ordinal)).ToList();

        // The label is set after AddComponent returns, so the first two lines carry the object's name.
        Assert.Equal(["Host.Awake", "Host.OnEnable"], host.Marks().SkipWhile(m => m != "H.Update").Skip(1).Take(2));
        // One set of marks for two frames shows that the new component skips the rest of the frame
        // that added it, LateUpdate and OnGUI included.
        Assert.Equal(["N.Start", "N.Update", "N.LateUpdate", "N.OnGUI"], marks);
    }

    [Fact]
    public void Inactive_object_is_created_when_first_activated()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", "- name: Off\n  active: false\n  components: [{type: Recorder, Label: Off}]");
        // The load has already run a frame, yet an inactive object hasn't even had Awake.
        Assert.Empty(host.Marks());

        host.Engine.Scenes.ActiveScene.RootObjects[0].SetActive(true);
        host.Step();
        host.Engine.Scenes.ActiveScene.RootObjects[0].SetActive(false);
        host.Engine.Scenes.ActiveScene.RootObjects[0].SetActive(true);

        // The second activation repeats OnEnable alone, as Awake and Start run once in a
        // component's life.
        Assert.Equal(["Off.Awake", "Off.OnEnable", "Off.Start", "Off.Update", "Off.LateUpdate", "Off.OnGUI", "Off.OnDisable", "Off.OnEnable"], host.Marks());
    }

    [Fact]
    public void Parent_activation_reaches_children_and_disabled_behaviour_is_awoken_but_not_enabled()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", """
            - name: P
              active: false
              children:
                - name: C
                  components: [{type: Recorder, Label: C}]
            """);
        var c = host.Engine.Scenes.ActiveScene.RootObjects[0].Transform.GetChild(0).SceneObject;
        // This must come before the parent is activated, so that the component is already disabled
        // when it wakes.
        c.GetComponent<Recorder>()!.Enabled = false;

        c.Transform.Parent!.SceneObject.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
        host.Step();
        // Start is held back along with OnEnable, even though a whole frame has passed; both come
        // once the component is enabled.
        Assert.Equal(["C.Awake"], host.Marks());

        c.GetComponent<Recorder>()!.Enabled = true;
        host.Step();
        Assert.Equal(["C.Awake", "C.OnEnable", "C.Start", "C.Update", "C.LateUpdate", "C.OnGUI"], host.Marks());
    }

    [Fact]
    public void Destroy_happens_at_end_of_frame_with_disable_then_destroy()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", TwoObjects);
        var a = host.Engine.Find("A")!;
        host.LogCapture.Clear();

        EngineObject.Destroy(a);
        // Destroy only queues the object, so until the frame ends it can still be found and isn't
        // marked as destroyed.
        Assert.Same(a, host.Engine.Find("A"));
        Assert.False(a.IsDestroyed);

        host.Step();

        Assert.True(a.IsDestroyed);
        Assert.Null(host.Engine.Find("A"));
        Assert.Null(host.Engine.Find("A1"));
        var marks = host.Marks();
        // The filter drops the Update, LateUpdate and OnGUI marks that A and A1 still make in
        // their last frame. What remains shows that the whole subtree is disabled before any of it
        // is destroyed.
        Assert.Equal(["A.OnDisable", "A1.OnDisable", "A.OnDestroy", "A1.OnDestroy"], marks.Where(m => m.StartsWith('A') && !m.Contains("Update") && !m.Contains("GUI")));
        Assert.Contains("B.Update", marks);
        host.LogCapture.Clear();
        host.Step();
        Assert.DoesNotContain(host.Marks(), m => m.StartsWith('A'));
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", TwoObjects);
        var b = host.Engine.Find("B")!;
        EngineObject.Destroy(b.GetComponent<Recorder>());
        host.Step();

        Assert.Null(b.GetComponent<Recorder>());
        Assert.False(b.IsDestroyed);
        Assert.Contains("B.OnDestroy", host.Marks());
    }

    [Fact]
    public void Pause_and_resume_reach_started_behaviours()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", TwoObjects);
        host.LogCapture.Clear();

        host.Engine.SetPaused(true);
        // Setting the same state again must send nothing, so the three recorders give three Pause
        // marks and not six.
        host.Engine.SetPaused(true);
        host.Engine.SetPaused(false);

        Assert.Equal(["A.Pause", "A1.Pause", "B.Pause", "A.Resume", "A1.Resume", "B.Resume"], host.Marks());
    }

    /// <summary>
    /// OnApplicationPause appears twice because its flag chooses the mark: true gives Pause and
    /// false gives Resume. The other rows pass false, and their marks equal the callback's name.
    /// </summary>
    [Theory]
    [InlineData("Awake", false, "Awake")]
    [InlineData("OnEnable", false, "OnEnable")]
    [InlineData("Start", false, "Start")]
    [InlineData("Update", false, "Update")]
    [InlineData("LateUpdate", false, "LateUpdate")]
    [InlineData("OnGUI", false, "OnGUI")]
    [InlineData("OnApplicationPause", true, "Pause")]
    [InlineData("OnApplicationPause", false, "Resume")]
    [InlineData("OnDisable", false, "OnDisable")]
    [InlineData("OnDestroy", false, "OnDestroy")]
    public void A_callback_called_by_name_reaches_that_callback_alone(string name, bool flag, string mark)
    {
        using var host = Hosts.Create();
        host.LoadScene("S", TwoObjects);
        host.LogCapture.Clear();

        Assert.True(host.Engine.Call(host.Engine.Find("B")!.GetComponent<Recorder>()!, name, flag));

        Assert.Equal(["B." + mark], host.Marks());
    }

    /// <summary>
    /// The second name differs from a real callback only in the case of its first letter, so the
    /// match must be case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("OnApplicationFocus")]
    [InlineData("onApplicationPause")]
    [InlineData("OnDetached")]
    [InlineData("")]
    public void A_name_of_no_callback_calls_nothing(string name)
    {
        using var host = Hosts.Create();
        host.LoadScene("S", TwoObjects);
        host.LogCapture.Clear();

        Assert.False(host.Engine.Call(host.Engine.Find("B")!.GetComponent<Recorder>()!, name, true));

        Assert.Empty(host.Marks());
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_callback_called_by_name_that_throws_is_reported_under_its_name()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", TwoObjects);
        host.Engine.Find("A")!.GetComponent<Recorder>()!.OnUpdate = () => throw new InvalidOperationException("boom");
        host.LogCapture.Clear();

        // The call still returns true, as the result tells whether the name matched a callback and
        // not whether the callback succeeded.
        Assert.True(host.Engine.Call(host.Engine.Find("A")!.GetComponent<Recorder>()!, "Update", false));

        Assert.Equal(["Recorder.Update on 'A' threw InvalidOperationException: boom"], host.Errors());
    }

    [Fact]
    public void Throwing_callback_is_logged_and_the_frame_goes_on()
    {
        using var host = Hosts.Create();
        host.LoadScene("S", TwoObjects);
        host.Engine.Find("A")!.GetComponent<Recorder>()!.OnUpdate = () => throw new InvalidOperationException("boom");
        host.LogCapture.Clear();

        host.Step(2);

        // One error per frame shows that a throwing behaviour isn't switched off: A.Update runs
        // again in the second frame, and both B and A's own LateUpdate carry on.
        Assert.Equal(2, host.Errors().Count(e => e == "Recorder.Update on 'A' threw InvalidOperationException: boom"));
        Assert.Equal(2, host.Marks().Count(m => m == "B.Update"));
        Assert.Equal(2, host.Marks().Count(m => m == "A.LateUpdate"));
    }
}
