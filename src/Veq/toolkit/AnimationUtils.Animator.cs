/*
 * Changes animator parameters and controllers, and starts or stops particle systems, on objects
 * given by name or by reference. Most animator calls wrap their single change in a delegate and
 * pass it to ByName or ByReference, which resolve the object and go on to OnAnimator; that runs
 * the delegate if the object has an Animator and reports it as not found otherwise. Particle calls
 * take the same two routes into a private PlayParticles overload. Nothing is remembered between
 * calls, and the Class, Named and Given used here are declared beside the clip methods of this
 * partial class.
 */
using Stage.Animation;
using Stage.Particles;

namespace VEQ_Utilities;

public static partial class AnimationUtils
{
    /// <summary>
    /// A null state name is turned into an empty string inside the delegate, so this happens only
    /// once the object and its Animator have been found.
    /// </summary>
    public static void SetAnimatorBoolState(string obj, string stateName, bool state) =>
        ByName(nameof(SetAnimatorBoolState), obj, a => a.SetBool(stateName ?? string.Empty, state));

    public static void SetAnimatorBoolState(SceneObject obj, string stateName, bool state) =>
        ByReference(nameof(SetAnimatorBoolState), obj, a => a.SetBool(stateName ?? string.Empty, state));

    public static void SetAnimatorTriggerState(string obj, string triggerName) =>
        ByName(nameof(SetAnimatorTriggerState), obj, a => a.SetTrigger(triggerName ?? string.Empty));

    public static void SetAnimatorTriggerState(SceneObject obj, string triggerName) =>
        ByReference(nameof(SetAnimatorTriggerState), obj, a => a.SetTrigger(triggerName ?? string.Empty));

    /// <summary>As <see cref="SetAnimatorTriggerState(SceneObject, string)"/>, but its report names the object with its kind.</summary>
    public static void SetAnimatorTriggerState2(SceneObject obj, string triggerName)
    {
        // Both this check and the report below pass the operation name SetAnimatorTriggerState, so
        // a search of the log for the name ending in 2 finds nothing.
        if (!Given(nameof(SetAnimatorTriggerState), obj))
        {
            return;
        }

        if (obj.GetComponent<Animator>() is { } a)
        {
            a.SetTrigger(triggerName ?? string.Empty);
        }
        else
        {
            ToolkitReport.NotFound(Class, nameof(SetAnimatorTriggerState), $"{obj.Name} ({obj.GetType().FullName})");
        }
    }

    /// <summary>Clears a trigger that has not fired yet, so it no longer will.</summary>
    public static void ResetAnimatorTriggerState(string obj, string triggerName) =>
        ByName(nameof(ResetAnimatorTriggerState), obj, a => a.ResetTrigger(triggerName ?? string.Empty));

    public static void ResetAnimatorTriggerState(SceneObject obj, string triggerName) =>
        ByReference(nameof(ResetAnimatorTriggerState), obj, a => a.ResetTrigger(triggerName ?? string.Empty));

    /// <summary>Replaces the animator's state machine with the controller's.</summary>
    public static void addAnimatorController(string obj, AnimatorController? controller) =>
        ByName(nameof(addAnimatorController), obj, a => a.RuntimeAnimatorController = controller);

    /// <summary>
    /// A null controller is not filtered out; it is assigned like any other value.
    /// </summary>
    public static void addAnimatorController(SceneObject obj, AnimatorController? controller) =>
        ByReference(nameof(addAnimatorController), obj, a => a.RuntimeAnimatorController = controller);

    /// <summary>Plays or stops the particle system with its children; stopped systems let their particles live out.</summary>
    public static void PlayParticles(string obj, bool play)
    {
        if (Named(nameof(PlayParticles), obj) is { } go)
        {
            PlayParticles(go, obj, play);
        }
    }

    public static void PlayParticles(SceneObject obj, bool play)
    {
        if (Given(nameof(PlayParticles), obj))
        {
            PlayParticles(obj, obj.Name, play);
        }
    }

    /// <summary>
    /// The name serves only the report; the particle system is taken from go itself.
    /// </summary>
    private static void PlayParticles(SceneObject go, string name, bool play)
    {
        if (go.GetComponent<ParticleSystem>() is not { } ps)
        {
            ToolkitReport.NotFound(Class, nameof(PlayParticles), name);
        }
        else if (play)
        {
            ps.Play(withChildren: true);
        }
        else
        {
            ps.Stop(withChildren: true, ParticleStopBehavior.LetLiveOnesFinish);
        }
    }

    /// <summary>
    /// Hands on the caller's string rather than go.Name, so a missing Animator is reported under
    /// the text that was searched for.
    /// </summary>
    private static void ByName(string operation, string obj, Action<Animator> step)
    {
        if (Named(operation, obj) is { } go)
        {
            OnAnimator(operation, go, obj, step);
        }
    }

    private static void ByReference(string operation, SceneObject obj, Action<Animator> step)
    {
        // Keep this check first: obj.Name below is read only after Given has accepted the
        // reference.
        if (Given(operation, obj))
        {
            OnAnimator(operation, obj, obj.Name, step);
        }
    }

    /// <summary>
    /// The Animator is fetched afresh on each call, and step runs at most once, before this method
    /// returns.
    /// </summary>
    private static void OnAnimator(string operation, SceneObject go, string name, Action<Animator> step)
    {
        if (go.GetComponent<Animator>() is { } a)
        {
            step(a);
        }
        else
        {
            ToolkitReport.NotFound(Class, operation, name);
        }
    }
}
