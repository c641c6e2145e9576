using System.Numerics;
using Stage.Resources;

namespace Stage.Ar;

/// <summary>
/// A pinhole camera in pixels: image size, focal lengths and principal point (x to the right, y down from the
/// top-left corner of the image).
/// </summary>
public readonly record struct CameraIntrinsics(int Width, int Height, float Fx, float Fy, float Cx, float Cy)
{
    /// <summary>A centred camera with the given vertical field of view in degrees and square pixels.</summary>
    public static CameraIntrinsics FromVerticalFieldOfView(int width, int height, float degrees)
    {
        var f = height * 0.5f / MathF.Tan(degrees * MathF.PI / 360f);
        return new CameraIntrinsics(width, height, f, f, width * 0.5f, height * 0.5f);
    }

    /// <summary>A centred camera with the given horizontal field of view in degrees and square pixels.</summary>
    public static CameraIntrinsics FromHorizontalFieldOfView(int width, int height, float degrees)
    {
        var f = width * 0.5f / MathF.Tan(degrees * MathF.PI / 360f);
        return new CameraIntrinsics(width, height, f, f, width * 0.5f, height * 0.5f);
    }

    /// <summary>
    /// True when the focal length is a stand-in for a camera nobody calibrated, not a measurement: a backend that
    /// sees flat pictures may learn the real one from them.
    /// </summary>
    public bool IsAssumed { get; init; }

    public float VerticalFieldOfView => 2f * MathF.Atan(Height * 0.5f / Fy) * 180f / MathF.PI;

    public float HorizontalFieldOfView => 2f * MathF.Atan(Width * 0.5f / Fx) * 180f / MathF.PI;

    /// <summary>
    /// View to clip space in the engine camera's convention (left-handed view, +Y up, depth 0 at near and 1 at far),
    /// so that a view-space point lands on the pixel these intrinsics put it on.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float near, float far) => ProjectionMatrix(near, far, new Rect(0, 0, Width, Height));

    /// <summary>
    /// The same for a view that shows only the part <paramref name="shown"/> of the picture (image pixels) across
    /// its whole width and height, as a camera image cropped to cover a window of another shape is drawn.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float near, float far, Rect shown)
    {
        near = float.IsFinite(near) && near > 1e-4f ? near : 0.05f;
        far = float.IsFinite(far) && far > near + 1e-3f ? far : near + 1000f;
        if (!(shown.width > 0f && shown.height > 0f))
        {
            shown = new Rect(0, 0, Width, Height);
        }

        var (x, y, w, h) = (shown.x, shown.y, shown.width, shown.height);
        var depth = far / (far - near);
        return new Matrix4x4(
            2f * Fx / w, 0f, 0f, 0f,
            0f, 2f * Fy / h, 0f, 0f,
            (2f * (Cx - x) / w) - 1f, 1f - (2f * (Cy - y) / h), depth, 1f,
            0f, 0f, -near * depth, 0f);
    }

    /// <summary>The pixel a view-space point projects to (x right, y down), or null when it is not in front.</summary>
    public Vector2? Project(Vector3 view) =>
        view.Z > 1e-6f ? new Vector2((Fx * view.X / view.Z) + Cx, Cy - (Fy * view.Y / view.Z)) : null;
}
