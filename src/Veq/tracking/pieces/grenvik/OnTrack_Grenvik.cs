using System.Numerics;
using Stage.Media;
using Stage.Resources;
using Veq.Catalogue;
using Veq.Tracking.Base;
using VEQ_Utilities;

namespace Veq.Tracking.Pieces.Grenvik;

/// <summary>
/// The old town under a mask. Set-up fetches the piece's film into persistent data and makes the piece ready 2 s
/// later, whether or not the film has arrived. A find plays the intro, then the figures and mask loop and wait for
/// a tap; the tap zooms the mask in, the new town replaces the old one, the film plays on the body and the hair
/// pulses. Losing the mural closes the film and drops any step still pending.
/// </summary>
public class OnTrack_Grenvik : VEQImageTrackerBase
{
    public const string InstanceName = "Grenvik(Clone)";
    public const string DownloadObject = "DownloadIntroVideo";
    public const string FiguresName = "Grenvik_Figures";
    public const string MaskName = "Grenvik_Mask";
    public const string OldTownName = "Grenvik_OldTown";
    public const string PopInName = "Grenvik_PopIn";
    public const string NewTownName = "Grenvik_NewTown";
    public const string BodyName = "Grenvik_Body";
    public const string PanelName = "Pnl_Grenvik";
    public const string FiguresLoopTrigger = "Figures_Loop";
    public const string HairShader = "Veq/Pulsing Emission";
    public const string ParticleShader = "Particles/Additive";
    public const string EmitProperty = "_EnableEmit";
    public const float ReadySeconds = 2f;
    public const float StepSeconds = 1.25f;

    public static readonly string[] ParticleNames = ["Grenvik_Sparks_1", "Grenvik_Sparks_2", "Grenvik_Sparks_3"];

    public static readonly Vector3 ContentScale = new(0.04511358f, 0.04493919f, 0.1f);
    public static readonly Vector3 ContentPosition = new(0f, 0.01f, 0f);

    public SceneObject? figures;

    public SceneObject? maskRoot;

    public SceneObject? oldTown;

    public SceneObject? popInFigure;

    public SceneObject? newTown;

    public List<SceneObject> hairPulseObjs = new();

    public List<SceneObject> objParticles = new();

    public Texture2D? grenviksOldTexture;

    public Texture2D? grenvikPreLoopTexture;

    /// <summary>The film's name in the persistent-data folder, as the scene's download stores it.</summary>
    public string introVideoFile = "Grenvik.mp4";

    /// <summary>The server a download given as a bare film name fetches from; empty for the viewer's content server.</summary>
    public string filmServer = "";

    /// <summary>The names of the nineteen pulsing hair objects: "Grenvik_Hair_01" to "Grenvik_Hair_19".</summary>
    public static IEnumerable<string> HairNames => Enumerable.Range(1, 19).Select(i => $"Grenvik_Hair_{i:00}");

    public void init()
    {
        if (!testing)
        {
            PiecePlacement.HangUnder(InstanceName, SceneObject.Name);
            MaterialUtils.SetObjectShader(InstanceName, true, PieceLifecycle.UnlitDoubleSided);
            foreach (var name in ParticleNames)
            {
                MaterialUtils.SetObjectShader(name, false, ParticleShader);
            }

            MaterialUtils.SetObjectShaderMultiMat(OldTownName, PieceLifecycle.UnlitDoubleSided);
            MaterialUtils.SetObjectShaderMultiMat(NewTownName, PieceLifecycle.UnlitDoubleSided);
        }

        if (PieceLifecycle.Child(SceneObject, 2) is { } content)
        {
            content.LocalPosition = ContentPosition;
            content.LocalScale = ContentScale;
        }

        figures = Engine.Find(FiguresName);
        maskRoot = Engine.Find(MaskName);
        oldTown = Engine.Find(OldTownName);
        popInFigure = Engine.Find(PopInName);
        newTown = Engine.Find(NewTownName);
        hairPulseObjs.Clear();
        hairPulseObjs.AddRange(HairNames.Select(Engine.Find).OfType<SceneObject>());
        objParticles.Clear();
        objParticles.AddRange(ParticleNames.Select(Engine.Find).OfType<SceneObject>());
        AudioVideoUtils.SetMoviePlayerMesh(SceneObject.Name, BodyName);
        foreach (var hair in hairPulseObjs)
        {
            MaterialUtils.SetObjectShader(hair, false, HairShader);
        }

        ObjectUtils.ShowObject(SceneObject, true, false);
        MenuController.EnablePanel(PanelName, false);
        downloadIntroVideo();
    }

    /// <summary>Starts fetching the film unless it is already in persistent data; the piece is ready 2 s later either way.</summary>
    public void downloadIntroVideo()
    {
        // The scene names the film on the content server, whose address only the running viewer knows.
        if (Engine.Find(DownloadObject)?.GetComponent<FileDownload>() is { } download && download.url.Length > 0)
        {
            download.url = PieceFilms.Url(filmServer, download.url);
        }

        AudioVideoUtils.startVideoDownload(DownloadObject, introVideoFile);
        Delay.DelayFunction(this, setAllowTracking, ReadySeconds);
    }

    public void setAllowTracking()
    {
        allowTracking = true;
        onScan(PieceLifecycle.FoundNow(this));
    }

    public override void onScan(bool track)
    {
        if (!allowTracking)
        {
            Engine.Log.Info(PieceLifecycle.NotReady);
            return;
        }

        ObjectUtils.ShowObject(SceneObject, true, track);
        if (track && newTown is not null)
        {
            ObjectUtils.ShowObject(newTown, true, false);
        }

        MenuController.EnablePanel(PanelName, false);
        MenuController.ShowScanImage(!track);
        animate(track);
    }

    public override void animate(bool animate)
    {
        if (animate)
        {
            Trigger(maskRoot, "Mask_Intro");
            Trigger(popInFigure, "PopIn");
            Trigger(oldTown, "Build_Intro");
            Emit(0f);
            if (GetComponent<VideoSurface>() is { } surface)
            {
                surface.defaultTexture = grenviksOldTexture;
            }

            Delay.DelayFunction(this, loopAnimations, StepSeconds);
            return;
        }

        // A step still pending would bring back the tap hint or the film over a hidden piece.
        Delay.CancelAllDelays(this);
        AudioVideoUtils.openVideoFromFile(SceneObject, FileLocation.Persistent, "", false);
        Trigger(figures, "Idle");
        Trigger(maskRoot, "Idle");
        Trigger(oldTown, "Idle");
        ObjectUtils.EnableCollider(SceneObject, true, false);
        Particles(false);
    }

    public void loopAnimations()
    {
        Trigger(figures, FiguresLoopTrigger);
        Trigger(maskRoot, "Mask_Loop");
        ObjectUtils.EnableCollider(SceneObject, true, true);
        MenuController.ShowTapActivateImage(true);
    }

    /// <summary>The tap on the mask: it zooms in, and 1.25 s later the towns swap and the film plays.</summary>
    public void maskZoomIn()
    {
        Trigger(maskRoot, "Mask_ZoomIn");
        Delay.DelayFunction(this, swapTovan, StepSeconds);
    }

    public void swapTovan()
    {
        if (oldTown is not null)
        {
            ObjectUtils.ShowObject(oldTown, true, false);
        }

        if (newTown is not null)
        {
            ObjectUtils.ShowObject(newTown, true, true);
        }

        MenuController.EnablePanel(PanelName, true);
        Trigger(maskRoot, "Mask_Loop");
        grenvikMagic();
    }

    public void grenvikMagic()
    {
        MenuController.ShowTapActivateImage(false);
        ObjectUtils.EnableCollider(SceneObject, true, false);
        AudioVideoUtils.openVideoFromFile(SceneObject, FileLocation.Persistent, introVideoFile, true);
        AudioVideoUtils.SetMovieTextureState(SceneObject, "Play");
        Emit(1f);
        Particles(true);
    }

    /// <summary>Wired in the scene; does nothing.</summary>
    public void playGrenvikLoop()
    {
    }

    protected override void Awake()
    {
        if (testing)
        {
            init();
        }
    }

    protected override void Start() =>
        mTrackableBehaviour = PieceLifecycle.StartUp(this, this, testing, prefsValue, assetBundle, asset, init);

    protected override void OnDestroy() => PieceLifecycle.Release(Engine, mTrackableBehaviour, loaderName);

    private static void Trigger(SceneObject? obj, string trigger)
    {
        if (obj is not null)
        {
            AnimationUtils.SetAnimatorTriggerState(obj, trigger);
        }
    }

    private void Emit(float value)
    {
        foreach (var hair in hairPulseObjs)
        {
            MaterialUtils.setObjectMaterialFloatProperty(hair, EmitProperty, value);
        }
    }

    private void Particles(bool play)
    {
        foreach (var p in objParticles)
        {
            AnimationUtils.PlayParticles(p, play);
        }
    }
}
