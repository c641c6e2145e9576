/*
 * Plays, stops and rewinds legacy animation clips and sets their wrap mode, for objects given by
 * name or by reference. Each public overload resolves its object through Named or Given, then
 * calls the private Play, Stop or Rewind with the object, a name for reports and a byName flag.
 * Those three apply the wrap mode through InnerWrapMode, which goes back to the public
 * SetAnimationWrapMode overload matching the flag. Play and Rewind set the wrap mode before they
 * check the clip, while Stop does so only after stopping it. A missing component or clip ends in a
 * report and an early return.
 */
using Stage.Animation;

namespace VEQ_Utilities;

/// <summary>
/// Legacy clips (forwards, backwards, stopped, rewound, with a wrap mode by name), animator parameters and
/// controllers, and particle systems with their children.
/// </summary>
public static partial class AnimationUtils
{
    private const string Class = "AnimationUtils";

    public static void SetAnimationWrapMode(string obj, string wrapMode)
    {
        // The result may be null and is passed on unchecked, because SetWrapMode looks at the mode
        // name first and reports a missing object only for a listed one.
        var go = ToolkitReport.Find(obj);
        SetWrapMode(go, obj, wrapMode);
    }

    public static void SetAnimationWrapMode(SceneObject obj, string wrapMode)
    {
        // Here the object is checked before the mode name, so a rejected reference ends the call
        // even when the name is unlisted.
        if (Given(nameof(SetAnimationWrapMode), obj))
        {
            SetWrapMode(obj, obj.Name, wrapMode);
        }
    }

    public static void PlayAnimation(string obj, string animation, bool reverse, string wrapMode) =>
        PlayAnimation(obj, animation, 1f, reverse, wrapMode);

    public static void PlayAnimation(SceneObject obj, string animation, bool reverse, string wrapMode) =>
        PlayAnimation(obj, animation, 1f, reverse, wrapMode);

    /// <summary>Plays the clip from its start at <paramref name="speed"/>, or with reverse from its end backwards.</summary>
    public static void PlayAnimation(string obj, string animation, float speed, bool reverse, string wrapMode)
    {
        if (Named(nameof(PlayAnimation), obj) is { } go)
        {
            Play(go, obj, byName: true, animation, speed, reverse, wrapMode);
        }
    }

    public static void PlayAnimation(SceneObject obj, string animation, float speed, bool reverse, string wrapMode)
    {
        if (Given(nameof(PlayAnimation), obj))
        {
            Play(obj, obj.Name, byName: false, animation, speed, reverse, wrapMode);
        }
    }

    public static void StopAnimation(string obj, string animation, string wrapMode)
    {
        if (Named(nameof(StopAnimation), obj) is { } go)
        {
            Stop(go, obj, byName: true, animation, wrapMode);
        }
    }

    public static void StopAnimation(SceneObject obj, string animation, string wrapMode)
    {
        if (Given(nameof(StopAnimation), obj))
        {
            Stop(obj, obj.Name, byName: false, animation, wrapMode);
        }
    }

    /// <summary>Stops the clip, puts it back at its start and plays it at speed -1; a later play sets the speed afresh.</summary>
    public static void RewindAnimation(string obj, string animation, string wrapMode)
    {
        if (Named(nameof(RewindAnimation), obj) is { } go)
        {
            Rewind(go, obj, byName: true, animation, wrapMode);
        }
    }

    public static void RewindAnimation(SceneObject obj, string animation, string wrapMode)
    {
        if (Given(nameof(RewindAnimation), obj))
        {
            Rewind(obj, obj.Name, byName: false, animation, wrapMode);
        }
    }

    /// <summary>The wrap mode a content name selects; false for any other string, which leaves the mode alone.</summary>
    internal static bool TryWrapMode(string? name, out WrapMode mode)
    {
        (var known, mode) = name switch
        {
            "Default" => (true, WrapMode.Default),
            "Once" or "Clamp" => (true, WrapMode.Once),
            "Loop" => (true, WrapMode.Loop),
            "PingPong" => (true, WrapMode.PingPong),
            "ClampForever" => (true, WrapMode.ClampForever),
            _ => (false, WrapMode.Default),
        };
        // The match is exact and case-sensitive: "Loop" gives true, while "loop" or null falls to
        // the last arm and gives false with mode set to Default, which SetWrapMode then ignores.
        return known;
    }

    // An unlisted name needs nothing from the object, so it costs no report even when the object is missing.
    private static void SetWrapMode(SceneObject? go, string name, string wrapMode)
    {
        if (!TryWrapMode(wrapMode, out var mode))
        {
            return;
        }

        // One pattern covers both a null object and an object without an Animation component, so
        // the two give the same report.
        if (go?.GetComponent<Animation>() is not { } a)
        {
            ToolkitReport.NotFound(Class, nameof(SetAnimationWrapMode), name);
            return;
        }

        // The mode is set on the whole component, not on one clip's state.
        a.WrapMode = mode;
    }

    private static void InnerWrapMode(SceneObject go, string name, bool byName, string wrapMode)
    {
        // By name, the object is looked up a second time from the string; by reference, go is used
        // directly.
        if (byName)
        {
            SetAnimationWrapMode(name, wrapMode);
        }
        else
        {
            SetAnimationWrapMode(go, wrapMode);
        }
    }

    private static void Play(SceneObject go, string name, bool byName, string animation, float speed, bool reverse, string wrapMode)
    {
        var a = go.GetComponent<Animation>();
        // Runs before the clip check, so a listed mode takes effect even if the clip is missing.
        // Without an Animation component, a listed mode leads to two reports, one for
        // SetAnimationWrapMode and one for PlayAnimation.
        InnerWrapMode(go, name, byName, wrapMode);
        if (a?[animation] is not { } state)
        {
            ToolkitReport.NotFound(Class, nameof(PlayAnimation), name);
            return;
        }

        // With a clip of length 2 and speed 1.5, reverse starts at time 2 with speed -1.5, and
        // forward starts at time 0 with speed 1.5.
        state.Time = reverse ? state.Length : 0f;
        state.Speed = reverse ? -speed : speed;
        a.Play(animation);
        ToolkitReport.Log.Info($"{ToolkitReport.Prefix(Class, nameof(PlayAnimation))}{animation} from {name} is playing.");
    }

    // Stopping comes before the wrap mode here, so a missing component or clip never reaches it.
    private static void Stop(SceneObject go, string name, bool byName, string animation, string wrapMode)
    {
        // The clip is looked up before Stop is called, so an unknown clip name is reported and the
        // component is left untouched.
        if (go.GetComponent<Animation>() is not { } a || a[animation] is null)
        {
            ToolkitReport.NotFound(Class, nameof(StopAnimation), name);
            return;
        }

        a.Stop(animation);
        InnerWrapMode(go, name, byName, wrapMode);
        ToolkitReport.Log.Info($"{ToolkitReport.Prefix(Class, nameof(StopAnimation))}{animation} from {name} has been stopped.");
    }

    private static void Rewind(SceneObject go, string name, bool byName, string animation, string wrapMode)
    {
        var a = go.GetComponent<Animation>();
        InnerWrapMode(go, name, byName, wrapMode);
        // A null here means either no component or no such clip; both give one report under
        // RewindAnimation.
        if (a?[animation] is not { } state)
        {
            ToolkitReport.NotFound(Class, nameof(RewindAnimation), name);
            return;
        }

        // The clip is stopped and rewound before the speed is set and play begins, so playback at
        // -1 begins from the clip's start, not from where it had got to.
        a.Stop(animation);
        a.Rewind(animation);
        state.Speed = -1f;
        a.Play(animation);
        ToolkitReport.Log.Info($"{ToolkitReport.Prefix(Class, nameof(RewindAnimation))}{animation} from {name} has been reset.");
    }

    /// <summary>
    /// Named and Given fill in the class name, so callers here and in the animator and particle
    /// methods pass only the operation and the object.
    /// </summary>
    private static SceneObject? Named(string operation, string obj) => ToolkitReport.Named(Class, operation, obj);

    private static bool Given(string operation, SceneObject? obj) => ToolkitReport.Given(Class, operation, obj);
}
