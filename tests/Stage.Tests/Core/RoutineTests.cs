/*
 * Checks routines, which are iterators run by a behaviour and resumed according to the value they
 * yield. Setup gives a host with one recorder, and Steps builds a routine that marks its progress
 * with the frame number, so a mark such as "R.end@61" shows exactly when it resumed. The tests
 * cover timed, conditional and nested waits, the ways a routine is stopped, and errors. A routine
 * belongs to its object: deactivating or destroying the object stops it, while disabling the
 * component doesn't.
 */
using System.Collections;
using Stage.Routines;

namespace Stage.Tests;

public class RoutineTests
{
    /// <summary>
    /// The scene load has already run one frame, so the frame count is 1 when a test begins. The
    /// caller must dispose the host.
    /// </summary>
    private static (HeadlessHost Host, Recorder Recorder) Setup()
    {
        var host = Hosts.Create();
        host.LoadScene("S", "- name: R\n  components: [{type: Recorder, Label: R}]");
        host.LogCapture.Clear();
        return (host, host.Engine.Find("R")!.GetComponent<Recorder>()!);
    }

    /// <summary>
    /// Marks a step before yielding its wait, and the end after the last one; n waits therefore
    /// give n + 1 marks if the routine completes.
    /// </summary>
    private static IEnumerator Steps(Recorder r, params object?[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            r.Mark($"step{i}@{r.Engine.Time.FrameCount}");
            yield return waits[i];
        }

        r.Mark($"end@{r.Engine.Time.FrameCount}");
    }

    private static List<string> RoutineMarks(HeadlessHost host) =>
        host.Marks().Where(m => m.Contains('@', StringComparison.Ordinal)).ToList();

    [Fact]
    public void Start_runs_to_the_first_wait_inside_the_call()
    {
        var (host, r) = Setup();
        using var _ = host;
        var routine = r.StartRoutine(Steps(r, null, null));

        Assert.Equal(["R.step0@1"], RoutineMarks(host));
        Assert.True(routine.IsRunning);
        host.Step(2);
        // A null wait lasts one frame: started in frame 1, the routine resumes in frames 2 and 3.
        Assert.Equal(["R.step0@1", "R.step1@2", "R.end@3"], RoutineMarks(host));
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// The resume frame is 1 + 60 × seconds / scale, so one second at half speed gives 1 + 120 =
    /// 121.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0, 61)]
    [InlineData(0.5f, 1.0, 121)]
    [InlineData(2f, 1.0, 31)]
    public void WaitForSeconds_follows_scaled_time(float scale, float seconds, int resumeFrame)
    {
        var (host, r) = Setup();
        using var _ = host;
        host.Engine.Time.TimeScale = scale;
        r.StartRoutine(Steps(r, new WaitForSeconds(seconds)));

        host.Step(200);

        Assert.Equal(["R.step0@1", $"R.end@{resumeFrame}"], RoutineMarks(host));
    }

    [Fact]
    public void Real_seconds_ignore_time_scale_and_zero_scale_stops_scaled_waits()
    {
        var (host, r) = Setup();
        using var _ = host;
        host.Engine.Time.TimeScale = 0f;
        var real = r.StartRoutine(Steps(r, new WaitForSecondsRealtime(0.5f)));
        // This wait is shorter than one frame, so only the stopped clock can keep it from ending.
        var scaled = r.StartRoutine(Steps(r, new WaitForSeconds(0.01f)));

        host.Step(60);

        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_GUI_pass_of_the_same_frame()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.OnUpdate = () =>
        {
            // Without this the hook would start a new routine in later frames too.
            r.OnUpdate = null;
            r.StartRoutine(r.Wait(WaitForEndOfFrame.Instance));
        };

        host.Step();

        Assert.Equal(["R.Update", "R.routine-start", "R.LateUpdate", "R.OnGUI", "R.routine-resumed"], host.Marks());
    }

    [Fact]
    public void Conditions_other_routines_nested_routines_and_operations_are_awaited()
    {
        var (host, r) = Setup();
        using var _ = host;
        var flag = false;
        var op = new ManualOperation();
        var condition = r.StartRoutine(Steps(r, new WaitUntil(() => flag)));
        var whileOp = r.StartRoutine(Steps(r, new WaitWhile(() => !flag)));
        var inner = r.StartRoutine(Steps(r, new WaitForSeconds(0.5f)));
        var outer = r.StartRoutine(Steps(r, inner));
        // The inner iterator needs two frames, well within the ten stepped before it is checked.
        var nested = r.StartRoutine(Steps(r, Steps(r, null, null)));
        var async = r.StartRoutine(Steps(r, op));

        host.Step(10);
        // WaitUntil waits for the flag to be true and WaitWhile for its negation to be false, so
        // setting the flag releases both.
        Assert.False(condition.IsDone || whileOp.IsDone || outer.IsDone || async.IsDone);
        Assert.True(nested.IsDone);

        flag = true;
        op.IsDone = true;
        host.Step(1);
        Assert.True(condition.IsDone && whileOp.IsDone && async.IsDone);
        Assert.False(outer.IsDone);

        // The inner wait takes 30 frames. Eleven have passed, so 30 more end it and leave time for
        // the outer routine to follow.
        host.Step(30);
        Assert.True(inner.IsDone);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void Stop_one_stop_all_and_host_deactivation_end_routines_for_good()
    {
        var (host, r) = Setup();
        using var _ = host;
        var a = r.StartRoutine(Steps(r, null, null, null));
        var b = r.StartRoutine(Steps(r, null, null, null));
        r.StopRoutine(a);
        host.Step();
        Assert.True(a.WasStopped);
        Assert.False(b.IsDone);

        r.StopAllRoutines();
        Assert.True(b.WasStopped);

        // Routine b has already logged a step1 mark, which would spoil the check on c below.
        host.LogCapture.Clear();
        var c = r.StartRoutine(Steps(r, new WaitForSeconds(0.1f), null));
        r.SceneObject.SetActive(false);
        // Reactivating at once must not revive the routine: its 0.1 s wait would end after six of
        // the 30 frames stepped.
        r.SceneObject.SetActive(true);
        host.Step(30);
        Assert.True(c.WasStopped);
        Assert.DoesNotContain(RoutineMarks(host), m => m.StartsWith("R.step1", StringComparison.Ordinal));

        var d = r.StartRoutine(Steps(r, null, null));
        EngineObject.Destroy(r.SceneObject);
        host.Step();
        Assert.True(d.WasStopped);
    }

    [Fact]
    public void Disabling_the_behaviour_keeps_its_routines_running()
    {
        var (host, r) = Setup();
        using var _ = host;
        var routine = r.StartRoutine(Steps(r, null, null));
        r.Enabled = false;
        host.Step(3);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    [Fact]
    public void Starting_on_an_inactive_object_fails_with_an_error()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.SceneObject.SetActive(false);
        // The cast passes one null wait; a bare null would be taken as the whole params array.
        var routine = r.StartRoutine(Steps(r, (object?)null));

        Assert.True(routine.IsDone);
        Assert.Equal(["Routine couldn't be started because the game object 'R' is inactive!"], host.Errors());
    }

    [Fact]
    public void Throwing_routine_is_logged_and_ends()
    {
        var (host, r) = Setup();
        using var _ = host;
        IEnumerator Bad()
        {
            // Yielding first makes the exception come from a later frame's resume and not from the
            // StartRoutine call.
            yield return null;
            throw new FormatException("bad step");
        }

        var bad = r.StartRoutine(Bad());
        var good = r.StartRoutine(Steps(r, null, null));
        host.Step(3);

        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        Assert.Equal(["Recorder.routine on 'R' threw FormatException: bad step"], host.Errors());
    }

    /// <summary>
    /// An operation the test completes by hand, to control the frame in which its waiter is
    /// released.
    /// </summary>
    private sealed class ManualOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0;
    }
}
