using Stage.Yaml;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Veq.ContentBuilder;

/// <summary>The builder's YAML inputs (its list files are one sequence each), read within the readers' limits, with errors naming file and line.</summary>
internal static class YamlListFile
{
    /// <summary>The file's top-level list; <paramref name="items"/> names what it lists in the error when it is not one.</summary>
    public static YamlSequenceNode Read(string path, string items) =>
        LoadRoot(path) as YamlSequenceNode ?? throw new TargetListException($"{Path.GetFileName(path)}:1: the file must be a list of {items}");

    /// <summary>The file's root node; null for an empty file.</summary>
    public static YamlNode? LoadRoot(string path)
    {
        var file = Path.GetFileName(path);
        YamlStream yaml;
        try
        {
            yaml = YamlLimits.Load(YamlLimits.ReadFile(path));
        }
        catch (YamlException e)
        {
            throw new TargetListException($"{file}:{e.Start.Line}: {e.Message}");
        }
        catch (IOException e)
        {
            throw new TargetListException($"{file}: cannot be read: {e.Message}");
        }

        return yaml.Documents.Count == 0 ? null : yaml.Documents[0].RootNode;
    }
}
