using Raylib_cs;
using Stage.Render;
using Texture2D = Stage.Resources.Texture2D;

namespace Stage.Desktop.Drawing;

/// <summary>
/// Draws every enabled camera that has a <see cref="Camera.TargetTexture"/> into a render texture of that size and
/// reads it back into the texture's pixels, once a frame and before the background, so whatever shows or tracks
/// that texture this frame sees this frame's picture. Cameras go by depth; each honours its culling mask.
/// </summary>
public sealed class OffscreenCameraPass : IDrawPass, IDisposable
{
    public const string PassName = "offscreen cameras";

    private readonly ScenePass _scene;
    private readonly Dictionary<Camera, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Camera> _drawn = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _gone = new();

    public OffscreenCameraPass(ScenePass scene) => _scene = scene;

    public string Name => PassName;

    /// <summary>Cameras drawn into their texture in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    public void Draw(DrawContext context)
    {
        _drawn.Clear();
        foreach (var camera in Camera.AllCameras(context.Engine))
        {
            if (camera.TargetTexture is not { } texture)
            {
                continue;
            }

            var target = TargetFor(camera, texture);
            Raylib.BeginTextureMode(target);
            try
            {
                _scene.DrawCamera(context, camera, offscreen: true);
            }
            finally
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndTextureMode();
            }

            ReadBack(target, texture);
            _drawn.Add(camera);
        }

        DrawnLastFrame = _drawn.Count;
        ReleaseUnused();
    }

    public void Dispose()
    {
        foreach (var t in _targets.Values)
        {
            Raylib.UnloadRenderTexture(t);
        }

        _targets.Clear();
    }

    private RenderTexture2D TargetFor(Camera camera, Texture2D texture)
    {
        if (_targets.TryGetValue(camera, out var t))
        {
            if (t.Texture.Width == texture.Width && t.Texture.Height == texture.Height)
            {
                return t;
            }

            Raylib.UnloadRenderTexture(t);
        }

        t = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        _targets[camera] = t;
        return t;
    }

    /// <summary>GL keeps rows bottom-up; engine textures are top-down.</summary>
    private static unsafe void ReadBack(RenderTexture2D target, Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var row = texture.Width * 4;
            var source = new ReadOnlySpan<byte>(image.Data, row * texture.Height);
            var pixels = texture.Pixels.AsSpan();
            for (var y = 0; y < texture.Height; y++)
            {
                source.Slice((texture.Height - 1 - y) * row, row).CopyTo(pixels.Slice(y * row, row));
            }

            texture.Apply();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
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
            Raylib.UnloadRenderTexture(_targets[camera]);
            _targets.Remove(camera);
        }
    }
}
