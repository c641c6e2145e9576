/*
 * Loads the repository's target list into dataset entries, in the order of the file, for tests
 * that need the whole city. The first use of All triggers Read, and later uses share that list.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Stage.Ar.Street.Tests;

/// <summary>The shipped target list (content/targets/targets.yaml) as dataset entries: names, widths and picture sizes.</summary>
internal static class CityTargets
{
    /// <summary>
    /// Lazy also keeps an exception from Read, so once loading fails each later use of All fails
    /// alike.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<DatasetTarget>> Shipped = new(Read);

    public static IReadOnlyList<DatasetTarget> All => Shipped.Value;

    private static List<DatasetTarget> Read()
    {
        // Climbs from the test output folder to the one holding the solution; past the drive's
        // root dir is null and the path below throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Veq.slnx")))
        {
            dir = dir.Parent;
        }

        var file = Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no repository above the tests"), "content", "targets", "targets.yaml");
        var yaml = new YamlStream();
        using (var reader = File.OpenText(file))
        {
            yaml.Load(reader);
        }

        var list = new List<DatasetTarget>();
        foreach (YamlMappingNode entry in ((YamlSequenceNode)yaml.Documents[0].RootNode).Children)
        {
            var name = ((YamlScalarNode)entry["name"]).Value!;
            var width = float.Parse(((YamlScalarNode)entry["width"]).Value!, CultureInfo.InvariantCulture);
            var pixels = (YamlSequenceNode)entry["pixels"];
            var (pw, ph) = (int.Parse(((YamlScalarNode)pixels[0]).Value!, CultureInfo.InvariantCulture), int.Parse(((YamlScalarNode)pixels[1]).Value!, CultureInfo.InvariantCulture));
            // Height follows from the picture's proportions: width 2 with 400 by 300 pixels gives
            // 2 * 300 / 400 = 1.5.
            list.Add(new DatasetTarget(name, width, width * ph / pw, name + ".png", pw, ph));
        }

        return list;
    }
}
