using Stage.Core;
using Stage.Render;
using Stage.Resources;

namespace Stage.Media;

/// <summary>
/// The video player's companion: after the players advance each frame, it puts the current video frame into the
/// main texture of its target renderer's material, or its default texture while no frame is shown. A frame stays
/// shown until a newer one comes (one texture, reused, changed only when the decoder has a new frame) or the film
/// closes. Without a player of its own it uses the video player on its object.
/// </summary>
public sealed class VideoSurface : Behaviour
{
    private Texture2D? _frame;
    private int _frameOf = -1;

    public VideoPlayer? player { get; set; }

    /// <summary>The renderer that shows the video.</summary>
    public Renderer? targetRenderer { get; set; }

    /// <summary>The picture shown while no film frame is available.</summary>
    public Texture2D? defaultTexture { get; set; }

    /// <summary>The player drawn from: the set one, or the one on the same object.</summary>
    public VideoPlayer? Player => player ?? SceneObject.GetComponent<VideoPlayer>();

    /// <summary>What the target shows now: the last frame, the default texture, or nothing.</summary>
    public Texture2D? ShownTexture { get; private set; }

    internal void Refresh()
    {
        if (!IsActiveAndEnabled || targetRenderer is not { IsAlive: true } target || target.Material is not { } material)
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
        if (!ReferenceEquals(material.MainTexture, shown))
        {
            material.MainTexture = shown;
        }
    }

    protected override void OnAttached() => VideoPlayback.For(Engine).Add(this);

    protected override void OnDetached() => VideoPlayback.For(Engine).Remove(this);
}
