/*
 * Streams two films onto a cover and runs sparks and draggable logos while an image target is
 * found. init, called by Awake in testing mode or handed to PieceLifecycle.StartUp by Start,
 * dresses the logos, collects the objects, assigns the film surface and opens tracking. onScan
 * then sets colliders, visibility and hints before calling animate. A find opens the start film
 * and schedules playVidLoop; a loss stops the film and cancels that schedule.
 */
using System.Numerics;
using Stage.Media;
using Stage.Resources;
using Veq.Behaviours.Interaction;
using Veq.Catalogue;
using Veq.Tracking.Base;
using VEQ_Utilities;

namespace Veq.Tracking.Pieces.Tarvik;

/// <summary>
/// Two draggable logos over a cover that shows a film streamed from the content server: a start film on every
/// find, then, after <see cref="videoLoopWaitTime"/>, a loop film until the mural is lost. Losing it drops a
/// pending switch, so the next find begins with the start film again.
/// </summary>
public class OnTrack_Tarvik : VEQImageTrackerBase
{
    public const string RootName = "Tarvik_Root";
    public const string CoverName = "Tarvik_Cover";
    public const string DragKind = "ObjectDrag";
    public const float DragSeconds = 3f;
    public const string DragEase = "easeOutElastic";

    public static readonly string[] LogoNames = ["Tarvik_Logo_1", "Tarvik_Logo_2"];
    public static readonly string[] ParticleNames = ["Tarvik_Sparks_1", "Tarvik_Sparks_2", "Tarvik_Sparks_3"];

    /// <summary>
    /// Not uniform: 100 model units become 2.1 along x, 2.3 along y and 10 along z.
    /// </summary>
    public static readonly Vector3 ContentScale = new(0.021f, 0.023f, 0.1f);
    public static readonly Vector3 ContentPosition = new(0f, 0f, -0.57f);

    public Texture2D? tarvikTexture;

    public SceneObject? rootController;

    public List<SceneObject> particles = new();

    /// <summary>
    /// Counted from the find, not from the end of the start film, so a wait shorter than that film
    /// replaces it midway.
    /// </summary>
    public float videoLoopWaitTime;

    /// <summary>The server the films stream from; empty for the viewer's content server.</summary>
    public string filmServer = "";

    public string startFilm = "Tarvik_Start.mp4";

    public string loopFilm = "Tarvik_Loop.mp4";

    public void init()
    {
        if (!testing)
        {
            var clone = asset + "(Clone)";
            PiecePlacement.HangUnder(clone, SceneObject.Name);
            MaterialUtils.SetObjectShader(clone, true, PieceLifecycle.UnlitDoubleSided);
        }

        foreach (var logo in LogoNames)
        {
            MaterialUtils.SetObjectTexture(logo, tarvikTexture);
        }

        PieceLifecycle.Place(SceneObject, ContentScale, ContentPosition);
        rootController = Engine.Find(RootName);
        // Cleared first so that running init again does not list an emitter twice. Names that are
        // not found are left out.
        particles.Clear();
        particles.AddRange(ParticleNames.Select(Engine.Find).OfType<SceneObject>());
        foreach (var logo in LogoNames)
        {
            // The component has to be added before the lookup below can find it. A logo without
            // one is skipped and the other is still set up.
            ObjectUtils.AddRemoveComponent(logo, DragKind, "add");
            if (Engine.Find(logo)?.GetComponent<ObjectDrag>() is { } drag)
            {
                drag.speed = DragSeconds;
                drag.easeType = DragEase;
            }
        }

        AudioVideoUtils.SetMoviePlayerMesh(SceneObject.Name, CoverName);
        allowTracking = true;
        MenuController.ShowScanImage(true);
        onScan(PieceLifecycle.FoundNow(this));
    }

    public override void onScan(bool track)
    {
        if (!allowTracking)
        {
            Engine.Log.Info(PieceLifecycle.NotReady);
            return;
        }

        // Colliders follow the tracking state along with visibility, so the logos can be touched
        // only while they are shown.
        ObjectUtils.EnableCollider(SceneObject, true, track);
        ObjectUtils.ShowObject(SceneObject, true, track);
        MenuController.ShowTapDrag(track);
        MenuController.ShowScanImage(!track);
        animate(track);
    }

    public override void animate(bool animate)
    {
        PieceLifecycle.Switch(rootController, animate, "Start", "Idle");
        foreach (var p in particles)
        {
            AnimationUtils.PlayParticles(p, animate);
        }

        if (!animate)
        {
            AudioVideoUtils.SetMovieTextureState(SceneObject, "Stop");
            // Without this, a mural lost before the wait is over would still get playVidLoop,
            // which opens and plays the loop film with no target in view.
            Delay.CancelAllDelays(this);
            return;
        }

        // This is the private film method at the end of the class, not PieceLifecycle.Switch used
        // above for the animator.
        Switch(StartUrl, loop: false);
        Delay.DelayFunction(this, playVidLoop, videoLoopWaitTime);
    }

    public void playVidLoop() => Switch(LoopUrl, loop: true);

    /// <summary>
    /// Built on each read, so a changed server or film name takes effect the next time the film is
    /// opened.
    /// </summary>
    public string StartUrl => PieceFilms.Url(filmServer, startFilm);

    public string LoopUrl => PieceFilms.Url(filmServer, loopFilm);

    protected override void Awake()
    {
        if (testing)
        {
            init();
        }
    }

    protected override void Start() =>
        mTrackableBehaviour = PieceLifecycle.StartUp(this, this, testing, prefsValue, assetBundle, asset, init, hideHints: false);

    protected override void OnDestroy() => PieceLifecycle.Release(Engine, mTrackableBehaviour, loaderName);

    /// <summary>
    /// Shared by both films, which differ only in address and looping. The loop setting is replaced
    /// on each call, so the start film does not inherit looping from an earlier loop film, and Play
    /// comes last, once the new address has been opened.
    /// </summary>
    private void Switch(string url, bool loop)
    {
        AudioVideoUtils.SetMovieTextureProperties(SceneObject, "Loop", loop);
        AudioVideoUtils.openVideoFromFile(SceneObject, FileLocation.PathOrUrl, "", false);
        AudioVideoUtils.openVideoFromFile(SceneObject, FileLocation.PathOrUrl, url, true);
        AudioVideoUtils.SetMovieTextureState(SceneObject, "Play");
    }
}
