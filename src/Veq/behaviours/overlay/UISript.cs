using System.Collections;
using Stage.Input;
using Stage.Routines;
using Stage.UI;
using Stage.Media;
using VEQ_Utilities;

namespace Veq.Behaviours.Overlay;

/// <summary>
/// The controls over a playing film (seek back, seek on, restart): a tap on a playing film shows them for 3 s.
/// Every tap starts a hide timer; every second tap stops all running timers and starts one afresh, so a timer of
/// an odd tap may still hide the controls before the newest one would.
/// </summary>
public class UISript : Behaviour
{
    public const float HideSeconds = 3f;

    /// <summary>The instance created last. Each new instance takes over; nothing clears it.</summary>
    public static UISript? Instance { get; internal set; }

    public SceneObject? LeftArrow { get; set; }

    public SceneObject? RightArrow { get; set; }

    public SceneObject? RestartVideo { get; set; }

    /// <summary>The overlay that holds the video controls.</summary>
    public SceneObject? TempCanvas { get; set; }

    /// <summary>Taps counted towards the timer restart.</summary>
    public int touchCount { get; set; }

    public bool IsShow { get; set; }

    public float Tempframe { get; set; }

    public void LeftClick()
    {
        Engine.Log.Info("LeftClick");
        Surface()?.LeftArrow();
    }

    public void RightClick()
    {
        Engine.Log.Info("RightClick");
        Surface()?.RightArrow();
    }

    public void RestartVid()
    {
        if (Surface() is not { } surface)
        {
            Engine.Log.Error("UISript - RestartVid: there is no video surface to restart.");
            return;
        }

        Engine.Log.Info(surface.SceneObject.Name);
        AudioVideoUtils.SetMovieTextureState(surface.SceneObject, "Rewind");
        AudioVideoUtils.SetMovieTextureState(surface.SceneObject, "Play");
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Listen(LeftArrow, LeftClick);
        Listen(RightArrow, RightClick);
        Listen(RestartVideo, RestartVid);
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount == 0)
        {
            return;
        }

        Engine.Log.Info("assssss");
        if (Surface()?.Player is not { IsPlaying: true })
        {
            return;
        }

        var touch = input.GetTouch(0);
        Engine.Log.Info("assdwefdsssss");
        if (touch.Phase != TouchPhase.Began)
        {
            return;
        }

        IsShow = true;
        Engine.Log.Info("trueeee 2");
        TempCanvas?.SetActive(true);
        Engine.Log.Info("trueeee");
        StartRoutine(HideLater());
        touchCount++;
        if (touchCount == 2)
        {
            StopAllRoutines();
            touchCount = 0;
            StartRoutine(HideLater());
        }
    }

    /// <summary>The surface the controls act on: the newest one, while it still exists.</summary>
    private static VideoSurface? Surface() => VideoSurface.Instance is { IsAlive: true } s ? s : null;

    private static void Listen(SceneObject? obj, Action action)
    {
        if (obj?.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(action);
        }
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(HideSeconds);
        touchCount = 0;
        if (IsShow)
        {
            TempCanvas?.SetActive(false);
        }

        IsShow = false;
    }
}
