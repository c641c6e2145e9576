using System.Diagnostics;
using System.Globalization;

namespace Shared.Testing;

/// <summary>
/// A film made for one test with Debian's ffmpeg: H.264/AAC MP4, a run of solid colours of equal length (so any
/// frame is known by its colour) over a sine tone.
/// </summary>
internal static class TestFilm
{
    /// <summary>Saturated colours that come back from YUV nearly unchanged.</summary>
    public static readonly (byte R, byte G, byte B)[] Colours = [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 255)];

    /// <summary>Writes the film to <paramref name="path"/>: each colour of <paramref name="colours"/> for <paramref name="secondsEach"/>.</summary>
    public static string Make(string path, int width = 320, int height = 240, double secondsEach = 0.5, int fps = 30, (byte R, byte G, byte B)[]? colours = null)
    {
        colours ??= Colours;
        var each = secondsEach.ToString(CultureInfo.InvariantCulture);
        var total = (secondsEach * colours.Length).ToString(CultureInfo.InvariantCulture);
        var args = new List<string> { "-y", "-hide_banner", "-loglevel", "error" };
        foreach (var (r, g, b) in colours)
        {
            args.AddRange(["-f", "lavfi", "-i", $"color=c=0x{r:X2}{g:X2}{b:X2}:s={width}x{height}:r={fps}:d={each}"]);
        }

        args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={total}"]);
        var inputs = string.Concat(Enumerable.Range(0, colours.Length).Select(i => $"[{i}:v]"));
        args.AddRange(["-filter_complex", $"{inputs}concat=n={colours.Length}:v=1:a=0[v]", "-map", "[v]", "-map", $"{colours.Length}:a"]);
        args.AddRange(["-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", fps.ToString(CultureInfo.InvariantCulture), "-c:a", "aac", "-b:a", "96k", "-movflags", "+faststart", path]);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var ffmpeg = Process.Start(info)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0 || !File.Exists(path))
        {
            throw new InvalidOperationException($"ffmpeg could not make the test film: {errors}");
        }

        return path;
    }

    /// <summary>The index of the colour a pixel shows (within a YUV round trip), or -1.</summary>
    public static int ColourOf(byte r, byte g, byte b, (byte R, byte G, byte B)[]? colours = null)
    {
        colours ??= Colours;
        for (var i = 0; i < colours.Length; i++)
        {
            var c = colours[i];
            if (Math.Abs(c.R - r) <= 24 && Math.Abs(c.G - g) <= 24 && Math.Abs(c.B - b) <= 24)
            {
                return i;
            }
        }

        return -1;
    }
}
