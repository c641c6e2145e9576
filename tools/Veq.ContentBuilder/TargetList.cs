/*
 * Turns the target list into checked TargetSource values for the dataset and thumbnail builds,
 * which then use the names, sizes and file names as they come. Read loads the list, bounds its
 * length and hands each node to ReadTarget, which takes the fields through Scalar and Pixels and
 * settles the picture's source. The first problem throws, so a caller gets the whole list in file
 * order or nothing.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Veq.ContentBuilder;

/// <summary>
/// Reads "targets.yaml": a list of targets, each a map with name, width (metres), pixels ([w, h]) and either svg
/// (a file name beside the list) or mural ({seed: N}). The list is outside input: names and file names are checked,
/// sizes bounded, and every problem is one <see cref="TargetListException"/> naming the file and line.
/// </summary>
public static class TargetList
{
    public const string FileName = "targets.yaml";
    /// <summary>
    /// Bounds the memory of one picture: 4096 by 4096 pixels of RGBA take 64 MiB.
    /// </summary>
    public const int MaxSide = 4096;
    public const int MaxTargets = 512;

    private static readonly string[] Keys = ["name", "width", "pixels", "svg", "mural"];

    public static IReadOnlyList<TargetSource> Read(string path)
    {
        var file = Path.GetFileName(path);
        var list = YamlListFile.Read(path, "targets");

        // Tested before any target is read, so an overlong list costs no further work.
        if (list.Children.Count > MaxTargets)
        {
            throw new TargetListException($"{file}: more than {MaxTargets} targets");
        }

        var targets = new List<TargetSource>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in list.Children)
        {
            var target = ReadTarget(file, node);
            // Names are compared by exact case. Being unique, a name picks out one target when the
            // thumbnail build looks for a piece's own.
            if (!names.Add(target.Name))
            {
                throw new TargetListException($"{file}:{node.Start.Line}: target '{target.Name}' is listed twice");
            }

            targets.Add(target);
        }

        return targets;
    }

    private static TargetSource ReadTarget(string file, YamlNode node)
    {
        var line = node.Start.Line;
        if (node is not YamlMappingNode map)
        {
            throw new TargetListException($"{file}:{line}: a target must be a map with name, width, pixels and svg or mural");
        }

        // Unknown fields are refused rather than ignored, so a misspelt key is reported at its own
        // line instead of as a missing field.
        foreach (var key in map.Children.Keys)
        {
            if (key is not YamlScalarNode { Value: { } k } || !Keys.Contains(k))
            {
                throw new TargetListException($"{file}:{key.Start.Line}: unknown field '{key}' (known: {string.Join(", ", Keys)})");
            }
        }

        var name = Scalar(file, map, "name", line);
        if (name.Length == 0 || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
        {
            throw new TargetListException($"{file}:{line}: target name '{name}' must be letters, digits, '_' or '-'");
        }

        var widthText = Scalar(file, map, "width", line);
        // Parsed with a point as the decimal mark whatever the machine's culture. The finite test
        // is needed for NaN, which would pass both comparisons; 0 is refused and 100 is allowed.
        if (!float.TryParse(widthText, NumberStyles.Float, CultureInfo.InvariantCulture, out var width) || !float.IsFinite(width) || width <= 0f || width > 100f)
        {
            throw new TargetListException($"{file}:{line}: width '{widthText}' of '{name}' must be metres between 0 and 100");
        }

        var (pw, ph) = Pixels(file, map, name, line);
        var hasSvg = map.Children.ContainsKey("svg");
        var hasMural = map.Children.ContainsKey("mural");
        // Equal flags mean both fields are there or neither is, and both cases are errors.
        if (hasSvg == hasMural)
        {
            throw new TargetListException($"{file}:{line}: target '{name}' needs exactly one of svg or mural");
        }

        if (hasSvg)
        {
            var svg = Scalar(file, map, "svg", line);
            // The name is later joined to the targets folder, so it must equal its own file name
            // part: "art/a.svg" reduces to "a.svg" and is refused. Names starting with a dot are
            // refused too, and the ending may be in any case.
            if (svg.Length == 0 || svg != Path.GetFileName(svg) || svg.StartsWith('.') || !svg.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            {
                throw new TargetListException($"{file}:{line}: svg '{svg}' of '{name}' must be the name of a .svg file beside {FileName}");
            }

            return new TargetSource(name, width, pw, ph, svg, null);
        }

        var mural = map.Children["mural"];
        // The seed may be negative but must fit an int; a larger number fails to parse and gets
        // the same message.
        if (mural is not YamlMappingNode muralMap || !muralMap.Children.TryGetValue("seed", out var seedNode)
            || seedNode is not YamlScalarNode { Value: { } seedText }
            || !int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
        {
            throw new TargetListException($"{file}:{mural.Start.Line}: mural of '{name}' must be {{seed: N}} with a whole number N");
        }

        // Just one of the SVG name and the seed is set, here and in the return above. The dataset
        // build relies on that: without a seed it takes the SVG name as present.
        return new TargetSource(name, width, pw, ph, null, seed);
    }

    private static (int, int) Pixels(string file, YamlMappingNode map, string name, long line)
    {
        if (!map.Children.TryGetValue("pixels", out var node) || node is not YamlSequenceNode { Children.Count: 2 } pair)
        {
            throw new TargetListException($"{file}:{line}: target '{name}' needs pixels: [width, height]");
        }

        // A side that is no scalar, no whole number or too large for an int becomes -1, which the
        // range test below refuses, so one message covers every case.
        var sides = pair.Children.Select(c => c is YamlScalarNode { Value: { } v } && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1).ToArray();
        if (sides.Any(s => s < 16 || s > MaxSide))
        {
            throw new TargetListException($"{file}:{node.Start.Line}: pixels of '{name}' must be two whole numbers from 16 to {MaxSide}");
        }

        return (sides[0], sides[1]);
    }

    /// <summary>
    /// Gets a required plain value. A missing key is reported at the target's line, a map or list
    /// in its place at that node's own line. An empty value is returned as it is, and the callers
    /// refuse it with their own checks.
    /// </summary>
    private static string Scalar(string file, YamlMappingNode map, string key, long line)
    {
        if (!map.Children.TryGetValue(key, out var node))
        {
            throw new TargetListException($"{file}:{line}: the target has no '{key}'");
        }

        if (node is not YamlScalarNode { Value: { } value })
        {
            throw new TargetListException($"{file}:{node.Start.Line}: '{key}' must be a plain value");
        }

        return value;
    }
}
