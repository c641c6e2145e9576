/*
 * Turns the text of --camera into a camera choice and back into a short form for messages. Parse
 * tries the fixed words first, then the "webcam:" and "file:" prefixes, all case-sensitive, and
 * returns either a camera or a problem text. ParseCalibration handles what follows the webcam
 * number and reports failure as null, which Parse words for the user.
 */
using System.Globalization;
using Stage.Ar;

namespace Veq;

/// <summary>
/// Where the camera image comes from: "virtual", "simulated", "webcam[:N]" or "file:PATH". A webcam may carry its
/// calibration in pixels, "webcam:N:fx,fy,cx,cy" (optionally ",width,height" of the size it was measured at).
/// </summary>
public sealed record AppCamera(AppCameraKind Kind, int WebcamIndex = 0, string? FilePath = null, CameraCalibration? Calibration = null)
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
            var rest = text["webcam:".Length..];
            // Only the first colon splits: "webcam:1:600,600,320,240" gives the number "1" and the
            // calibration "600,600,320,240".
            var colon = rest.IndexOf(':', StringComparison.Ordinal);
            var n = colon < 0 ? rest : rest[..colon];
            // NumberStyles.None takes digits alone, so "-1", " 1" and the empty number of
            // "webcam:" are refused.
            if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                problem = $"--camera webcam:N needs a webcam number, not '{n}'.";
                return null;
            }

            if (colon < 0)
            {
                return new AppCamera(AppCameraKind.Webcam, index);
            }

            var calibration = ParseCalibration(rest[(colon + 1)..]);
            if (calibration is null)
            {
                problem = $"--camera webcam:N:fx,fy,cx,cy needs four positive numbers (and optionally the width and height they were measured at), not '{rest[(colon + 1)..]}'.";
                return null;
            }

            return new AppCamera(AppCameraKind.Webcam, index, Calibration: calibration);
        }

        // A bare "file:" falls through to the general message. The path is made absolute now,
        // against the current folder, but whether the file exists is not checked.
        if (text.StartsWith("file:", StringComparison.Ordinal) && text.Length > "file:".Length)
        {
            return new AppCamera(AppCameraKind.File, FilePath: Path.GetFullPath(text["file:".Length..]));
        }

        problem = $"--camera must be virtual, simulated, webcam[:N] or file:PATH, not '{text}'.";
        return null;
    }

    /// <summary>
    /// Plain "webcam" prints as "webcam:0". The calibration is left out, so parsing this text again
    /// does not restore it.
    /// </summary>
    public override string ToString() => Kind switch
    {
        AppCameraKind.Webcam => $"webcam:{WebcamIndex.ToString(CultureInfo.InvariantCulture)}",
        AppCameraKind.File => $"file:{FilePath}",
        _ => Kind.ToString().ToLowerInvariant(),
    };

    private static CameraCalibration? ParseCalibration(string text)
    {
        // Five parts are refused, since a width without a height says nothing. The comma
        // separates, so decimals need a point.
        var parts = text.Split(',');
        if (parts.Length is not (4 or 6))
        {
            return null;
        }

        var numbers = new float[4];
        for (var i = 0; i < 4; i++)
        {
            // Sign and range are not checked here; that is left to IsValid at the end.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return null;
            }
        }

        // Zero means that no size was given, which is why a written width or height must be above
        // zero.
        int width = 0, height = 0;
        if (parts.Length == 6
            && !(int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out width)
                 && int.TryParse(parts[5], NumberStyles.None, CultureInfo.InvariantCulture, out height)
                 && width > 0 && height > 0))
        {
            return null;
        }

        var calibration = new CameraCalibration(numbers[0], numbers[1], numbers[2], numbers[3], width, height);
        return calibration.IsValid ? calibration : null;
    }
}
