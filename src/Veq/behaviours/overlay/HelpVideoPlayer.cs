namespace Veq.Behaviours.Overlay;

/// <summary>The help film's panel: its buttons open it with the player and close it again, hiding the close button meanwhile.</summary>
public class HelpVideoPlayer : Behaviour
{
    public SceneObject? videoPanel { get; set; }

    public SceneObject? videoPlayer { get; set; }

    public SceneObject? closeButton { get; set; }

    /// <summary>Whether the film's panel is up.</summary>
    public bool IsOpen => videoPanel is { IsAlive: true, ActiveSelf: true };

    public void videoPanelEnable()
    {
        videoPanel?.SetActive(true);
        videoPlayer?.SetActive(true);
        closeButton?.SetActive(false);
    }

    public void videoPanelDisable()
    {
        videoPlayer?.SetActive(false);
        videoPanel?.SetActive(false);
        closeButton?.SetActive(true);
    }
}
