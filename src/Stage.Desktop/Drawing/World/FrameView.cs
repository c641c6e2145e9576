using System.Numerics;
using Stage.Desktop.Meshes;
using Stage.Render;

namespace Stage.Desktop.Drawing.World;

/// <summary>One camera's matrices for a frame, converted to Raylib space once; row-vector matrices.</summary>
internal readonly record struct FrameView(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 CameraPosition,
    Vector3 CameraRight,
    Vector3 CameraUp,
    float Time)
{
    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>The camera's position in Raylib space.</summary>
    public Vector3 Eye => SpaceConversion.ToRaylib(CameraPosition);

    public static FrameView Of(Camera camera, float time) => new(
        SpaceConversion.ToRaylib(camera.ViewMatrix),
        SpaceConversion.ProjectionToRaylib(camera.ProjectionMatrix),
        camera.Transform.Position,
        camera.Transform.Right,
        camera.Transform.Up,
        time);
}
