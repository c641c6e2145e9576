namespace Stage.Ar;

/// <summary>
/// Measured focal lengths and principal point of a camera, in pixels of the size it was calibrated at. When frames
/// come at another size the values are scaled to it, so one calibration holds for every resolution of one lens.
/// </summary>
public sealed record CameraCalibration(float Fx, float Fy, float Cx, float Cy, int Width = 0, int Height = 0)
{
    /// <summary>True when every value is a finite positive number (a principal point may be zero).</summary>
    public bool IsValid => float.IsFinite(Fx) && float.IsFinite(Fy) && float.IsFinite(Cx) && float.IsFinite(Cy)
        && Fx > 0 && Fy > 0 && Cx >= 0 && Cy >= 0 && Width >= 0 && Height >= 0;

    /// <summary>The intrinsics for frames of the given size.</summary>
    public CameraIntrinsics For(int width, int height)
    {
        var sx = Width > 0 ? (float)width / Width : 1f;
        var sy = Height > 0 ? (float)height / Height : 1f;
        return new CameraIntrinsics(width, height, Fx * sx, Fy * sy, Cx * sx, Cy * sy);
    }

    /// <summary>A default for an uncalibrated camera: centred, square pixels, 60 degrees across.</summary>
    public static CameraIntrinsics Default(int width, int height) =>
        CameraIntrinsics.FromHorizontalFieldOfView(width, height, 60f) with { IsAssumed = true };

    /// <summary>The calibration's intrinsics when there is one, else the default.</summary>
    public static CameraIntrinsics Resolve(CameraCalibration? calibration, int width, int height) =>
        calibration is { IsValid: true } c ? c.For(width, height) : Default(width, height);
}
