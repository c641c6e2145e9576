/*
 * Turns each tracking status change into a scan, which swaps the hints and calls Animate. The
 * found path starts a routine that walks LogoLetters.Steps and moves each step to the final shader
 * one wait after its fade began; the lost path puts shader, colour, alpha and texture rows back
 * for the next find. Start registers the handler and keeps the trackable, which OnDestroy needs to
 * release the target before the loader is enabled.
 */
using System.Collections;
using Stage.Ar;
using Stage.Routines;
using Veq.Catalogue;
using Veq.Shell;
using VEQ_Utilities;

namespace Veq.Tracking.Logo;

/// <summary>
/// The logo target's handler: found plays the logo's intro and fades the letters in two at a time, after which
/// the letters are tappable; lost hides them again (alpha 0, rows reset). On teardown it gives the target back
/// to the loader "Loader_VEQ".
/// </summary>
public sealed class OnTrack_VEQLogo : Behaviour, ITrackableEventHandler
{
    public const string LoaderName = "Loader_VEQ";

    public const string FadeShader = "Shader Forge/Unlit_Op";

    public const string FinalShader = "Shader Forge/Unlit";

    public const string TextureProperty = "_Texture";

    public ImageTarget? mTrackableBehaviour;

    public StateManager? smStateManager;

    /// <summary>
    /// Last trackable seen, kept so that teardown can still name the target when the behaviour no
    /// longer gives one.
    /// </summary>
    private Trackable? trackable;

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        trackable = mTrackableBehaviour?.Trackable ?? trackable;
        OnScan(TrackingRules.IsFound(newStatus));
    }

    public void OnScan(bool track)
    {
        MenuController.ShowScanImage(!track);
        MenuController.ShowTapActivateImage(track);
        Animate(track);
    }

    public void Animate(bool play)
    {
        // Colliders go off in both directions: after a find the letters must wait for the
        // routine's last step, and after a loss they stay off.
        ObjectUtils.EnableCollider(SceneObject, true, false);
        if (play)
        {
            AnimationUtils.PlayAnimation(LogoLetters.Root, "Start", false, "Default");
            StartRoutine(AnimateLetters(0.1f));
            return;
        }

        AnimationUtils.RewindAnimation(LogoLetters.Root, "Start", "Default");
        // The routine leaves the letters on the final shader, so the fade shader has to come back
        // first. Alpha is set after the colour so that the white just written cannot decide the
        // letters' opacity.
        MaterialUtils.SetObjectShader(LogoLetters.Root, true, FadeShader);
        MaterialUtils.SetObjectColor(LogoLetters.Root, true, Color.White);
        MaterialUtils.SetObjectAlpha(LogoLetters.Root, true, 0f);
        ResetLetterUV();
    }

    public void EnableLetterColliders(bool enable) => ObjectUtils.EnableCollider(SceneObject, true, enable);

    public void AnimateLetters() => StartRoutine(AnimateLetters(0.1f));

    public void ResetLetterUV()
    {
        // Undoes the 0.125 that each tap or release adds to a letter's row: after three taps the
        // offset goes from 0.375 back to 0. Materials without the texture property are passed
        // over.
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>())
        {
            if (r.Material is { } m && m.HasProperty(TextureProperty))
            {
                m.SetTextureOffset(TextureProperty, System.Numerics.Vector2.Zero);
            }
        }
    }

    protected override void Awake() => MenuController.HideInfoGraphics();

    protected override void Start()
    {
        mTrackableBehaviour = GetComponent<ImageTarget>();
        smStateManager = TrackerManager.Find(Engine)?.StateManager;
        trackable = mTrackableBehaviour?.Trackable;
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
    }

    protected override void OnDestroy()
    {
        smStateManager?.DestroyTrackableBehavioursForTrackable(mTrackableBehaviour?.Trackable ?? trackable, true);
        Main.EnableLoader(LoaderName);
    }

    /// <summary>
    /// With a wait of 0.1, M and A2 start fading at once and get the final shader about 0.1 s
    /// later, just before U and R2 start. S and Y start at about 0.6 s and are finished at about
    /// 0.7 s, when the colliders come on.
    /// </summary>
    private IEnumerator AnimateLetters(float waitTime)
    {
        IReadOnlyList<string> previous = [];
        foreach (var step in LogoLetters.Steps)
        {
            foreach (var id in previous)
            {
                Letter(id, "SetObjectShader", cube => MaterialUtils.SetObjectShader(cube, true, FinalShader));
            }

            foreach (var id in step)
            {
                Letter(id, "AnimateObjectAlpha", cube => MaterialUtils.AnimateObjectAlpha(cube, true, true, 1f));
            }

            previous = step;
            yield return new WaitForSeconds(waitTime);
        }

        // The loop finishes only the step before the current one, so the last pair is still on the
        // fade shader here.
        foreach (var id in previous)
        {
            Letter(id, "SetObjectShader", cube => MaterialUtils.SetObjectShader(cube, true, FinalShader));
        }

        ObjectUtils.EnableCollider(SceneObject, true, true);
    }

    // The letter path names objects below the target, not at a scene root, so it is resolved from the logo root.
    private void Letter(string id, string operation, Action<SceneObject> action)
    {
        // A missing letter is reported with its full path and skipped, so the rest of the step
        // still runs.
        var cube = FindLetter(id);
        if (cube is null)
        {
            ToolkitReport.NotFound("MaterialUtils", operation, LogoLetters.CubePath(id));
            return;
        }

        action(cube);
    }

    private SceneObject? FindLetter(string id)
    {
        // Inactive objects are left out of the walk, so an inactive logo root counts as missing; a
        // gap at any level of the path gives null.
        var root = SceneObject.Walk(includeInactive: false).FirstOrDefault(o => o.Name == LogoLetters.Root);
        var part = root?.Transform.Find(LogoLetters.PartPrefix + id);
        return part?.Find(LogoLetters.CubePrefix + id)?.SceneObject;
    }
}
