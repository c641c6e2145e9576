/*
 * Plays, stops and rewinds named clips on an object's Animation component, sets bools and triggers
 * on an Animator, and starts or stops particle systems. The clip methods find the object by name,
 * make sure that the component and the clip exist, and only then touch playback. The Animator
 * methods get their target from AnimatorOf or Given, which return null when there is none, and the
 * null-conditional call then does nothing. Wrap modes arrive as text and go through WrapModeOf.
 */
using Stage.Animation;
using Stage.Particles;

public sealed partial class Utilities
{
    /// <summary>
    /// Plays at the clip's normal rate, a speed of 1.
    /// </summary>
    public static void PlayAnimation(string obj, string anim, bool reverse, string wrapMode) =>
        PlayAnimation(obj, anim, 1f, reverse, wrapMode);

    public static void PlayAnimation(string obj, string anim, float speed, bool reverse, string wrapMode)
    {
        var found = Find(obj);
        if (found is null)
        {
            Log.Error(nameof(PlayAnimation) + EmptyField);
            return;
        }

        // A state also proves that the object has an Animation component, which is what allows the
        // null-forgiving GetComponent call further down.
        if (StateOf(found, anim, nameof(PlayAnimation)) is not { } state)
        {
            return;
        }

        // Set before Play, so that the clip starts under the requested mode. The object is looked
        // up a second time, by name.
        SetAnimationWrapMode(obj, wrapMode);
        // Reverse play has to begin at the end of the clip: with length 2 and speed 1.5 it starts
        // at time 2 with speed -1.5, while forward play starts at 0 with speed 1.5.
        state.Time = reverse ? state.Length : 0f;
        state.Speed = reverse ? -speed : speed;
        found.GetComponent<Animation>()!.Play(anim);
        Log.Info(nameof(PlayAnimation) + ": " + anim + " from " + found.Name + " is playing.");
    }

    /// <summary>
    /// The mode is set on the whole component, not on one clip. With no object, no Animation or an
    /// unknown mode name, the current mode is left as it is and nothing is logged here.
    /// </summary>
    public static void SetAnimationWrapMode(string obj, string wrapMode)
    {
        if (Find(obj)?.GetComponent<Animation>() is { } animation && WrapModeOf(wrapMode) is { } mode)
        {
            animation.WrapMode = mode;
        }
    }

    public static void StopAnimation(string obj, string anim, string wrapMode)
    {
        var found = Find(obj);
        if (found is null)
        {
            Log.Error(nameof(StopAnimation) + EmptyField);
            return;
        }

        // The state itself is not needed; the call serves as the check, with its report, that the
        // component and the clip exist.
        if (StateOf(found, anim, nameof(StopAnimation)) is null)
        {
            return;
        }

        found.GetComponent<Animation>()!.Stop(anim);
        SetAnimationWrapMode(obj, wrapMode);
        Log.Info(nameof(StopAnimation) + ": " + anim + " from " + found.Name + " has been stopped.");
    }

    public static void RewindAnimation(string obj, string anim, string wrapMode)
    {
        var found = Find(obj);
        var animation = found?.GetComponent<Animation>();
        // A missing object, component or clip all end in the same message. The pattern also proves
        // that animation is not null for the calls below.
        if (found is null || animation?[anim] is not { } state)
        {
            Log.Error(nameof(RewindAnimation) + EmptyField);
            return;
        }

        SetAnimationWrapMode(obj, wrapMode);
        animation.Stop(anim);
        animation.Rewind(anim);
        // This speed is written to the state and is not restored here. PlayAnimation sets both
        // time and speed before it plays, so it does not depend on what is left behind.
        state.Speed = -1f;
        animation.Play(anim);
        Log.Info(nameof(RewindAnimation) + ": " + anim + " from " + found.Name + " has been reset.");
    }

    public static void SetAnimatorBoolState(string objectName, string stateName, bool state) =>
        AnimatorOf(objectName, nameof(SetAnimatorBoolState))?.SetBool(stateName, state);

    public static void SetAnimatorBoolState(SceneObject gObject, string stateName, bool state) =>
        AnimatorOf(gObject, nameof(SetAnimatorBoolState))?.SetBool(stateName, state);

    /// <summary>
    /// The caller already holds the Animator, so there is no lookup; Given only reports a null and
    /// passes the reference through.
    /// </summary>
    public static void SetAnimatorBoolState(Animator animator, string stateName, bool state) =>
        Given(animator, nameof(SetAnimatorBoolState))?.SetBool(stateName, state);

    public static void SetAnimatorTriggerState(string objectName, string triggerName) =>
        AnimatorOf(objectName, nameof(SetAnimatorTriggerState))?.SetTrigger(triggerName);

    public static void SetAnimatorTriggerState(SceneObject gObject, string triggerName) =>
        AnimatorOf(gObject, nameof(SetAnimatorTriggerState))?.SetTrigger(triggerName);

    public static void SetAnimatorTriggerState(Animator animator, string triggerName) =>
        Given(animator, nameof(SetAnimatorTriggerState))?.SetTrigger(triggerName);

    public static void ResetAnimatorTriggerState(string objectName, string triggerName) =>
        AnimatorOf(objectName, nameof(ResetAnimatorTriggerState))?.ResetTrigger(triggerName);

    public static void ResetAnimatorTriggerState(SceneObject gObject, string triggerName) =>
        AnimatorOf(gObject, nameof(ResetAnimatorTriggerState))?.ResetTrigger(triggerName);

    public static void ResetAnimatorTriggerState(Animator animator, string triggerName) =>
        Given(animator, nameof(ResetAnimatorTriggerState))?.ResetTrigger(triggerName);

    public static void PlayParticles(string particles, bool play)
    {
        if (Require<ParticleSystem>(nameof(PlayParticles), particles) is not { } system)
        {
            return;
        }

        if (play)
        {
            // The systems below this one in the hierarchy start and stop with it.
            system.Play(withChildren: true);
            Log.Info("Particle System " + particles + " is playing.");
        }
        else
        {
            system.Stop(withChildren: true);
            Log.Info("Particle System " + particles + " has stopped.");
        }
    }

    /// <summary>
    /// Matches exact, case-sensitive names, and "Clamp" gives the same mode as "Once". Null or an
    /// unknown name such as "loop" gives null, which SetAnimationWrapMode takes as leave the mode
    /// alone.
    /// </summary>
    internal static WrapMode? WrapModeOf(string? name) => name switch
    {
        "Default" => WrapMode.Default,
        "Once" or "Clamp" => WrapMode.Once,
        "Loop" => WrapMode.Loop,
        "PingPong" => WrapMode.PingPong,
        "ClampForever" => WrapMode.ClampForever,
        _ => null,
    };

    // Past the explicit check the old component had none: a missing component or clip is reported and skipped.
    private static AnimationState? StateOf(SceneObject obj, string anim, string operation)
    {
        // The component is tested before the clip, so the report names the first thing that is
        // missing.
        if (obj.GetComponent<Animation>() is not { } animation)
        {
            Unchecked(operation, obj.Name + " has no Animation.");
            return null;
        }

        if (animation[anim] is not { } state)
        {
            Unchecked(operation, obj.Name + " has no clip " + anim + ".");
            return null;
        }

        return state;
    }

    private static Animator? AnimatorOf(string name, string operation) => Require<Animator>(operation, name);

    /// <summary>
    /// Keeps two failures apart in the report: no object at all, and an object without an Animator.
    /// Both give the caller null.
    /// </summary>
    private static Animator? AnimatorOf(SceneObject? obj, string operation)
    {
        if (obj is null)
        {
            Unchecked(operation, "no object was given (null).");
            return null;
        }

        var animator = obj.GetComponent<Animator>();
        if (animator is null)
        {
            Unchecked(operation, obj.Name + " has no Animator.");
        }

        return animator;
    }

    private static Animator? Given(Animator? animator, string operation)
    {
        if (animator is null)
        {
            Unchecked(operation, "no animator was given (null).");
        }

        return animator;
    }
}
