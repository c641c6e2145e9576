/*
 * Run joins each listed film to its mural by name, hashes its sources and compares the hash with
 * the stamp file to find the films that are due. Those go through Make in parallel, which paints
 * the still and hands it to ffmpeg. Failures are gathered as problem lines instead of ending the
 * run, and the stamp file is rewritten last from the films whose hash still holds. A film is thus
 * stamped only after its file is in place.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Stage.Ar.Vision;

namespace Veq.ContentBuilder;

/// <summary>
/// Makes the films of <see cref="FilmList"/> with Debian's ffmpeg, several at a time: each from its mural's painted
/// picture, shrunk to the film's size (the still), moved by the film's motion over a generated tune. A stamp line per
/// film holds a hash of what it is made from (the entry, the mural, the builder), so an unchanged film is left alone.
/// A film is written beside its place and moved in when complete. Without ffmpeg the films are skipped with one warning.
/// </summary>
public sealed class FilmBuild
{
    public const string StampFile = "films.stamp";

    /// <summary>
    /// A changed builder gets a new module version id, which enters each hash, so a new recipe
    /// makes all films due.
    /// </summary>
    private static readonly string BuilderIdentity = typeof(FilmBuild).Assembly.ManifestModule.ModuleVersionId.ToString();

    public FilmBuild(string contentFolder, string outputFolder, string ffmpeg = "ffmpeg")
    {
        ContentFolder = contentFolder;
        OutputFolder = outputFolder;
        Ffmpeg = ffmpeg;
    }

    public string ContentFolder { get; }

    public string OutputFolder { get; }

    public string Ffmpeg { get; }

    private string StampPath => Path.Combine(OutputFolder, StampFile);

    /// <summary>Films made, films already up to date, and problems (one line each).</summary>
    public (int Made, int UpToDate, IReadOnlyList<string> Problems) Run(bool force = false)
    {
        var films = FilmList.Read(ContentFolder);
        if (films.Count == 0)
        {
            // An empty list returns before the stamp file is read or written.
            return (0, 0, []);
        }

        var targets = TargetList.Read(Path.Combine(ContentFolder, TargetDatasetBuild.TargetsFolder, TargetList.FileName)).ToDictionary(t => t.Name, StringComparer.Ordinal);
        var stamped = ReadStamp();
        var plan = new List<(FilmSource Film, TargetSource Mural, string Hash)>();
        var problems = new ConcurrentBag<string>();
        foreach (var film in films)
        {
            if (!targets.TryGetValue(film.Mural, out var mural))
            {
                // A film without its mural stays out of the plan: it counts as neither made nor up
                // to date, and its stamp line is dropped.
                problems.Add($"content builder: film '{film.Out}': no target '{film.Mural}' in {TargetList.FileName}");
                continue;
            }

            plan.Add((film, mural, Hash(film, mural)));
        }

        var due = plan.Where(p => force || !IsUpToDate(p.Film, p.Hash, stamped)).ToList();
        // ffmpeg is only probed when something is due, so an up-to-date run neither starts it nor
        // warns that it is missing.
        var hasFfmpeg = due.Count == 0 || HasFfmpeg();
        if (!hasFfmpeg)
        {
            problems.Add($"content builder: warning: '{Ffmpeg}' is not installed; {due.Count} films are not made (players show their stills)");
        }

        // Only stamps that match the plan carry over, which drops the lines of films no longer
        // listed or whose sources changed.
        var done = new ConcurrentDictionary<string, string>(stamped.Where(s => plan.Any(p => p.Film.Out == s.Key && p.Hash == s.Value)));
        var painter = new TargetDatasetBuild(ContentFolder, OutputFolder);
        var made = 0;
        // The bodies share one painter, so its Pixels must stand concurrent calls. They do not
        // collide on disk because FilmList refuses two films with the same output.
        Parallel.ForEach(due, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, p =>
        {
            // The line goes before the work starts: in a forced run the old hash still matches,
            // and a failed film would otherwise count as up to date next time.
            done.TryRemove(p.Film.Out, out _);
            if (Make(p.Film, p.Mural, painter, hasFfmpeg) is { } problem)
            {
                problems.Add(problem);
            }
            else if (hasFfmpeg)
            {
                // Without ffmpeg Make also returns null, having written only the still. No stamp
                // is set then, so the film stays due until ffmpeg is there.
                done[p.Film.Out] = p.Hash;
                Interlocked.Increment(ref made);
            }
        });

        Directory.CreateDirectory(OutputFolder);
        // Sorted, because the parallel work finishes in no fixed order.
        File.WriteAllLines(StampPath, done.OrderBy(d => d.Key, StringComparer.Ordinal).Select(d => d.Key + "\t" + d.Value));
        return (made, plan.Count - due.Count, [.. problems.Order(StringComparer.Ordinal)]);
    }

    /// <summary>The film's size: its mural's shape with the longer side given, both even (H.264 in 4:2:0 needs it).</summary>
    public static (int Width, int Height) SizeOf(FilmSource film, TargetSource mural)
    {
        var landscape = mural.PixelWidth >= mural.PixelHeight;
        var longer = film.LongSide;
        // Halving, rounding and doubling gives an even number: a 1000 x 333 mural at long side 640
        // gives 213.12, halved 106.56, rounded 107, so 214. The longer side is used as given,
        // which is why FilmList refuses an odd longSide.
        var shorter = (int)Math.Round(longer * (double)Math.Min(mural.PixelWidth, mural.PixelHeight) / Math.Max(mural.PixelWidth, mural.PixelHeight) / 2) * 2;
        // A very narrow mural can round to 0, which is no picture size.
        shorter = Math.Max(2, shorter);
        return landscape ? (longer, shorter) : (shorter, longer);
    }

    /// <summary>Writes the still, then (with ffmpeg) the film; the problem, or null.</summary>
    private string? Make(FilmSource film, TargetSource mural, TargetDatasetBuild painter, bool withFilm)
    {
        var output = Path.Combine(OutputFolder, film.Out);
        var folder = Path.GetDirectoryName(output)!;
        Directory.CreateDirectory(folder);
        var (w, h) = SizeOf(film, mural);
        // A still that is not wanted as an output is still needed as ffmpeg's input, so it gets a
        // temporary name and is deleted at the end.
        var still = film.Still ? Path.Combine(OutputFolder, film.StillOut) : output + ".still.png";
        // The name keeps the .mp4 ending, from which ffmpeg infers the container unless told
        // otherwise.
        var part = output + ".part.mp4";
        try
        {
            var picture = PictureScale.Shrink(painter.Pixels(mural), mural.PixelWidth, mural.PixelHeight, w, h);
            File.WriteAllBytes(still + ".part", PngWriter.Encode(w, h, picture));
            File.Move(still + ".part", still, overwrite: true);
            if (!withFilm)
            {
                return null;
            }

            // The still must be in place by now, as ffmpeg reads it. A mural without a seed uses
            // the length of its name, so "Test" gives 4 on each build.
            var (code, errors) = RunFfmpeg(FilmRecipe.Arguments(still, w, h, film, mural.MuralSeed ?? mural.Name.Length, part));
            if (code != 0 || !File.Exists(part))
            {
                return $"content builder: film '{film.Out}' could not be made (ffmpeg exit {code}): {errors.Trim()}";
            }

            // The old film is replaced only here, so a failed run leaves it as it was.
            File.Move(part, output, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TargetListException or System.ComponentModel.Win32Exception)
        {
            // These failures cost one film. Another exception type would leave the parallel loop
            // and end Run before the stamp file is written.
            return $"content builder: film '{film.Out}' could not be made: {e.Message}";
        }
        finally
        {
            // Runs on success too, when the part has already been moved: File.Delete ignores a
            // missing file.
            File.Delete(part);
            if (!film.Still)
            {
                File.Delete(still);
            }
        }
    }

    private (int Code, string Errors) RunFfmpeg(IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(Ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new IOException($"'{Ffmpeg}' did not start");
        // Both pipes are drained at once. Reading them one after the other could hang, with ffmpeg
        // blocked on a full error pipe while this side waits for its output to end.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, errors.Result);
    }

    private bool HasFfmpeg()
    {
        try
        {
            return RunFfmpeg(["-hide_banner", "-version"]).Code == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program cannot be found or started.
            return false;
        }
    }

    /// <summary>
    /// A matching hash is not enough: a deleted film or wanted still makes the film due again. The
    /// content of the outputs is not checked.
    /// </summary>
    private bool IsUpToDate(FilmSource film, string hash, IReadOnlyDictionary<string, string> stamped) =>
        stamped.GetValueOrDefault(film.Out) == hash && File.Exists(Path.Combine(OutputFolder, film.Out))
        && (!film.Still || File.Exists(Path.Combine(OutputFolder, film.StillOut)));

    private Dictionary<string, string> ReadStamp()
    {
        var stamped = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(StampPath))
        {
            foreach (var line in File.ReadAllLines(StampPath))
            {
                // A line that is not exactly two tab-separated fields is skipped, so its film is
                // simply made again.
                if (line.Split('\t') is [var output, var hash])
                {
                    stamped[output] = hash;
                }
            }
        }

        return stamped;
    }

    /// <summary>
    /// Film and mural enter by their text form, so a field influences rebuilding only if ToString
    /// shows it. The drawing's bytes are added because that text would not change when the SVG is
    /// edited.
    /// </summary>
    private string Hash(FilmSource film, TargetSource mural)
    {
        var text = $"{BuilderIdentity}\n{film}\n{mural}\n";
        var bytes = Encoding.UTF8.GetBytes(text);
        if (mural.SvgFile is { } svg && File.Exists(Path.Combine(ContentFolder, TargetDatasetBuild.TargetsFolder, svg)))
        {
            bytes = [.. bytes, .. File.ReadAllBytes(Path.Combine(ContentFolder, TargetDatasetBuild.TargetsFolder, svg))];
        }

        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }
}
