/*
 * Checks AnimationUtils, which drives legacy animations, animators and particle systems by object
 * name or by reference. Tests make their objects in a fresh headless host, mostly with Animated,
 * Controller or Particles, call the utility, run frames where time matters, and compare component
 * state and log. Logs are compared as whole lists, so an extra line or a changed order fails as
 * surely as a wrong word. Two data tables feed the error cases: ByNameOperations for a name that
 * matches nothing, and OnABareObject for an object without the components.
 */
using Stage;
using Stage.Animation;
using Stage.Particles;
using VEQ_Utilities;

namespace Veq.Tests.Toolkit;

public sealed class AnimationUtilsTests : IDisposable
{
    /// <summary>
    /// The same ending serves three cases: an object that is not found, a component it lacks and a
    /// clip it lacks.
    /// </summary>
    private const string Suffix = " cannot be found!!! Check your spelling or if the object is in the scene.";
    private const string Clip = "Take 001";

    // 8 frames a second: a frame is exactly 0.125 s, so clip times add up without rounding.
    private readonly HeadlessHost _host = new(framesPerSecond: 8);

    private Engine Engine => _host.Engine;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row pairs the operation name expected in the report with a call that takes only the
    /// object name. PlayAnimation stands twice because its forms with and without a speed report
    /// under the same name.
    /// </summary>
    public static TheoryData<string, Action<string>> ByNameOperations => new()
    {
        { "SetAnimationWrapMode", n => AnimationUtils.SetAnimationWrapMode(n, "Loop") },
        { "PlayAnimation", n => AnimationUtils.PlayAnimation(n, Clip, false, "Once") },
        { "PlayAnimation", n => AnimationUtils.PlayAnimation(n, Clip, 2f, true, "Loop") },
        { "StopAnimation", n => AnimationUtils.StopAnimation(n, Clip, "Once") },
        { "RewindAnimation", n => AnimationUtils.RewindAnimation(n, Clip, "Once") },
        { "SetAnimatorBoolState", n => AnimationUtils.SetAnimatorBoolState(n, "Run", true) },
        { "SetAnimatorTriggerState", n => AnimationUtils.SetAnimatorTriggerState(n, "Go") },
        { "ResetAnimatorTriggerState", n => AnimationUtils.ResetAnimatorTriggerState(n, "Go") },
        { "addAnimatorController", n => AnimationUtils.addAnimatorController(n, null) },
        { "PlayParticles", n => AnimationUtils.PlayParticles(n, true) },
    };

    // An object that has none of the components: the reports each form writes, in order.
    public static TheoryData<Action<SceneObject>, string[]> OnABareObject => new()
    {
        { o => AnimationUtils.PlayAnimation("Bare", Clip, false, "Once"), ["SetAnimationWrapMode", "PlayAnimation"] },
        { o => AnimationUtils.PlayAnimation(o, Clip, true, "PingPong"), ["SetAnimationWrapMode", "PlayAnimation"] },
        { o => AnimationUtils.PlayAnimation("Bare", Clip, 1.5f, false, "loop"), ["PlayAnimation"] },
        { o => AnimationUtils.RewindAnimation("Bare", Clip, "ClampForever"), ["SetAnimationWrapMode", "RewindAnimation"] },
        { o => AnimationUtils.RewindAnimation(o, Clip, ""), ["RewindAnimation"] },
        { o => AnimationUtils.StopAnimation("Bare", Clip, "Once"), ["StopAnimation"] },
        { o => AnimationUtils.StopAnimation(o, Clip, "Loop"), ["StopAnimation"] },
        { o => AnimationUtils.SetAnimationWrapMode(o, "Default"), ["SetAnimationWrapMode"] },
        { o => AnimationUtils.SetAnimationWrapMode("Bare", "Sometimes"), [] },
        { o => AnimationUtils.SetAnimatorBoolState(o, "Run", false), ["SetAnimatorBoolState"] },
        { o => AnimationUtils.SetAnimatorTriggerState(o, "Go"), ["SetAnimatorTriggerState"] },
        { o => AnimationUtils.ResetAnimatorTriggerState(o, "Go"), ["ResetAnimatorTriggerState"] },
        { o => AnimationUtils.addAnimatorController(o, null), ["addAnimatorController"] },
        { o => AnimationUtils.PlayParticles(o, false), ["PlayParticles"] },
    };

    [Theory]
    [MemberData(nameof(ByNameOperations))]
    public void A_missing_name_gets_only_the_operation_own_report(string operation, Action<string> call)
    {
        call("Nowhere");

        // The object is looked up before anything else, so playing and rewinding stop there and
        // add no second report from the wrap mode step.
        Assert.Equal([$"error: AnimationUtils - {operation}: Nowhere{Suffix}"], _host.LogLines);
    }

    /// <summary>
    /// Play and rewind set the wrap mode first, so "Once" gives two reports, one from each step
    /// that misses the component. With "loop" or an empty name no mode is chosen, so that step
    /// reports nothing and one line remains. Stopping fails before it reaches the wrap mode and
    /// gives only its own line.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnABareObject))]
    public void A_missing_component_is_reported_once_per_step_that_needs_it(Action<SceneObject> call, string[] operations)
    {
        // The name must be "Bare", because many rows find the object by that name and ignore the
        // reference passed to them.
        var bare = new SceneObject(Engine, "Bare");

        call(bare);

        Assert.Equal(operations.Select(op => $"error: AnimationUtils - {op}: Bare{Suffix}"), _host.LogLines);
    }

    [Fact]
    public void The_second_trigger_form_names_the_object_with_its_kind_and_null_references_get_their_own_line()
    {
        // This form writes the object itself into the message, which adds the type in brackets,
        // and it reports under the name without the 2.
        AnimationUtils.SetAnimatorTriggerState2(new SceneObject(Engine, "Bird"), "Fly");
        AnimationUtils.SetAnimatorTriggerState2(null!, "Fly");
        // The cast picks the overload that takes an object; a bare null would fit the one that
        // takes a name as well.
        AnimationUtils.PlayAnimation((SceneObject)null!, Clip, false, "Once");

        Assert.Equal(
            [
                $"error: AnimationUtils - SetAnimatorTriggerState: Bird (Stage.Core.SceneObject){Suffix}",
                "error: AnimationUtils - SetAnimatorTriggerState: no object was given (null).",
                "error: AnimationUtils - PlayAnimation: no object was given (null).",
            ],
            _host.LogLines);
    }

    /// <summary>
    /// For the known names the starting mode differs from the expected one, so a call that does
    /// nothing fails. For the others the two are equal, so any change fails. Names are
    /// case-sensitive, and "Clamp" gives the same mode as "Once".
    /// </summary>
    [Theory]
    [InlineData("Default", WrapMode.Loop, WrapMode.Default)]
    [InlineData("Once", WrapMode.Loop, WrapMode.Once)]
    [InlineData("Clamp", WrapMode.Loop, WrapMode.Once)]
    [InlineData("Loop", WrapMode.Once, WrapMode.Loop)]
    [InlineData("PingPong", WrapMode.Once, WrapMode.PingPong)]
    [InlineData("ClampForever", WrapMode.Once, WrapMode.ClampForever)]
    [InlineData("loop", WrapMode.PingPong, WrapMode.PingPong)]
    [InlineData("", WrapMode.ClampForever, WrapMode.ClampForever)]
    [InlineData(null, WrapMode.Loop, WrapMode.Loop)]
    public void Wrap_mode_names_select_a_mode_and_any_other_string_changes_nothing(string? name, WrapMode start, WrapMode expected)
    {
        // One animation for each form of the call, since the name and the reference have to lead
        // to the same result.
        var byName = Animated("Wheel");
        var byRef = Animated("Spoke");
        byName.WrapMode = byRef.WrapMode = start;

        AnimationUtils.SetAnimationWrapMode("Wheel", name!);
        AnimationUtils.SetAnimationWrapMode(byRef.SceneObject, name!);

        Assert.Equal(expected, byName.WrapMode);
        Assert.Equal(expected, byRef.WrapMode);
        // An unknown wrap mode name is ignored without a report.
        Assert.Empty(_host.LogLines);
    }

    // reverse, speed, x after half a second
    [Theory]
    [InlineData(false, 1f, 0.5f)]
    [InlineData(true, 1f, 0.5f)]
    [InlineData(false, 1.5f, 0.75f)]
    [InlineData(true, 1.5f, 0.25f)]
    public void A_clip_plays_from_its_start_or_backwards_from_its_end_at_the_speed_given(bool reverse, float speed, float half)
    {
        var door = Animated("Door");

        AnimationUtils.PlayAnimation("Door", Clip, speed, reverse, "Once");
        // Four frames are half a second. At speed 1.5 the clip has covered 0.75: forwards x is
        // 0.75, and backwards from 1 it is 0.25. At speed 1 both directions meet at 0.5, so only
        // the faster rows tell them apart.
        _host.Step(4);

        Assert.Equal(half, door.Transform.LocalPosition.X, 4);
        Assert.Equal(WrapMode.Once, door.WrapMode);
        Assert.Equal([$"info: AnimationUtils - PlayAnimation: {Clip} from Door is playing."], _host.LogLines);

        // Once: it ends where the direction leads and stops there.
        _host.Step(8);
        // Twelve frames, 1.5 s in all, outlast the 1 s clip at either speed, so x must rest at the
        // end it ran towards.
        Assert.Equal(reverse ? 0f : 1f, door.Transform.LocalPosition.X, 4);
        Assert.False(door.isPlaying);
    }

    [Fact]
    public void The_short_form_plays_at_normal_rate_and_reports_by_the_object_name()
    {
        var door = Animated("Door");

        AnimationUtils.PlayAnimation(door.SceneObject, Clip, true, "Loop");

        var state = door[Clip]!;
        // No frame has run, so this is what the call itself set: reversed, the clip begins at its
        // end, 1 s, with speed -1.
        Assert.Equal((1f, -1f, true), (state.Time, state.Speed, state.Enabled));
        Assert.Equal(WrapMode.Loop, door.WrapMode);
        Assert.Equal([$"info: AnimationUtils - PlayAnimation: {Clip} from Door is playing."], _host.LogLines);
    }

    [Fact]
    public void A_clip_the_object_lacks_is_reported_by_the_object_name_after_play_and_rewind_set_the_wrap_mode()
    {
        var door = Animated("Door");
        // Starts in a mode that neither of the next two calls asks for, so each change shows that
        // the wrap mode was set before the clip was found missing.
        door.WrapMode = WrapMode.Once;

        AnimationUtils.PlayAnimation("Door", "Open", false, "Loop");
        Assert.Equal(WrapMode.Loop, door.WrapMode);
        AnimationUtils.RewindAnimation(door.SceneObject, "Open", "PingPong");
        Assert.Equal(WrapMode.PingPong, door.WrapMode);

        // Stopping comes first, so the wrap mode is never reached.
        AnimationUtils.StopAnimation("Door", "Open", "ClampForever");
        Assert.Equal(WrapMode.PingPong, door.WrapMode);

        // The reports name the object and not the missing clip, so "Open" appears in none of them.
        Assert.Equal(
            [
                $"error: AnimationUtils - PlayAnimation: Door{Suffix}",
                $"error: AnimationUtils - RewindAnimation: Door{Suffix}",
                $"error: AnimationUtils - StopAnimation: Door{Suffix}",
            ],
            _host.LogLines);
        Assert.False(door.isPlaying);
    }

    [Fact]
    public void Stop_halts_the_clip_and_rewind_plays_it_from_the_start_at_speed_minus_one()
    {
        var door = Animated("Door");
        AnimationUtils.PlayAnimation("Door", Clip, false, "Loop");
        _host.Step(2);

        // Stopping works in the other order from playing: the clip is halted first and the wrap
        // mode set afterwards, and both must have happened here.
        AnimationUtils.StopAnimation("Door", Clip, "Once");
        var state = door[Clip]!;
        Assert.False(state.Enabled);
        Assert.Equal(WrapMode.Once, door.WrapMode);

        AnimationUtils.PlayAnimation("Door", Clip, false, "Loop");
        // Three frames bring the clip to 0.375 s, so the time of 0 below can only come from the
        // rewind.
        _host.Step(3);
        AnimationUtils.RewindAnimation(door.SceneObject, Clip, "Loop");
        Assert.Equal((0f, -1f, true), (state.Time, state.Speed, state.Enabled));

        // The piece plays again afterwards, which sets the speed afresh.
        AnimationUtils.PlayAnimation("Door", Clip, false, "Loop");
        _host.Step(2);
        // Two frames at normal speed from the start give 0.25. The speed of -1 left by the rewind
        // would have led the other way, so playing has to set both time and speed again.
        Assert.Equal(0.25f, door.Transform.LocalPosition.X, 4);

        Assert.Equal(
            [
                $"info: AnimationUtils - PlayAnimation: {Clip} from Door is playing.",
                $"info: AnimationUtils - StopAnimation: {Clip} from Door has been stopped.",
                $"info: AnimationUtils - PlayAnimation: {Clip} from Door is playing.",
                $"info: AnimationUtils - RewindAnimation: {Clip} from Door has been reset.",
                $"info: AnimationUtils - PlayAnimation: {Clip} from Door is playing.",
            ],
            _host.LogLines);
    }

    [Fact]
    public void Triggers_fire_unless_reset_in_the_same_frame_and_bools_are_set()
    {
        var bird = new SceneObject(Engine, "Bird");
        var animator = bird.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Controller("Bird", "Idle", "Fly");

        AnimationUtils.SetAnimatorTriggerState("Bird", "Go");
        // The reset comes before a frame runs, so the animator never acts on the trigger and stays
        // in "Idle". Setting by name and resetting by reference also shows that both forms reach
        // the same animator.
        AnimationUtils.ResetAnimatorTriggerState(bird, "Go");
        AnimationUtils.SetAnimatorBoolState("Bird", "Run", true);
        _host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.True(animator.GetBool("Run"));

        // The same trigger without a reset; it is the transition's only condition, so a single
        // frame is enough to reach "Fly".
        AnimationUtils.SetAnimatorTriggerState2(bird, "Go");
        _host.Step();
        Assert.Equal("Fly", animator.CurrentStateName);

        AnimationUtils.SetAnimatorBoolState(bird, "Run", false);
        // Read back without a frame in between: a bool takes effect at once.
        Assert.False(animator.GetBool("Run"));

        var other = Controller("Fish", "Swim", "Dive");
        AnimationUtils.addAnimatorController("Bird", other);
        Assert.Same(other, animator.RuntimeAnimatorController);
        // The new controller starts in its own first state as soon as it is assigned, without a
        // frame, and nothing of "Fly" carries over.
        Assert.Equal("Swim", animator.CurrentStateName);
        Assert.Empty(_host.LogLines);
    }

    [Fact]
    public void Particles_play_and_stop_with_their_children_and_stopped_particles_live_out()
    {
        var smoke = Particles("Smoke", null);
        // A child of Smoke. The calls name only Smoke, so what Sparks does shows whether children
        // are included.
        var sparks = Particles("Sparks", smoke.Transform);

        AnimationUtils.PlayParticles("Smoke", true);
        _host.Step(4);
        Assert.True(smoke.isPlaying && sparks.isPlaying);
        // After half a second at 40 a second there are particles, and none is older than 0.5 s of
        // its 1 s life.
        var alive = sparks.particleCount;
        Assert.True(alive > 0);

        AnimationUtils.PlayParticles(smoke.SceneObject, false);
        _host.Step();
        Assert.False(smoke.isEmitting || sparks.isEmitting);
        // One more frame makes the oldest at most 0.625 s old, so none can have died. An equal
        // count therefore shows that emission has stopped and that the living particles were not
        // cleared.
        Assert.Equal(alive, sparks.particleCount);

        // Longer than the 1 s life of a particle, so even the youngest is gone by the end.
        _host.Advance(1.5);
        Assert.Equal(0, smoke.particleCount + sparks.particleCount);
        Assert.Empty(_host.LogLines);
    }

    /// <summary>A legacy animation holding one 1 s clip that moves x from 0 to 1, not playing yet.</summary>
    private Animation Animated(string name)
    {
        var a = new SceneObject(Engine, name).AddComponent<Animation>();
        // Switched off before a frame runs, so only the code under test can start the clip.
        a.PlayAutomatically = false;
        // The curve makes x equal to the clip time in seconds, so the tests can read a position as
        // a time.
        a.AddClip(new AnimationClip(Clip, [new ClipCurve("", AnimatedProperty.PositionX, new AnimationCurve([new(0, 0), new(1, 1)]))]));
        return a;
    }

    /// <summary>Two states; the trigger "Go" leads from the first to the second; a bool "Run" that nothing reads.</summary>
    private static AnimatorController Controller(string name, string from, string to) =>
        new(name,
            [new AnimatorParameter("Go", AnimatorParameterType.Trigger), new AnimatorParameter("Run", AnimatorParameterType.Bool)],
            [new AnimatorControllerLayer("Base", [
                new AnimatorState(from, null, [new AnimatorTransition(to, [new AnimatorCondition("Go", AnimatorConditionMode.IsTrue)])]),
                new AnimatorState(to, null, []) { Loop = true },
            ], from, [])]);

    /// <summary>A system that emits 40 a second of particles living 1 s, not playing yet.</summary>
    private ParticleSystem Particles(string name, Transform? parent)
    {
        var ps = new SceneObject(Engine, name, parent).AddComponent<ParticleSystem>();
        // As with the animations, nothing may play until PlayParticles asks for it.
        ps.main.playOnAwake = false;
        // The particle test depends on this life and the rate below: its half second of emission
        // has to stay shorter than the life, and its final wait longer.
        ps.main.startLifetime = 1f;
        ps.emission.rateOverTime = 40f;
        return ps;
    }
}
