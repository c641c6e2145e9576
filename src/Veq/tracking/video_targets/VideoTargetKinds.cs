using Stage.Yaml;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Veq.Tracking.Video_Targets;

/// <summary>
/// Makes the film murals' handler names known to scenes: for every member of the member list
/// (video_targets/members.yaml in the content folder: a list of maps, each a name and the handler settings in
/// which that member differs), "OnTrack_" + name stands for a <see cref="VideoTargetHandler"/> with those settings.
/// </summary>
public static class VideoTargetKinds
{
    public const string Prefix = "OnTrack_";

    public static string ListPath(string contentFolder) => Path.Combine(contentFolder, "video_targets", "members.yaml");

    /// <summary>Registers the members of the content folder's list; false (with one error line) when the list is bad, true when there is none.</summary>
    public static bool Register(Engine engine, string contentFolder)
    {
        var path = ListPath(contentFolder);
        if (!File.Exists(path))
        {
            return true;
        }

        try
        {
            Register(engine.Kinds, SceneFile.ReadText(path), path);
            return true;
        }
        catch (Exception e) when (e is SceneFileException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"The film murals' list could not be read: {e.Message}");
            return false;
        }
    }

    /// <summary>Registers every member of the list text; the member names, in list order.</summary>
    public static IReadOnlyList<string> Register(ComponentRegistry kinds, string text, string source)
    {
        YamlStream yaml;
        try
        {
            yaml = YamlLimits.Load(text);
        }
        catch (YamlException e)
        {
            throw new SceneFileException(source, e.Start.Line, null, e.Message);
        }

        if (yaml.Documents.Count == 0 || yaml.Documents[0].RootNode is not YamlSequenceNode list)
        {
            throw new SceneFileException(source, 1, null, "the list of film murals must be a list of maps");
        }

        var names = new List<string>();
        foreach (var row in list)
        {
            if (row is not YamlMappingNode map || !map.Children.TryGetValue("name", out var nameNode) || nameNode is not YamlScalarNode { Value: { Length: > 0 } name })
            {
                throw new SceneFileException(source, row.Start.Line, "name", "every member is a map with a name");
            }

            var fields = new YamlMappingNode { { nameof(VideoTargetHandler.member), new YamlScalarNode(name) } };
            foreach (var (key, value) in map.Children)
            {
                if (key is YamlScalarNode { Value: not "name" })
                {
                    fields.Add(key, value);
                }
            }

            kinds.RegisterPreset(Prefix + name, typeof(VideoTargetHandler), fields, source);
            names.Add(name);
        }

        return names;
    }
}
