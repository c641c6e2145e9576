/*
 * Drives an Animator through small state machines and checks its states, parameters, speed and
 * warnings. Make builds a stage with two clips, the Door controller and one animator; the tests
 * set parameters, step the host and read back the state or the position the clips write. A frame
 * is 0.125 s, so a position tells how many frames a clip has played. Make returns the stage
 * undisposed, and each test takes it over with a using declaration.
 */
using Stage.Animation;

namespace Stage.Tests.Animating;

public class AnimatorTests
{
    /// <summary>
    /// Idle loops a clip that moves x from 0 to 1 in a second, and Walk plays a half-second clip on
    /// y. Open and Dead have no clip and no transitions of their own, but Die leads to Dead from
    /// any other state. Level starts at 1, so setting the bool Open is enough to leave Idle.
    /// </summary>
    private const string Door = """
        parameters:
          - {name: Go, type: Trigger}
          - {name: Die, type: Trigger}
          - {name: Open, type: Bool}
          - {name: Level, type: Int, default: 1}
        layers:
          - name: Base Layer
            defaultState: Idle
            states:
              - name: Idle
                clip: Clips/Move
                loop: true
                transitions:
                  - {to: Walk, conditions: [Go]}
                  - {to: Open, conditions: [{parameter: Open, is: true}, {parameter: Level, greater: 0}]}
              - name: Walk
                clip: Clips/Half
                transitions:
                  - {to: Idle, exitTime: 1}
              - {name: Open}
              - {name: Dead}
            anyState:
              - {to: Dead, conditions: [Die]}
        """;

    private static (AnimStage Stage, Animator Animator) Make()
    {
        var stage = new AnimStage();
        // Both clips are written before the controller, which looks them up while it loads and
        // warns about one it cannot find.
        stage.Clip("Clips/Move", AnimStage.Move);
        stage.Clip("Clips/Half", "length: 0.5\ncurves: [{property: position.y, keys: [[0, 0], [0.5, 1]]}]");
        var animator = new SceneObject(stage.Engine, "Figure").AddComponent<Animator>();
        animator.RuntimeAnimatorController = stage.Controller("Controllers/Door", Door);
        return (stage, animator);
    }

    [Fact]
    public void Trigger_fires_its_transition_once_and_is_consumed()
    {
        var (stage, animator) = Make();
        using var _ = stage;
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetTrigger("Go");
        Assert.True(animator.GetBool("Go"));
        stage.Host.Step();
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.False(animator.GetBool("Go"));

        // The walk clip is half a second; its exit time takes it back to idle, where the spent trigger does nothing.
        stage.Host.Step(2);
        // Two frames are 0.25 s, half of the clip, so y is halfway; the frame that took the
        // transition added no time to Walk.
        Assert.Equal(0.5f, animator.Transform.LocalPosition.Y, 4);
        stage.Host.Step(2);
        Assert.Equal("Idle", animator.CurrentStateName);
        stage.Host.Step(4);
        Assert.Equal("Idle", animator.CurrentStateName);
        // Idle began again from zero: four frames of 0.125 s bring x to 0.5.
        Assert.Equal(0.5f, animator.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Trigger_set_and_reset_in_one_frame_never_fires()
    {
        var (stage, animator) = Make();
        using var _ = stage;
        // Transitions are taken when the host steps, not when a trigger is set, so a reset before
        // the step leaves nothing to fire.
        animator.SetTrigger("Go");
        animator.ResetTrigger("Go");
        stage.Host.Step(3);

        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Bool_and_number_conditions_must_all_hold()
    {
        var (stage, animator) = Make();
        using var _ = stage;
        // The comparison is strict: a Level of 0 does not pass "greater: 0", so the bool alone
        // cannot open the transition.
        animator.SetInteger("Level", 0);
        animator.SetBool("Open", true);
        stage.Host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetInteger("Level", 2);
        stage.Host.Step();
        Assert.Equal("Open", animator.CurrentStateName);
        Assert.True(animator.GetBool("Open")); // bools stay set
    }

    [Fact]
    public void An_integer_reads_back_its_default_then_what_was_set_and_a_bool_read_as_one_is_zero()
    {
        var (stage, animator) = Make();
        using var _ = stage;
        Assert.Equal(1, animator.GetInteger("Level"));

        animator.SetInteger("Level", 7);

        Assert.Equal(7, animator.GetInteger("Level"));
        Assert.Equal(0, animator.GetInteger("Open"));
        Assert.Equal(["Animator on 'Figure': parameter 'Open' is a Bool."], stage.Warnings);
    }

    [Fact]
    public void Any_state_transition_leaves_every_state_but_not_itself()
    {
        var (stage, animator) = Make();
        using var _ = stage;
        animator.SetTrigger("Go");
        stage.Host.Step();
        animator.SetTrigger("Die");
        stage.Host.Step();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Dead"));
        Assert.True(info.IsName("Base Layer.Dead"));
        Assert.False(info.IsName("Walk"));

        animator.SetTrigger("Die");
        stage.Host.Step(3);
        Assert.True(animator.GetBool("Die")); // not consumed: already dead
        // Three frames give 0.375, so a state without a clip measures its time against one second.
        // Entering Dead again would have started the count over.
        Assert.Equal(0.375f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Play_speed_and_enabled()
    {
        var (stage, animator) = Make();
        using var _ = stage;
        animator.Speed = 2f;
        stage.Host.Step(2);
        // Two frames at double speed make 0.5 s of clip time.
        Assert.Equal(0.5f, animator.Transform.LocalPosition.X, 4);

        animator.Enabled = false;
        stage.Host.Step(2);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        animator.Enabled = true;
        animator.Play("Walk");
        // Play changes the state at once, with no step in between, and takes a name with or
        // without the layer in front.
        Assert.Equal("Walk", animator.CurrentStateName);
        animator.Play("Base Layer.Dead");
        Assert.Equal("Dead", animator.CurrentStateName);
    }

    [Fact]
    public void Swapped_controller_starts_at_its_default_state_with_its_own_parameters()
    {
        var (stage, animator) = Make();
        using var _ = stage;
        animator.SetTrigger("Go");
        stage.Host.Step();
        animator.RuntimeAnimatorController = stage.Controller("Controllers/Fade", """
            parameters: [{name: Show, type: Trigger}]
            layers:
              - defaultState: Hidden
                states:
                  - {name: Shown}
                  - name: Hidden
                    transitions: [{to: Shown, conditions: [Show]}]
            """);

        // Hidden is second in the list, so defaultState picks it and not the order; assigning the
        // controller enters it without a step.
        Assert.Equal("Hidden", animator.CurrentStateName);
        animator.SetTrigger("Go");
        animator.SetTrigger("Show");
        stage.Host.Step();
        Assert.Equal("Shown", animator.CurrentStateName);
        Assert.Equal(["Animator on 'Figure': parameter 'Go' does not exist."], stage.Warnings);
    }

    [Fact]
    public void Unknown_names_never_throw_and_warn_once_per_name()
    {
        var (stage, animator) = Make();
        using var _ = stage;
        animator.SetTrigger("Nope");
        animator.ResetTrigger("Nope");
        animator.SetBool("Nope", true);
        Assert.False(animator.GetBool("Nope"));
        animator.SetFloat("Open", 1f); // a bool, not a number
        animator.Play("Nowhere");
        animator.Play("Nowhere");
        // The controller has one layer, so index 3 is out of range; it gives a default value and
        // adds no warning.
        Assert.Equal(default, animator.GetCurrentAnimatorStateInfo(3).Length);
        stage.Host.Step();

        // The rejected SetFloat left Open false: with Level at 1, a true Open would have moved the
        // animator out of Idle.
        Assert.Equal("Idle", animator.CurrentStateName);
        // One warning each for Nope, Open and Nowhere, though Nope is used four times and Nowhere
        // twice.
        Assert.Equal(3, stage.Warnings.Count);
        Assert.Empty(stage.Errors);

        var bare = new SceneObject(stage.Engine, "Bare").AddComponent<Animator>();
        // An animator without a controller accepts the call and has an empty state name.
        bare.SetTrigger("Go");
        stage.Host.Step();
        Assert.Equal("", bare.CurrentStateName);
    }

    [Fact]
    public void Scene_file_gives_the_controller_as_an_asset()
    {
        // The animator is not needed here; Make is called for the clip and controller files that
        // the scene refers to.
        var (stage, _) = Make();
        using var __ = stage;
        stage.Host.LoadScene("S", """
            - name: Guard
              components:
                - type: Animator
                  runtimeAnimatorController: {asset: Controllers/Door}
                  speed: 0.5
            """);
        var animator = stage.Engine.Find("Guard")!.GetComponent<Animator>()!;
        // An x of 0.25 at half speed takes 0.5 s, which is four frames. Three are stepped here, so
        // loading the scene accounts for the first.
        stage.Host.Step(3);

        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0.25f, animator.Transform.LocalPosition.X, 4); // four frames at half speed
        Assert.Empty(stage.Errors);
    }
}
