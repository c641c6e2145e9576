using Stage.Ar;
using Stage.Desktop.Window;

namespace Veq;

/// <summary>Shows the AR camera source's picture as the window's camera image, every frame.</summary>
public static class CameraImageWiring
{
    /// <summary>
    /// Hooks the window's background to the tracker's camera source (the virtual street's rendered texture, or any
    /// source whose frames carry a texture). Frames without a texture leave the background's plain colour.
    /// </summary>
    public static void ShowCameraImage(Engine engine, DesktopHost host)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(host);
        engine.AddFrameHook(FramePhase.Animate, () =>
        {
            var source = TrackerManager.Find(engine)?.CameraSource;
            host.Background.Texture = source?.ReadFrame(engine.Time.UnscaledTime)?.Texture;
        });
    }
}
