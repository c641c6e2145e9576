using Raylib_cs;
using Stage.Render;
using Texture2D = Stage.Resources.Texture2D;

namespace Stage.Desktop.Drawing;

/// <summary>
/// Draws every enabled camera that has a <see cref="Camera.TargetTexture"/> into a render texture, once a frame and
/// before the background. The texture's pixels are this frame's picture once the frame is presented
/// (<see cref="Collect"/>): the read is queued on the GPU, not waited for. A camera whose texture is the camera
/// image is drawn at the size that covers the window and shown from the GPU as it is, so the window never waits for
/// its pixels nor uploads them again; its pixels stay at the texture's size. Cameras go by depth; each honours its
/// culling mask.
/// </summary>
public sealed class OffscreenCameraPass : IDrawPass, IDisposable
{
    public const string PassName = "offscreen cameras";

    // A view drawn larger than this for a huge window is stretched the rest of the way.
    private const int MaxViewSide = 4096;

    private readonly ScenePass _scene;
    private readonly BackgroundPass? _background;
    private readonly Dictionary<Camera, Entry> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Camera> _drawn = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _gone = new();
    private GlCalls? _gl;
    private bool _glAsked;

    /// <param name="background">The camera image; a camera drawing into its texture is drawn at window size and shown directly.</param>
    public OffscreenCameraPass(ScenePass scene, BackgroundPass? background = null)
    {
        _scene = scene;
        _background = background;
        if (background is not null)
        {
            background.Views = this;
        }
    }

    public string Name => PassName;

    /// <summary>Cameras drawn into their texture in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>False when the context lacks pixel buffers: pictures are then read back at once, at the texture's size.</summary>
    public bool ReadsLate => _gl is not null;

    public void Draw(DrawContext context)
    {
        if (!_glAsked)
        {
            _glAsked = true;
            _gl = GlCalls.Load();
        }

        _drawn.Clear();
        foreach (var camera in Camera.AllCameras(context.Engine))
        {
            if (camera.TargetTexture is not { } texture)
            {
                continue;
            }

            var target = TargetFor(camera, texture, ViewSize(context, texture));
            Raylib.BeginTextureMode(target.View);
            try
            {
                _scene.DrawCamera(context, camera, offscreen: true);
            }
            finally
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndTextureMode();
            }

            target.QueueRead(texture);
            _drawn.Add(camera);
        }

        DrawnLastFrame = _drawn.Count;
        ReleaseUnused();
    }

    /// <summary>
    /// Takes the finished reads into the textures' pixels; the window calls it once the frame is presented. A read
    /// the GPU has not finished yet is taken on a later frame.
    /// </summary>
    public void Collect()
    {
        foreach (var (camera, entry) in _targets)
        {
            if (camera.TargetTexture is { } texture && ReferenceEquals(texture, entry.Texture))
            {
                entry.Target.Take(texture, wait: false);
            }
        }
    }

    /// <summary>The GPU picture drawn this frame for a camera texture, rows bottom first; false when none was.</summary>
    public bool TryGetView(Texture2D texture, out RenderTexture2D view)
    {
        foreach (var (camera, entry) in _targets)
        {
            if (ReferenceEquals(entry.Texture, texture) && _drawn.Contains(camera))
            {
                view = entry.Target.View;
                return true;
            }
        }

        view = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var e in _targets.Values)
        {
            e.Target.Dispose();
        }

        _targets.Clear();
    }

    /// <summary>The texture's size, or for the camera image the size whose cover crop fills the window pixel for pixel.</summary>
    private (int Width, int Height) ViewSize(DrawContext context, Texture2D texture)
    {
        if (_gl is null || !ReferenceEquals(_background?.Texture, texture) || context.Width <= 0 || context.Height <= 0)
        {
            return (texture.Width, texture.Height);
        }

        var scale = Math.Max((double)context.Width / texture.Width, (double)context.Height / texture.Height);
        scale = Math.Min(scale, MaxViewSide / (double)Math.Max(texture.Width, texture.Height));
        if (scale <= 1.0)
        {
            return (texture.Width, texture.Height);
        }

        return ((int)Math.Round(texture.Width * scale), (int)Math.Round(texture.Height * scale));
    }

    private OffscreenTarget TargetFor(Camera camera, Texture2D texture, (int Width, int Height) view)
    {
        if (_targets.TryGetValue(camera, out var e))
        {
            var t = e.Target;
            if (ReferenceEquals(e.Texture, texture) && t.Width == texture.Width && t.Height == texture.Height
                && t.ViewWidth == view.Width && t.ViewHeight == view.Height)
            {
                return t;
            }

            // A read still queued for the old size is taken before its buffers go.
            if (ReferenceEquals(e.Texture, texture) && t.Width == texture.Width && t.Height == texture.Height)
            {
                t.Take(texture, wait: true);
            }

            t.Dispose();
        }

        var target = new OffscreenTarget(_gl, texture.Width, texture.Height, view.Width, view.Height);
        _targets[camera] = new Entry(texture, target);
        return target;
    }

    private void ReleaseUnused()
    {
        _gone.Clear();
        foreach (var camera in _targets.Keys)
        {
            if (!_drawn.Contains(camera))
            {
                _gone.Add(camera);
            }
        }

        foreach (var camera in _gone)
        {
            var e = _targets[camera];
            if (ReferenceEquals(camera.TargetTexture, e.Texture))
            {
                e.Target.Take(e.Texture, wait: true);
            }

            e.Target.Dispose();
            _targets.Remove(camera);
        }
    }

    private sealed record Entry(Texture2D Texture, OffscreenTarget Target);
}
