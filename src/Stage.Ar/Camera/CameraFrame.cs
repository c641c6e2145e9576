namespace Stage.Ar;

/// <summary>
/// One picture from a camera source. Pixels are RGBA8 rows from the top, or a texture, or neither for a source
/// whose picture is drawn elsewhere (the virtual street before it is rendered).
/// </summary>
public sealed record CameraFrame(double Timestamp, CameraIntrinsics Intrinsics, byte[]? Pixels = null, Texture2D? Texture = null)
{
    public int Width => Intrinsics.Width;

    public int Height => Intrinsics.Height;
}
