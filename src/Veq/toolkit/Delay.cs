using System.Collections;
using Stage.Routines;

namespace VEQ_Utilities;

/// <summary>
/// Delayed calls run as routines of a host behaviour, so they share its fate: deactivating or destroying the
/// host drops them for good. Also cancels running tweens, on one object or everywhere.
/// </summary>
public static class Delay
{
    private const string Class = "Delay";

    /// <summary>Calls <paramref name="action"/> once after <paramref name="time"/> seconds of scaled time; never before it returns.</summary>
    public static Routine? DelayFunction(Behaviour host, Action action, float time) =>
        Start(Class, nameof(DelayFunction), host, action, time);

    public static Routine? DelayFunction(Behaviour host, Action<int> action, int actionParam, float time) =>
        Start(Class, nameof(DelayFunction), host, action is null ? null : () => action(actionParam), time);

    /// <summary>Stops that delayed call of the host; its action is not called.</summary>
    public static void CancelDelay(Behaviour host, Routine handle) => Cancel(Class, host, handle);

    /// <summary>Stops every routine of the host: its delayed calls and any other routine it runs.</summary>
    public static void CancelAllDelays(Behaviour host) => CancelAll(Class, host);

    public static void CancelAllMotion() => ToolkitReport.Engine.Tweens.CancelAll();

    /// <summary>Cancels every tween of the object where it stands, without completion actions.</summary>
    public static void CancelMotionOnObject(string obj)
    {
        var found = ToolkitReport.Find(obj);
        if (found is null)
        {
            // Reported as a warning, under the operation's name as content authors know it.
            ToolkitReport.Log.Warning("Delay - CancelMotioenOnObject: " + obj + ToolkitReport.NotFoundSuffix);
            return;
        }

        ToolkitReport.Engine.Tweens.Cancel(found);
    }

    public static void CancelMotionOnObject(SceneObject obj)
    {
        if (!ObjectUtils.NotGiven(obj, Class, nameof(CancelMotionOnObject)))
        {
            ToolkitReport.Engine.Tweens.Cancel(obj);
        }
    }

    internal static Routine? Start(string className, string operation, Behaviour? host, Action? action, float time)
    {
        string? problem = host is null ? "no host was given (null)"
            : action is null ? "no action was given (null)"
            : float.IsNaN(time) ? "the delay is not a number (NaN)"
            : null;
        if (problem is not null)
        {
            ToolkitReport.Log.Error(ToolkitReport.Prefix(className, operation) + problem + "; nothing was scheduled.");
            return null;
        }

        return host!.StartRoutine(Wait(action!, time));
    }

    internal static void Cancel(string className, Behaviour? host, Routine? handle)
    {
        if (handle is null || handle.IsDone)
        {
            return;
        }

        if (host is null || !ReferenceEquals(handle.Host, host))
        {
            // Stopping another behaviour's routine through the wrong host would hide a caller's mix-up.
            ToolkitReport.Log.Error(ToolkitReport.Prefix(className, nameof(CancelDelay))
                + $"the delayed call belongs to {handle.Host.Name}, not to {host?.Name ?? "null"}; it keeps running.");
            return;
        }

        handle.Stop();
    }

    internal static void CancelAll(string className, Behaviour? host)
    {
        if (host is null)
        {
            ToolkitReport.Log.Error(ToolkitReport.Prefix(className, nameof(CancelAllDelays)) + "no host was given (null); nothing was cancelled.");
            return;
        }

        host.StopAllRoutines();
    }

    private static IEnumerator Wait(Action action, float time)
    {
        yield return new WaitForSeconds(time);
        action();
    }
}
