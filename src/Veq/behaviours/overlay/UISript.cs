namespace Veq.Behaviours.Overlay;

/// <summary>
/// The video overlay controller of a scene. For now it holds only what the toolkit writes through it: the
/// overlay object shown when the user touches a playing video.
/// </summary>
public class UISript : Behaviour
{
    /// <summary>The instance created last. Each new instance takes over; nothing clears it.</summary>
    public static UISript? Instance { get; internal set; }

    /// <summary>The overlay that holds the video controls.</summary>
    public SceneObject? TempCanvas { get; set; }

    protected override void Awake() => Instance = this;
}
