/*
 * Turns YAML lists of notes into WAV files and skips the lists whose output is already current.
 * Run takes the lists one at a time: it reads the text, has Read and Clip check it into a folder
 * name and SoundClip values, compares a hash with the list's stamp, then passes each clip through
 * Synthesise and Wav to disk. The stamp files in the output folder are the only state kept between
 * runs. Bad input ends the run with an ArgumentException naming the list, and lists finished
 * before it keep their clips and stamps.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Stage.Yaml;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Veq.ContentBuilder;

/// <summary>
/// Makes the pieces' short sound clips: each content/sounds/*.yaml names a folder below resources and its clips,
/// each clip a few notes (MIDI numbers) struck one after another (arpeggio seconds apart, 0 for a chord) and ringing
/// out over its seconds, with a mallet's bright-then-mellow partials. Written as 16-bit mono WAV into
/// build/content/resources/FOLDER/NAME.wav; a list whose text and builder are unchanged is left as it is.
/// </summary>
public sealed class SoundBuild
{
    public const string SoundsFolder = "sounds";
    public const int Rate = 22050;
    private const int MaxClips = 64;
    private const double MaxSeconds = 10;

    /// <summary>
    /// Goes into each list's hash, so a rebuilt builder, whose synthesis may sound different, makes
    /// the clips again even when the YAML is the same.
    /// </summary>
    private static readonly string BuilderIdentity = typeof(SoundBuild).Assembly.ManifestModule.ModuleVersionId.ToString();

    public SoundBuild(string contentFolder, string outputFolder)
    {
        ContentFolder = contentFolder;
        OutputFolder = outputFolder;
    }

    public string ContentFolder { get; }

    public string OutputFolder { get; }

    /// <summary>Builds what changed; returns how many clips were written.</summary>
    public int Run(bool force = false)
    {
        var source = Path.Combine(ContentFolder, SoundsFolder);
        // Sounds are optional: without the folder there is nothing to build, and that is no error.
        if (!Directory.Exists(source))
        {
            return 0;
        }

        var written = 0;
        foreach (var list in Directory.EnumerateFiles(source, "*.yaml").Order(StringComparer.Ordinal))
        {
            string text;
            try
            {
                text = YamlLimits.ReadFile(list);
            }
            catch (YamlException e)
            {
                throw new ArgumentException($"{Path.GetFileName(list)}: {e.Message}", e);
            }

            var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(BuilderIdentity + "\n" + text)));
            var stamp = Path.Combine(OutputFolder, Path.GetFileNameWithoutExtension(list) + ".sounds.stamp");
            // The list is parsed even when its stamp will match, because the check below needs the
            // clip names to see whether each WAV is still there.
            var (folder, clips) = Read(Path.GetFileName(list), text);
            var target = Path.Combine(OutputFolder, "resources", folder);
            if (!force && File.Exists(stamp) && File.ReadAllText(stamp).Trim() == hash && clips.All(c => File.Exists(Path.Combine(target, c.Name + ".wav"))))
            {
                continue;
            }

            Directory.CreateDirectory(target);
            foreach (var clip in clips)
            {
                File.WriteAllBytes(Path.Combine(target, clip.Name + ".wav"), Wav(Synthesise(clip)));
                written++;
            }

            // Written after the list's last clip, so a changed list whose build stops half-way
            // still has no matching stamp and is built again next time.
            File.WriteAllText(stamp, hash + "\n");
        }

        return written;
    }

    /// <summary>The samples of one clip, -1 to 1, peak 0.8.</summary>
    public static float[] Synthesise(SoundClip clip)
    {
        var samples = new float[(int)(clip.Seconds * Rate)];
        for (var n = 0; n < clip.Notes.Count; n++)
        {
            // Equal temperament around note 69 at 440 Hz, with 12 notes to the octave: note 81
            // gives 880 Hz and note 57 gives 220 Hz.
            var frequency = 440.0 * Math.Pow(2, (clip.Notes[n] - 69) / 12.0);
            // With arpeggio 0.1 the third note (n = 2) starts at sample 4410; with 0 all notes
            // start at sample 0 and sound as a chord.
            var start = (int)(n * clip.Arpeggio * Rate);
            for (var i = start; i < samples.Length; i++)
            {
                var t = (i - start) / (double)Rate;
                // The volume rises from 0 to full over 4 ms, about 88 samples, so the strike does
                // not begin with a click.
                var attack = Math.Min(1.0, t / 0.004);
                // The higher a partial, the quieter it starts and the faster it dies: after half a
                // second the base tone is at about 33% of its start, the second at 3% and the
                // third below 0.1%. That makes the bright strike and the mellow tail.
                var ring = (Math.Sin(2 * Math.PI * frequency * t) * Math.Exp(-t * 2.2))
                    + (0.35 * Math.Sin(2 * Math.PI * frequency * 2.76 * t) * Math.Exp(-t * 7))
                    + (0.12 * Math.Sin(2 * Math.PI * frequency * 5.4 * t) * Math.Exp(-t * 16));
                // Notes add up and may pass 1 here; the scaling at the end brings them back into
                // range.
                samples[i] += (float)(attack * ring);
            }
        }

        // A short fade so the clip ends in silence, not a click.
        var fade = Math.Min(samples.Length, Rate / 20);
        for (var i = 0; i < fade; i++)
        {
            // Works back from the end: i = 0 multiplies the last sample by 0, and the factor grows
            // to nearly 1 about 50 ms earlier. A clip shorter than that is faded over its whole
            // length.
            samples[samples.Length - 1 - i] *= i / (float)fade;
        }

        // Measured after the fade, so the finished clip really peaks at 0.8. Max throws on an
        // empty array, hence the length test, and a silent clip is left alone rather than divided
        // by zero.
        var peak = samples.Length == 0 ? 0f : samples.Max(MathF.Abs);
        if (peak > 0f)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= 0.8f / peak;
            }
        }

        return samples;
    }

    /// <summary>
    /// A 44-byte header, then the samples. BinaryWriter is little-endian, as WAV requires, and the
    /// casts to short set the width of the two-byte fields. One second gives 22050 samples, 44100
    /// data bytes and a RIFF size of 44136.
    /// </summary>
    private static byte[] Wav(float[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own eight-byte start: 4 bytes of "WAVE", 24 of format chunk
        // and 8 of data chunk header make 36, plus two bytes a sample.
        w.Write(36 + (samples.Length * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
        {
            // The clamp keeps a sample outside -1 to 1 from wrapping round in the cast; a peak of
            // 0.8 becomes 26214.
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        }

        w.Flush();
        return stream.ToArray();
    }

    private static (string Folder, List<SoundClip> Clips) Read(string file, string text)
    {
        YamlStream yaml;
        try
        {
            yaml = YamlLimits.Load(text);
        }
        catch (YamlException e)
        {
            throw new ArgumentException($"{file}:{e.Start.Line}: {e.Message}", e);
        }

        if (yaml.Documents.Count == 0 || yaml.Documents[0].RootNode is not YamlMappingNode root ||
            Child(root, "folder") is not YamlScalarNode { Value: { Length: > 0 } folder } ||
            Child(root, "clips") is not YamlSequenceNode list)
        {
            throw new ArgumentException($"{file}:1: a sound list is a map with folder (below resources) and clips");
        }

        // The folder lands below the build's resources: a plain relative path of names, nothing that climbs out.
        if (Path.IsPathRooted(folder) || folder.Split('/').Any(p => p.Length == 0 || p is "." or ".." || p.Contains('\\', StringComparison.Ordinal)))
        {
            throw new ArgumentException($"{file}: folder '{folder}' must be a relative path of plain names");
        }

        if (list.Children.Count > MaxClips)
        {
            throw new ArgumentException($"{file}: more than {MaxClips} clips");
        }

        var clips = new List<SoundClip>();
        foreach (var node in list.Children)
        {
            clips.Add(Clip(file, node));
        }

        return (folder, clips);
    }

    private static YamlNode? Child(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private static SoundClip Clip(string file, YamlNode node)
    {
        var line = node.Start.Line;
        if (node is not YamlMappingNode map)
        {
            throw new ArgumentException($"{file}:{line}: a clip is a map with name, notes, seconds and arpeggio");
        }

        string? Text(string key) => (Child(map, key) as YamlScalarNode)?.Value;
        // A field that is absent or not a plain scalar takes the fallback; text that does not
        // parse is an error. NaN and infinity are refused here because NaN would pass the range
        // comparisons below.
        double Number(string key, double fallback) =>
            Text(key) is { } v ? double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d
                : throw new ArgumentException($"{file}:{line}: {key} '{v}' is not a number") : fallback;

        var name = Text("name") ?? "";
        // The name becomes a file name, so separators and dots are kept out.
        if (name.Length == 0 || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
        {
            throw new ArgumentException($"{file}:{line}: clip name '{name}' must be letters, digits, '_' or '-'");
        }

        var notes = (Child(map, "notes") as YamlSequenceNode)?.Children
            .Select(n => int.TryParse((n as YamlScalarNode)?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) && m is >= 24 and <= 108 ? m
                : throw new ArgumentException($"{file}:{n.Start.Line}: a note is a MIDI number from 24 to 108"))
            .ToList();
        // The pattern also catches null, which is what a missing notes field or one that is not a
        // list leaves.
        if (notes is not { Count: > 0 and <= 16 })
        {
            throw new ArgumentException($"{file}:{line}: clip '{name}' needs 1 to 16 notes");
        }

        var seconds = Number("seconds", 1.5);
        var arpeggio = Number("arpeggio", 0);
        // Stricter than the last strike needs: four notes 0.25 apart start that note at 0.75 but
        // need more than 1 second, so it has at least one more gap to ring in.
        if (seconds is <= 0 or > MaxSeconds || arpeggio < 0 || arpeggio * notes.Count >= seconds)
        {
            throw new ArgumentException($"{file}:{line}: clip '{name}' needs 0 < seconds <= {MaxSeconds} and its notes struck within them");
        }

        return new SoundClip(name, notes, seconds, arpeggio);
    }
}
