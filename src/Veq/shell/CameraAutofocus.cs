using Stage.Ar;

namespace Veq.Shell;

/// <summary>Puts the camera into continuous auto-focus once tracking has started and again after every resume.</summary>
public sealed class CameraAutofocus : Behaviour
{
    private bool started;

    public void setAutofocus()
    {
        var device = TrackerManager.Find(Engine)?.CameraDevice;
        if (device is not null && device.SetFocusMode((int)FocusMode.ContinuousAuto))
        {
            Engine.Log.Info("Autofocus set.");
        }
        else
        {
            Engine.Log.Info("This device doesn't support auto focus!");
        }
    }

    protected override void Start() => TrackerManager.Find(Engine)?.Controller.RegisterStartedCallback(OnArStarted);

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && started)
        {
            setAutofocus();
        }
    }

    // A component gone before tracking started must not be called back.
    protected override void OnDestroy() => TrackerManager.Find(Engine)?.Controller.UnregisterStartedCallback(OnArStarted);

    private void OnArStarted()
    {
        started = true;
        setAutofocus();
    }
}
