using System.Numerics;
using Veq.Catalogue;

namespace Veq.Tracking.Pieces.Mavrel;

/// <summary>
/// One of the four panels of the piece that spans four murals. It has no tracking callback: its pack loader
/// instantiates the panel under this target, calls <see cref="InitAugmentedPiece"/> and then allows tracking; the
/// scene wires <see cref="AnimateAugmentedPiece"/> to the target's found and lost.
/// </summary>
public class OnTrack_Mavrel : Behaviour, IAugmentedPiece
{
    /// <summary>A panel template is named this prefix followed by its target's name.</summary>
    public const string PanelPrefix = "Mavrel_Panel_";

    public const string PanelClip = "Mavrel_Wave";

    public const string GlowName = "Glow";

    public static readonly Vector3 PanelScale = new(240f, 240f, 240f);

    public static readonly string[] SparkNames = ["Sparks_1", "Sparks_2", "Sparks_3"];

    public string loaderToDisable = "";

    public bool TestInEditor;

    public bool b_AllowTracking;

    public bool AllowTracking
    {
        get => b_AllowTracking;
        set
        {
            var allowed = value && !b_AllowTracking;
            b_AllowTracking = value;
            if (allowed)
            {
                TrackingAllowed?.Invoke();
            }
        }
    }

    /// <summary>Raised when the pack loader allows tracking, so the scene's wiring can show a panel already in view.</summary>
    public event Action? TrackingAllowed;

    /// <summary>The panel instance below this target.</summary>
    public string PanelPath => SceneObject.Name + "/" + PanelPrefix + SceneObject.Name + "(Clone)";

    public void DisableLoader()
    {
    }

    public void InitAugmentedPiece()
    {
        Utilities.ShowObject(SceneObject.Name, true, false);
        Utilities.SetObjectScale(PanelPath, PanelScale);
        Utilities.SetObjectShader(PanelPath, true, "Shader Forge/Unlit_DS_Color");
        Utilities.SetObjectShader(PanelPath + "/" + GlowName, true, "Particles/Additive");
        MenuController.ShowScanImage(true);
    }

    public void AnimateAugmentedPiece(bool animate)
    {
        if (animate)
        {
            Utilities.PlayAnimation(PanelPath, PanelClip, false, "PingPong");
        }
        else
        {
            Utilities.RewindAnimation(PanelPath, PanelClip, "Default");
        }

        foreach (var sparks in SparkNames)
        {
            Utilities.PlayParticles(PanelPath + "/" + sparks, animate);
        }
    }

    public void OnScan(bool track)
    {
    }

    protected override void Awake()
    {
        Invoke(nameof(DisableLoader), 1f);
        if (TestInEditor)
        {
            b_AllowTracking = true;
            Invoke(nameof(InitAugmentedPiece), 1f);
        }
    }

    protected override void OnEnable()
    {
    }

    protected override void OnDisable()
    {
    }
}
