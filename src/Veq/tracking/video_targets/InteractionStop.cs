using System.Reflection;

namespace Veq.Tracking.Video_Targets;

/// <summary>
/// Stops the Tarnwick piece's tap controller when its mural is lost: the static <c>Tarnwick_AniCtrls.Stop()</c>,
/// reached through the registered component kinds so the handler does not depend on that controller's assembly
/// place. Without the kind it writes one warning and does nothing.
/// </summary>
internal static class InteractionStop
{
    public const string ControllerKind = "Tarnwick_AniCtrls";

    public static void Stop(Engine engine)
    {
        var stop = engine.Kinds.Resolve(ControllerKind)?.GetMethod("Stop", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (stop is null)
        {
            engine.Log.Warning($"{nameof(VideoTargetHandler)}: no {ControllerKind}.Stop() is registered; the tap controller is not stopped.");
            return;
        }

        stop.Invoke(null, null);
    }
}
