using System.Numerics;

namespace Stage.Ar.Bench;

/// <summary>
/// Where the 1 m x 0.75 m target sits before the camera: its centre seen at frame pixel (U, V), Z metres ahead, turned
/// in the image plane (roll), then about its horizontal axis (pitch), then about the vertical (yaw), in degrees.
/// </summary>
public readonly record struct SweepPose(float U, float V, float Z, float Roll = 0, float Yaw = 0, float Pitch = 0)
{
    public const float TargetWidth = 1f;
    public const float TargetHeight = 0.75f;

    /// <summary>The projected outline: top-left, top-right, bottom-right, bottom-left of the picture (y down).</summary>
    public Vector2[] Corners(CameraIntrinsics k)
    {
        float roll = Roll * MathF.PI / 180f, yaw = Yaw * MathF.PI / 180f, pitch = Pitch * MathF.PI / 180f;
        var centre = new Vector3((U - k.Cx) * Z / k.Fx, (V - k.Cy) * Z / k.Fy, Z);
        const float hw = TargetWidth / 2, hh = TargetHeight / 2;
        return [.. new Vector2[] { new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh) }.Select(c =>
        {
            var x = (c.X * MathF.Cos(roll)) - (c.Y * MathF.Sin(roll));
            var y = (c.X * MathF.Sin(roll)) + (c.Y * MathF.Cos(roll));
            var (y2, z2) = (y * MathF.Cos(pitch), y * MathF.Sin(pitch));
            var (x3, z3) = ((x * MathF.Cos(yaw)) - (z2 * MathF.Sin(yaw)), (x * MathF.Sin(yaw)) + (z2 * MathF.Cos(yaw)));
            var p = centre + new Vector3(x3, y2, z3);
            return new Vector2((k.Fx * p.X / p.Z) + k.Cx, (k.Fy * p.Y / p.Z) + k.Cy);
        })];
    }

    public static SweepPose Lerp(SweepPose a, SweepPose b, float t) => new(
        a.U + ((b.U - a.U) * t), a.V + ((b.V - a.V) * t), a.Z + ((b.Z - a.Z) * t),
        a.Roll + ((b.Roll - a.Roll) * t), a.Yaw + ((b.Yaw - a.Yaw) * t), a.Pitch + ((b.Pitch - a.Pitch) * t));
}
