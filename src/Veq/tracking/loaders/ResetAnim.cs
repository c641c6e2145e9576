using Stage.Ar;
using VEQ_Utilities;

namespace Veq.Tracking.Loaders;

/// <summary>Resets one piece's animation when the logging handler loses its target; one per scene.</summary>
public sealed class ResetAnim : Behaviour, ITrackableEventHandler
{
    public SceneObject? Salt;

    public SceneObject? ROOT;

    /// <summary>The content object that gets the "Fall" trigger; its name is the piece's own.</summary>
    public string fallObject = "";

    public static ResetAnim? Instance { get; private set; }

    public void ResetAnimation()
    {
        Engine.Log.Info("ResetAnimations");
        if (Salt is null || ROOT is null)
        {
            Engine.Log.Error($"ResetAnim - ResetAnimation: {(Salt is null ? "Salt" : "ROOT")} is not set on {Name}.");
        }

        Salt?.SetActive(false);
        if (ROOT is not null)
        {
            AnimationUtils.SetAnimatorTriggerState(ROOT.Name, "FadeIn");
        }

        if (fallObject.Length > 0)
        {
            AnimationUtils.SetAnimatorTriggerState(fallObject, "Fall");
        }

        ROOT?.SetActive(false);
    }

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
    }

    protected override void Start() => Instance = this;
}
