namespace Stage.Ar.Vision;

using Stage.Resources;

/// <summary>A camera that shows one PNG picture forever; each read is a new frame with the current time.</summary>
public sealed class StillImageSource : ICameraSource
{
    public StillImageSource(Texture2D picture, float verticalFieldOfView = 50f)
    {
        Picture = picture;
        Intrinsics = CameraIntrinsics.FromVerticalFieldOfView(picture.Width, picture.Height, verticalFieldOfView);
    }

    public StillImageSource(Texture2D picture, CameraIntrinsics intrinsics)
    {
        Picture = picture;
        Intrinsics = intrinsics;
    }

    public CameraSourceKind Kind => CameraSourceKind.StillImage;

    public Texture2D Picture { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>Reads a PNG file through the engine's decoder; null (with one error line) when it cannot.</summary>
    public static StillImageSource? FromFile(Engine engine, string pngFile, float verticalFieldOfView = 50f)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(pngFile));
        if (!string.Equals(Path.GetExtension(pngFile), ".png", StringComparison.OrdinalIgnoreCase) || !File.Exists(pngFile) || folder is null)
        {
            engine.Log.Error($"Camera picture '{pngFile}' is not a PNG file that exists.");
            return null;
        }

        var picture = new Resources(engine, folder).Load<Texture2D>(Path.GetFileNameWithoutExtension(pngFile));
        if (picture is null)
        {
            engine.Log.Error($"Camera picture '{pngFile}' could not be decoded.");
            return null;
        }

        return new StillImageSource(picture, verticalFieldOfView);
    }

    public CameraFrame? ReadFrame(double time) => new(time, Intrinsics, Picture.Pixels, Picture);
}
