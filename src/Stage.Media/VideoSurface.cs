using Stage.Core;
using Stage.Render;
using Stage.Resources;
using Stage.UI;

namespace Stage.Media;

/// <summary>
/// The video player's companion: after the players advance each frame, it puts the current video frame into the
/// main texture of its target renderer's material (and into its UI picture, when it has one), or its default texture
/// while no frame is shown. A frame stays shown until a newer one comes (one texture, reused, changed only when the
/// decoder has a new frame) or the film closes. Without a player of its own it uses the video player on its object.
/// </summary>
public sealed class VideoSurface : Behaviour
{
    /// <summary>How far the arrows of a video overlay seek, in milliseconds.</summary>
    public const long ArrowStepMs = 5000;

    private Texture2D? _frame;
    private int _frameOf = -1;

    /// <summary>The surface created last, which a scene's video overlay drives. Each new one takes over; nothing clears it.</summary>
    public static VideoSurface? Instance { get; private set; }

    public VideoPlayer? player { get; set; }

    /// <summary>The renderer that shows the video.</summary>
    public Renderer? targetRenderer { get; set; }

    /// <summary>A UI picture that shows what the target shows (a film on a panel); optional.</summary>
    public RawImage? targetImage { get; set; }

    /// <summary>The picture shown while no film frame is available.</summary>
    public Texture2D? defaultTexture { get; set; }

    /// <summary>The player drawn from: the set one, or the one on the same object.</summary>
    public VideoPlayer? Player => player ?? SceneObject.GetComponent<VideoPlayer>();

    /// <summary>What the target shows now: the last frame, the default texture, or nothing.</summary>
    public Texture2D? ShownTexture { get; private set; }

    /// <summary>Seeks the player 5 s back (a seek before the start is the player's to hold).</summary>
    public void LeftArrow() => SeekBy(-ArrowStepMs, "Left");

    /// <summary>Seeks the player 5 s on (a seek past the end is the player's to hold).</summary>
    public void RightArrow() => SeekBy(ArrowStepMs, "Right");

    private void SeekBy(long milliseconds, string line)
    {
        if (Player is { } p)
        {
            p.Seek(p.CurrentTimeMs + milliseconds);
        }

        Engine.Log.Info(line);
    }

    internal void Refresh()
    {
        var material = targetRenderer is { IsAlive: true } target ? target.Material : null;
        var image = targetImage is { IsAlive: true } i ? i : null;
        if (!IsActiveAndEnabled || (material is null && image is null))
        {
            return;
        }

        var shown = defaultTexture;
        if (Player is { IsOpen: true, FrameWidth: > 0, FrameHeight: > 0 } p)
        {
            if (_frame is null || _frame.Width != p.FrameWidth || _frame.Height != p.FrameHeight)
            {
                _frame = new Texture2D(p.FrameWidth, p.FrameHeight) { Name = "VideoFrame" };
                _frameOf = -1;
            }

            if (p.ReadFrame(_frame))
            {
                _frame.Apply();
                _frameOf = p.OpenCount;
            }

            if (_frameOf == p.OpenCount)
            {
                shown = _frame;
            }
        }

        ShownTexture = shown;
        if (material is not null && !ReferenceEquals(material.MainTexture, shown))
        {
            material.MainTexture = shown;
        }

        image?.Texture = shown;
    }

    protected override void Awake() => Instance = this;

    protected override void OnAttached() => VideoPlayback.For(Engine).Add(this);

    protected override void OnDetached() => VideoPlayback.For(Engine).Remove(this);
}
