using Stage.Ar;
using Veq.Catalogue;
using Veq.Shell;
using VEQ_Utilities;

namespace Veq.Tracking.Pieces;

/// <summary>The start-up and destruction steps every piece handler with a content pack shares.</summary>
internal static class PieceLifecycle
{
    /// <summary>The unlit double-sided texture shader the pieces' content is drawn with.</summary>
    public const string UnlitDoubleSided = "Shader Forge/Unlit_DS_Color";

    public const string DepthMask = "Veq/Depth Mask";

    public const string NotReady = "Asset not ready yet!";

    /// <summary>
    /// Registers the handler with the trackable on its own object and, outside test mode, starts the fetch with
    /// <paramref name="init"/> as its completion. Without a trackable nothing happens at all. Returns the trackable.
    /// </summary>
    public static ImageTarget? StartUp(Behaviour handler, ITrackableEventHandler events, bool testing, string prefsValue, string assetBundle, string asset, Action init, bool hideHints = true)
    {
        var trackable = handler.GetComponent<ImageTarget>();
        if (trackable is null)
        {
            return null;
        }

        trackable.RegisterTrackableEventHandler(events);
        if (!testing)
        {
            AssetBundleUtils.GetAssetBundle(handler, prefsValue, assetBundle, asset, init, handler.SceneObject);
        }

        if (hideHints)
        {
            MenuController.HideInfoGraphics();
        }

        return trackable;
    }

    /// <summary>Drops the target's trackable behaviours with their objects and lets its loader listen again.</summary>
    public static void Release(Engine engine, ImageTarget? trackable, string loaderName)
    {
        TrackerManager.Find(engine)?.StateManager.DestroyTrackableBehavioursForTrackable(trackable?.Trackable, true);
        Main.EnableLoader(loaderName);
    }

    /// <summary>Shows or hides everything under the handler with its colliders; the scan hint shows while hidden.</summary>
    public static void Show(SceneObject handlerObject, bool show, bool colliders)
    {
        ObjectUtils.ShowObject(handlerObject, true, show);
        if (colliders)
        {
            ObjectUtils.EnableCollider(handlerObject, true, show);
        }

        MenuController.ShowScanImage(!show);
    }

    /// <summary>Switches an animator between two triggers: <paramref name="on"/> when on, <paramref name="off"/> when not.</summary>
    public static void Switch(SceneObject? animatorObject, bool animate, string on, string off)
    {
        if (animatorObject is null)
        {
            return;
        }

        AnimationUtils.ResetAnimatorTriggerState(animatorObject, animate ? off : on);
        AnimationUtils.SetAnimatorTriggerState(animatorObject, animate ? on : off);
    }

    /// <summary>The handler object's child at <paramref name="index"/>, where the content hangs after re-parenting.</summary>
    public static Transform? Child(SceneObject handlerObject, int index) =>
        index < handlerObject.Transform.ChildCount ? handlerObject.Transform.GetChild(index) : null;

    /// <summary>
    /// A scan of a ready piece: its content shown or hidden with its colliders, the scan hint the opposite, and its
    /// mechanism started or stopped; before it is ready a scan only says so.
    /// </summary>
    public static void Scan(Behaviour handler, bool ready, bool track, Action<bool> animate)
    {
        if (!ready)
        {
            handler.Engine.Log.Info(NotReady);
            return;
        }

        ObjectUtils.ShowObject(handler.SceneObject, true, track);
        MenuController.ShowScanImage(!track);
        animate(track);
    }

    /// <summary>
    /// Whether the target on the handler's own object counts as found right now. A handler that becomes ready runs
    /// its first scan with this: a target already in view sends no further status change while it stays there, so
    /// hiding the content until the next report would leave a found mural empty.
    /// </summary>
    public static bool FoundNow(Behaviour handler) =>
        handler.GetComponent<ImageTarget>() is { } target && TrackingRules.IsFound(target.CurrentStatus);

    /// <summary>The content's root (the handler's first child) at the scale and local position the piece gives it.</summary>
    public static void Place(SceneObject handlerObject, System.Numerics.Vector3 scale, System.Numerics.Vector3 position)
    {
        if (Child(handlerObject, 0) is { } content)
        {
            content.LocalScale = scale;
            content.LocalPosition = position;
        }
    }
}
