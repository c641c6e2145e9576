using System.Numerics;
using Raylib_cs;
using Stage.Render;
using Rect = Stage.Resources.Rect;
using Texture2D = Stage.Resources.Texture2D;

namespace Stage.Desktop.Drawing;

/// <summary>
/// Draws every enabled camera that has a <see cref="Camera.TargetTexture"/> into a render texture of that size,
/// once a frame and before the background, unless the camera says the picture is not wanted this frame
/// (<see cref="Camera.TextureWanted"/>). The texture's pixels are read once the frame is presented
/// (<see cref="Collect"/>), when the drawing is done, through pixel buffers: nothing in the frame waits for them.
/// The camera's <see cref="Camera.TexturePose"/> is set with the pixels, to the pose the picture was drawn from.
/// A camera whose texture is the camera image is drawn a second time straight into the window at the window's size
/// (<see cref="DrawAsBackground"/>), so the view is sharp and never waits for, nor uploads, the pixels. Cameras go
/// by depth; each honours its culling mask.
/// </summary>
public sealed class OffscreenCameraPass : IDrawPass, IDisposable
{
    public const string PassName = "offscreen cameras";

    private readonly ScenePass _scene;
    private readonly Dictionary<Camera, Entry> _targets = new(ReferenceEqualityComparer.Instance);
    // Cameras with a target this frame, whether or not they drew into it.
    private readonly HashSet<Camera> _drawn = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _gone = new();
    private GlCalls? _gl;
    private bool _glAsked;

    public OffscreenCameraPass(ScenePass scene) => _scene = scene;

    public string Name => PassName;

    /// <summary>Cameras drawn into their texture in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>False when the context lacks pixel buffers: pictures are then read back at once and the camera image is uploaded.</summary>
    public bool ReadsLate => _gl is not null;

    public void Draw(DrawContext context)
    {
        if (!_glAsked)
        {
            _glAsked = true;
            _gl = GlCalls.Load();
        }

        _drawn.Clear();
        var drawn = 0;
        foreach (var camera in Camera.AllCameras(context.Engine))
        {
            if (camera.TargetTexture is not { } texture)
            {
                continue;
            }

            var target = TargetFor(camera, texture);
            _drawn.Add(camera);

            // Without pixel buffers the pixels are what the window shows: they are drawn every frame.
            if (!camera.TextureWanted && _gl is not null)
            {
                continue;
            }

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

            if (target.Drawn(texture, camera.CameraToWorldMatrix))
            {
                camera.TexturePose = target.TakenPose;
            }

            drawn++;
        }

        DrawnLastFrame = drawn;
        ReleaseUnused();
    }

    /// <summary>
    /// Queues the read of each picture drawn this frame and takes the finished reads into the textures' pixels; the
    /// window calls it once the frame is presented. A read the GPU has not finished yet is taken on a later frame.
    /// </summary>
    public void Collect()
    {
        foreach (var (camera, entry) in _targets)
        {
            if (ReferenceEquals(camera.TargetTexture, entry.Texture))
            {
                entry.Target.QueueRead(entry.Texture);
                if (entry.Target.Take(entry.Texture, wait: false))
                {
                    camera.TexturePose = entry.Target.TakenPose;
                }
            }
        }
    }

    /// <summary>
    /// Draws the camera that renders into <paramref name="texture"/> (enabled this frame, its picture wanted or not)
    /// into what is bound, the part <paramref name="crop"/> of its picture (texture pixels) filling the view, then
    /// clears depth so what is drawn next lies over it. False, drawing nothing, for a texture no offscreen camera
    /// fills, or without pixel buffers (the texture's pixels are then this frame's, to be shown as they are).
    /// </summary>
    public unsafe bool DrawAsBackground(DrawContext context, Texture2D texture, Rect crop)
    {
        if (_gl is not { } gl || Shown(texture) is not { } camera || crop.width <= 0f || crop.height <= 0f)
        {
            return false;
        }

        _scene.DrawCamera(context, camera, offscreen: true, Crop(texture, crop));
        gl.Clear(GlCalls.DepthBufferBit);
        return true;
    }

    public void Dispose()
    {
        foreach (var e in _targets.Values)
        {
            e.Target.Dispose();
        }

        _targets.Clear();
    }

    /// <summary>Clip space to clip space: the crop's part of the picture stretched over the whole view (GL's y up).</summary>
    private static Matrix4x4 Crop(Texture2D texture, Rect crop)
    {
        var sx = texture.Width / crop.width;
        var sy = texture.Height / crop.height;
        var mx = (2f * (crop.x + (crop.width * 0.5f)) / texture.Width) - 1f;
        var my = 1f - (2f * (crop.y + (crop.height * 0.5f)) / texture.Height);
        return new Matrix4x4(
            sx, 0f, 0f, 0f,
            0f, sy, 0f, 0f,
            0f, 0f, 1f, 0f,
            -sx * mx, -sy * my, 0f, 1f);
    }

    private Camera? Shown(Texture2D texture)
    {
        foreach (var (camera, entry) in _targets)
        {
            if (ReferenceEquals(entry.Texture, texture) && _drawn.Contains(camera))
            {
                return camera;
            }
        }

        return null;
    }

    private OffscreenTarget TargetFor(Camera camera, Texture2D texture)
    {
        if (_targets.TryGetValue(camera, out var e))
        {
            if (ReferenceEquals(e.Texture, texture) && e.Target.Width == texture.Width && e.Target.Height == texture.Height)
            {
                return e.Target;
            }

            Retire(camera, e);
        }

        var target = new OffscreenTarget(_gl, texture.Width, texture.Height);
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
            Retire(camera, _targets[camera]);
            _targets.Remove(camera);
        }
    }

    /// <summary>A picture still unread is taken into its texture, if the camera still fills it, before the buffers go.</summary>
    private static void Retire(Camera camera, Entry e)
    {
        if (ReferenceEquals(camera.TargetTexture, e.Texture) && e.Texture.Width == e.Target.Width && e.Texture.Height == e.Target.Height)
        {
            e.Target.QueueRead(e.Texture);
            if (e.Target.Take(e.Texture, wait: true))
            {
                camera.TexturePose = e.Target.TakenPose;
            }
        }

        e.Target.Dispose();
    }

    private sealed record Entry(Texture2D Texture, OffscreenTarget Target);
}
