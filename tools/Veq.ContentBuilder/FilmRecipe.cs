using System.Globalization;

namespace Veq.ContentBuilder;

/// <summary>
/// The ffmpeg command line of one film: the mural's still looped, moved by its motion, over a generated tune, as
/// H.264/AAC MP4 (24 fps, a key frame every two seconds, the index at the front so a stream starts at once). Every
/// motion and the tune repeat with the film's length, so a looping player shows no seam.
/// </summary>
public static class FilmRecipe
{
    public const int Fps = 24;

    // Pentatonic steps above A2: every film gets its own key, all of them sound well together.
    private static readonly int[] Steps = [0, 2, 4, 7, 9, 12, 14];

    public static IReadOnlyList<string> Arguments(string still, int width, int height, FilmSource film, int seed, string output)
    {
        var graph = Video(film.Motion, width, height, film.Seconds, seed) + ";" + Tune(film.Seconds, seed);
        return
        [
            "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
            "-loop", "1", "-framerate", N(Fps), "-t", N(film.Seconds), "-i", still,
            "-filter_complex", graph, "-map", "[v]", "-map", "[a]",
            "-c:v", "libx264", "-preset", "medium", "-crf", "26", "-maxrate", "260k", "-bufsize", "520k",
            "-pix_fmt", "yuv420p", "-g", N(Fps * 2), "-threads", "2",
            "-c:a", "aac", "-b:a", "48k", "-ac", "1", "-ar", "44100",
            "-t", N(film.Seconds), "-movflags", "+faststart", "-f", "mp4", output,
        ];
    }

    private static string Video(FilmMotion motion, int w, int h, int seconds, int seed)
    {
        var t = N(seconds);
        var frames = N(seconds * Fps);
        var swing = N(8 + (seed % 9));
        return motion switch
        {
            FilmMotion.Drift =>
                $"[0:v]scale={w * 2}:{h * 2},zoompan=z='1+0.09*(1-cos(2*PI*on/{frames}))/2':x='iw/2-iw/zoom/2':y='ih/2-ih/zoom/2':d=1:s={w}x{h}:fps={Fps}," +
                $"hue=h='{swing}*sin(2*PI*t/{t})',format=yuv420p[v]",
            FilmMotion.Glow => Glow(w, h, t, seed),
            FilmMotion.Shine =>
                $"color=c=white:s={Math.Max(8, w / 4)}x{h}:r={Fps},format=rgba,geq=r=255:g=246:b=214:a='150*pow(sin(PI*X/W),3)'[band];" +
                $"[0:v]format=rgba,eq=brightness='0.04*sin(2*PI*t/{t})':eval=frame[base];" +
                $"[base][band]overlay=x='-w+(W+w)*(t/{t})':y=0:shortest=1,format=yuv420p[v]",
            _ => $"[0:v]hue=h='360*t/{t}':s='1+0.3*sin(2*PI*t/{t})',format=yuv420p[v]",
        };
    }

    private static string Glow(int w, int h, string t, int seed)
    {
        string[] colours = ["255:214:122", "122:214:255", "255:138:196", "166:255:160"];
        var side = Math.Max(16, Math.Min(w, h) / 3 / 2 * 2);
        var r = N(side / 2);
        var parts = new List<string>();
        var chain = "[0:v]format=rgba[g0]";
        for (var i = 0; i < 3; i++)
        {
            var rgb = colours[(seed + i) % colours.Length].Split(':');
            parts.Add($"color=c=black:s={side}x{side}:r={Fps},format=rgba,geq=r={rgb[0]}:g={rgb[1]}:b={rgb[2]}:a='235*pow(max(0,1-hypot(X-{r},Y-{r})/{r}),1.5)'[d{i}]");
            var fx = N(1 + i);
            var fy = N(((i + seed) % 3) + 1);
            chain += $";[g{i}][d{i}]overlay=x='(W-w)/2+(W-w)*0.45*sin(2*PI*{fx}*t/{t}+{N(i * 2.1)})':y='(H-h)/2+(H-h)*0.4*sin(2*PI*{fy}*t/{t}+{N(i * 1.3)})':shortest=1[g{i + 1}]";
        }

        return string.Join(";", parts) + ";" + chain + ";[g3]format=yuv420p[v]";
    }

    private static string Tune(int seconds, int seed)
    {
        var root = 110 * Math.Pow(2, Steps[seed % Steps.Length] / 12.0);
        var t = N(seconds);
        var f0 = N(root * 2);
        var f1 = N(root * 3);
        var f2 = N(root * 2 * Math.Pow(2, 4 / 12.0));
        var pluck = N(root * 4);

        // A held chord that swells with the film, and a note plucked every half second up a four-note arpeggio.
        const string Step = "floor(mod(2*t,4))";
        var arpeggio = $"pow(2,(4*eq({Step},1)+7*eq({Step},2)+12*eq({Step},3))/12)";
        var expr = $"0.05*sin(2*PI*{f0}*t)*(0.7+0.3*sin(2*PI*t/{t}))+0.04*sin(2*PI*{f1}*t)+0.035*sin(2*PI*{f2}*t)" +
                   $"+0.11*sin(2*PI*{pluck}*{arpeggio}*t)*exp(-6*mod(t,0.5))";
        return $"aevalsrc='{expr}':s=44100:d={t},afade=t=in:d=0.05,afade=t=out:st={N(seconds - 0.05)}:d=0.05[a]";
    }

    private static string N(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
