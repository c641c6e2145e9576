using Raylib_cs;
using Stage.Desktop.Drawing;
using Stage.Render;
using Texture2D = Stage.Resources.Texture2D;

namespace Stage.Ar.Street.Bench;

/// <summary>
/// The camera road as it was, kept here to be measured beside the new one: every offscreen camera drawn into a
/// render texture of its texture's size, read back at once (the frame waits for the GPU), turned over row by row
/// into the pixels and marked changed, so the background uploads it again.
/// </summary>
internal sealed class LegacyCameraPass(ScenePass scene) : IDrawPass, IDisposable
{
    private readonly Dictionary<Camera, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);

    public string Name => OffscreenCameraPass.PassName;

    public void Draw(DrawContext context)
    {
        foreach (var camera in Camera.AllCameras(context.Engine))
        {
            if (camera.TargetTexture is not { } texture)
            {
                continue;
            }

            if (!_targets.TryGetValue(camera, out var target) || target.Texture.Width != texture.Width)
            {
                target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
                _targets[camera] = target;
            }

            Raylib.BeginTextureMode(target);
            scene.DrawCamera(context, camera, offscreen: true);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            ReadBack(target, texture);
        }
    }

    public void Dispose()
    {
        foreach (var t in _targets.Values)
        {
            Raylib.UnloadRenderTexture(t);
        }
    }

    private static unsafe void ReadBack(RenderTexture2D target, Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        var row = texture.Width * 4;
        var source = new ReadOnlySpan<byte>(image.Data, row * texture.Height);
        var pixels = texture.Pixels.AsSpan();
        for (var y = 0; y < texture.Height; y++)
        {
            source.Slice((texture.Height - 1 - y) * row, row).CopyTo(pixels.Slice(y * row, row));
        }

        texture.Apply();
        Raylib.UnloadImage(image);
    }
}
