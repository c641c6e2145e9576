/*
 * Exercises the delayed calls of Delay and DelayMethods, and Delay's cancelling of tweens, on a
 * headless host whose time moves when a test steps or advances it. Create supplies the host and a
 * script object on which calls are scheduled; the script can also start calls from inside its own
 * Update. Delayed calls belong to the script that scheduled them, so deactivating its object or
 * cancelling its routines drops them. Tests let time pass and then check what ran, in which order,
 * and what was logged.
 */
using System.Collections;
using Stage.Routines;
using VEQ_Utilities;

namespace Veq.Tests.Toolkit;

public sealed class DelayTests
{
    /// <summary>
    /// Tail of the warning for a motion target that does not exist; the leading space separates it
    /// from the object name.
    /// </summary>
    private const string Suffix = " cannot be found!!! Check your spelling or if the object is in the scene.";

    /// <summary>Starts delayed calls from its own every-frame step when asked to, as piece scripts do.</summary>
    public sealed class Host : Behaviour
    {
        /// <summary>
        /// An action to run once, during the next Update, so that a test can schedule a call in the
        /// middle of a frame.
        /// </summary>
        public Action? OnUpdate { get; set; }

        protected override void Update()
        {
            var step = OnUpdate;
            // Cleared before the invocation, so the action runs once and may itself set a new one
            // for the following frame.
            OnUpdate = null;
            step?.Invoke();
        }

        /// <summary>
        /// Has no end of its own, so if it stops, something cancelled it. Ran counts its passes and
        /// shows whether it is still going.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Ran++;
                yield return null;
            }
        }

        public int Ran { get; private set; }
    }

    /// <summary>
    /// Steps one frame so that the script's start-up is over, then clears the log so tests can
    /// compare it whole. The caller has to dispose the returned host.
    /// </summary>
    private static (HeadlessHost Host, Host Script) Create()
    {
        var host = new HeadlessHost();
        var script = new SceneObject(host.Engine, "Script").AddComponent<Host>();
        host.Step();
        host.LogCapture.Clear();
        return (host, script);
    }

    /// <summary>
    /// Brings the three ways of scheduling to one signature so the same tests cover them. The
    /// integer form gets 7 and ignores it here; its argument is checked in a separate test.
    /// </summary>
    public static TheoryData<string, Func<Behaviour, Action, float, Routine?>> Starters => new()
    {
        { "Delay", (h, a, t) => Delay.DelayFunction(h, a, t) },
        { "Delay with an integer", (h, a, t) => Delay.DelayFunction(h, _ => a(), 7, t) },
        { "DelayMethods", (h, a, t) => DelayMethods.DelayCall(h, a, t) },
    };

    /// <summary>
    /// Schedules once between frames and once from inside Update. Neither may run during the
    /// scheduling call, and the second must run in a later frame than the one that made it, even
    /// with a delay of 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starters))]
    public void A_zero_second_call_never_runs_inside_its_own_call_nor_in_the_frame_it_was_made(string form, Func<Behaviour, Action, float, Routine?> start)
    {
        // The name only labels the row in the test output; the discard counts as a use of the
        // parameter.
        _ = form;
        var (host, script) = Create();
        // A deconstructed variable cannot be declared with using, so this second variable takes
        // care of disposal.
        using var _h = host;
        var calls = new List<int>();

        start(script, () => calls.Add(host.Engine.Time.FrameCount), 0);
        Assert.Empty(calls);
        var madeIn = 0;
        script.OnUpdate = () =>
        {
            madeIn = host.Engine.Time.FrameCount;
            start(script, () => calls.Add(host.Engine.Time.FrameCount), 0);
        };
        host.Step();
        // The first step runs Update, which makes the second call; this one gives that call a
        // later frame to run in.
        host.Step();

        Assert.Equal(2, calls.Count);
        Assert.True(calls[1] > madeIn, $"made in frame {madeIn}, ran in frame {calls[1]}");
        Assert.Empty(host.LogLines);
    }

    [Theory]
    [MemberData(nameof(Starters))]
    public void Deactivating_the_host_drops_the_call_for_good(string form, Func<Behaviour, Action, float, Routine?> start)
    {
        _ = form;
        var (host, script) = Create();
        using var _h = host;
        var ran = 0;

        start(script, () => ran++, 1);
        host.Advance(0.5);
        // Switched off at 0.5 s of a 1 s delay and back on at once. The 2 s that follow would be
        // enough for a call that had merely been paused, so a count of 0 means it was dropped.
        script.SceneObject.SetActive(false);
        script.SceneObject.SetActive(true);
        host.Advance(2);

        Assert.Equal(0, ran);
    }

    /// <summary>
    /// The longer delay is scheduled first, so the order of the results comes from the delays and
    /// not from the order of the calls. The extra 0.05 s leaves room for frame steps around the due
    /// time.
    /// </summary>
    [Fact]
    public void Shorter_delays_run_first_and_the_integer_form_passes_its_argument()
    {
        var (host, script) = Create();
        using var _h = host;
        var order = new List<string>();

        Delay.DelayFunction(script, () => order.Add("two"), 2);
        Delay.DelayFunction(script, n => order.Add("one:" + n), 42, 1);
        host.Advance(1.05);
        Assert.Equal(["one:42"], order);
        host.Advance(1);

        Assert.Equal(["one:42", "two"], order);
    }

    /// <summary>
    /// At scale 0.5, 1.9 s of host time is 0.95 s of scaled time, just short of the delay; 2.05 s
    /// is 1.025 s, just past it.
    /// </summary>
    [Fact]
    public void Half_time_scale_doubles_the_wait()
    {
        var (host, script) = Create();
        using var _h = host;
        var ran = false;
        host.Engine.Time.TimeScale = 0.5f;

        Delay.DelayFunction(script, () => ran = true, 1);
        host.Advance(1.9);
        Assert.False(ran);
        host.Advance(0.15);

        Assert.True(ran);
    }

    /// <summary>
    /// Cancelling by handle removes one call and spares its neighbour. CancelAllDelays goes
    /// further: it stops calls made through either class and also an ordinary routine of the same
    /// host.
    /// </summary>
    [Fact]
    public void Cancelling_one_call_or_all_routines_of_the_host()
    {
        var (host, script) = Create();
        using var _h = host;
        var ran = new List<string>();

        var first = Delay.DelayFunction(script, () => ran.Add("first"), 1);
        Delay.DelayFunction(script, () => ran.Add("second"), 1);
        Delay.CancelDelay(script, first!);
        host.Advance(1.1);
        Assert.Equal(["second"], ran);

        Delay.DelayFunction(script, () => ran.Add("a"), 1);
        Delay.DelayFunction(script, n => ran.Add("b"), 1, 1);
        DelayMethods.DelayCall(script, () => ran.Add("c"), 1);
        var other = script.StartRoutine(script.Forever());
        Delay.CancelAllDelays(script);
        // Taken after the cancel because the routine may already have made a pass when it started;
        // what counts is that the number does not grow.
        var counted = script.Ran;
        host.Advance(2);

        Assert.Equal(["second"], ran);
        Assert.True(other.IsDone);
        Assert.Equal(counted, script.Ran);
        Assert.Empty(host.LogLines);
    }

    /// <summary>
    /// Cancelling through the wrong host leaves the call running and logs an error. Cancelling a
    /// handle whose call has already run logs nothing, so the list holds just the one line.
    /// </summary>
    [Fact]
    public void A_handle_of_another_host_is_not_cancelled_and_finished_handles_are_ignored()
    {
        var (host, script) = Create();
        using var _h = host;
        var other = new SceneObject(host.Engine, "Other").AddComponent<Host>();
        var ran = 0;

        var handle = DelayMethods.DelayCall(script, () => ran++, 1)!;
        DelayMethods.CancelDelay(other, handle);
        host.Advance(1.1);
        Delay.CancelDelay(script, handle);

        Assert.Equal(1, ran);
        Assert.Equal(["error: DelayMethods - CancelDelay: the delayed call belongs to Script, not to Other; it keeps running."], host.LogLines);
    }

    /// <summary>
    /// Bad arguments produce a null handle and a log line instead of an exception, so callers that
    /// keep the handle must expect null. The lines are compared in call order.
    /// </summary>
    [Fact]
    public void Bad_arguments_schedule_nothing_and_say_so()
    {
        var (host, script) = Create();
        using var _h = host;

        Assert.Null(Delay.DelayFunction(null!, () => { }, 1));
        Assert.Null(Delay.DelayFunction(script, (Action)null!, 1));
        Assert.Null(DelayMethods.DelayCall(script, () => { }, float.NaN));
        Delay.CancelAllDelays(null!);

        Assert.Equal(
            [
                "error: Delay - DelayFunction: no host was given (null); nothing was scheduled.",
                "error: Delay - DelayFunction: no action was given (null); nothing was scheduled.",
                "error: DelayMethods - DelayCall: the delay is not a number (NaN); nothing was scheduled.",
                "error: Delay - CancelAllDelays: no host was given (null); nothing was cancelled.",
            ],
            host.LogLines);
    }

    [Fact]
    public void Motion_is_cancelled_on_one_object_or_everywhere_without_completion_actions()
    {
        var (host, _) = Create();
        using var _h = host;
        var tweens = host.Engine.Tweens;
        var a = new SceneObject(host.Engine, "A");
        var b = new SceneObject(host.Engine, "B");
        var completed = 0;
        tweens.MoveTo(a, Vector3.One, 1).OnComplete(() => completed++);
        tweens.ScaleTo(a, Vector3.One * 2, 1).OnComplete(() => completed++);
        tweens.MoveTo(b, Vector3.One, 1).OnComplete(() => completed++);
        host.Advance(0.5);
        // Taken halfway through the move, so a tween that survived the cancel would change it
        // within the next 0.2 s.
        var stoppedAt = a.Transform.Position;

        Delay.CancelMotionOnObject("A");
        Delay.CancelMotionOnObject("Ghost");
        host.Advance(0.2);
        Assert.Equal(stoppedAt, a.Transform.Position);
        // B's tween must outlive the cancel on A; it is removed by CancelAllMotion 0.2 s later, at
        // 0.7 s of its 1 s, so its completion action cannot have run by then.
        Assert.Single(tweens.TweensOf(b));
        Delay.CancelAllMotion();
        host.Advance(1);

        Assert.Equal(0, tweens.Count);
        Assert.Equal(0, completed);
        Assert.Equal([$"warning: Delay - CancelMotioenOnObject: Ghost{Suffix}"], host.LogLines);
    }
}
