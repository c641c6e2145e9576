using System.Globalization;

namespace Veq;

/// <summary>Where the camera image comes from: "virtual", "simulated", "webcam[:N]" or "file:PATH".</summary>
public sealed record AppCamera(AppCameraKind Kind, int WebcamIndex = 0, string? FilePath = null)
{
    public static AppCamera Virtual { get; } = new(AppCameraKind.Virtual);

    /// <summary>The camera a command-line value names, or null with the reason.</summary>
    public static AppCamera? Parse(string text, out string? problem)
    {
        problem = null;
        switch (text)
        {
            case "virtual":
                return Virtual;
            case "simulated":
                return new AppCamera(AppCameraKind.Simulated);
            case "webcam":
                return new AppCamera(AppCameraKind.Webcam);
        }

        if (text.StartsWith("webcam:", StringComparison.Ordinal))
        {
            var n = text["webcam:".Length..];
            if (int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                return new AppCamera(AppCameraKind.Webcam, index);
            }

            problem = $"--camera webcam:N needs a webcam number, not '{n}'.";
            return null;
        }

        if (text.StartsWith("file:", StringComparison.Ordinal) && text.Length > "file:".Length)
        {
            return new AppCamera(AppCameraKind.File, FilePath: Path.GetFullPath(text["file:".Length..]));
        }

        problem = $"--camera must be virtual, simulated, webcam[:N] or file:PATH, not '{text}'.";
        return null;
    }

    public override string ToString() => Kind switch
    {
        AppCameraKind.Webcam => $"webcam:{WebcamIndex.ToString(CultureInfo.InvariantCulture)}",
        AppCameraKind.File => $"file:{FilePath}",
        _ => Kind.ToString().ToLowerInvariant(),
    };
}
