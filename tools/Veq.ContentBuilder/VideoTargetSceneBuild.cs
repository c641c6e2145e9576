using System.Globalization;
using System.Text;
using YamlDotNet.RepresentationModel;

namespace Veq.ContentBuilder;

/// <summary>
/// Writes, for every member of the film murals' list, its piece scene (scenes/VEQ_NAME_Scene.yaml) and, for all of
/// them, the loaders template resources/Prefab/Loaders_Films.yaml that the root scene's loaders hold. A scene: the
/// target object with its film player (the film below StreamingAssets, its still while no frame is shown), the film's
/// surface and the handler "OnTrack_" + NAME; the film quad over the mural at the member's content path, the figures
/// its triggers name, its second object and its sound. Files whose text is unchanged are not touched.
/// </summary>
public sealed class VideoTargetSceneBuild
{
    public const string LoadersTemplate = "Loaders_Films";

    /// <summary>The film controls shown when a playing film is touched (an object tagged "Canvas"); every film scene holds it when the content has it.</summary>
    public const string OverlayTemplate = "VideoOverlay";

    public VideoTargetSceneBuild(string contentFolder, string outputFolder)
    {
        ContentFolder = contentFolder;
        OutputFolder = outputFolder;
    }

    public string ContentFolder { get; }

    public string OutputFolder { get; }

    public string ScenesFolder => Path.Combine(OutputFolder, "scenes");

    public string ChimeFile => Path.Combine(OutputFolder, "resources", "VideoTargets", "Chime.wav");

    public string LoadersFile => Path.Combine(OutputFolder, "resources", "Prefab", LoadersTemplate + ".yaml");

    /// <summary>Files written (the rest were up to date).</summary>
    public int Run()
    {
        var members = VideoMemberList.Read(ContentFolder);
        if (members.Count == 0)
        {
            return 0;
        }

        var targets = TargetList.Read(Path.Combine(ContentFolder, TargetDatasetBuild.TargetsFolder, TargetList.FileName)).ToDictionary(t => t.Name, StringComparer.Ordinal);
        var written = 0;
        foreach (var m in members)
        {
            var target = targets.GetValueOrDefault(m.Name) ?? throw new TargetListException($"{VideoMemberList.FileName}: member '{m.Name}' has no target in {TargetList.FileName}");
            written += Write(Path.Combine(ScenesFolder, m.SceneName + ".yaml"), Scene(m, target, ContentOf(m), HasOverlay)) ? 1 : 0;
        }

        written += Write(LoadersFile, Loaders(members)) ? 1 : 0;
        if (members.Any(m => m.OwnAudio))
        {
            written += Write(ChimeFile, ChimeSound.Wav()) ? 1 : 0;
        }

        return written;
    }

    public static string Loaders(IReadOnlyList<VideoMember> members)
    {
        var s = new StringBuilder();
        s.AppendLine("# Made by the content builder from content/video_targets/members.yaml: one loader per film mural.");
        s.AppendLine($"name: {LoadersTemplate}");
        s.AppendLine("children:");
        foreach (var m in members)
        {
            s.AppendLine($"  - name: {m.LoaderName}");
            s.AppendLine("    components:");
            s.AppendLine($"      - {{type: ImageTarget, TargetName: {m.Name}}}");
            s.AppendLine($"      - {{type: LoadSceneOnTrack, sceneName: {m.SceneName}}}");
        }

        return s.ToString();
    }

    /// <summary>
    /// A piece's own content for its film mural: resources/Prefab/NAME_Content.yaml, hung as the target's child 0,
    /// its film surface the object the rest of the content path leads to. Null when the member has none.
    /// </summary>
    public (string Template, string FilmPath)? ContentOf(VideoMember m)
    {
        var file = Path.Combine(ContentFolder, "resources", "Prefab", m.Name + "_Content.yaml");
        if (!File.Exists(file))
        {
            return null;
        }

        if (m.ContentPath[0] != 0 || m.ContentPath.Count < 2)
        {
            throw new TargetListException($"{VideoMemberList.FileName}: '{m.Name}' has a content template, so its content path must lead into child 0");
        }

        var node = YamlListFile.LoadRoot(file) ?? throw new TargetListException($"{Path.GetFileName(file)}:1: the template is empty");
        // The path's first step is the template's root itself (the target's child 0).
        var names = new List<string>();
        foreach (var index in m.ContentPath.Skip(1))
        {
            names.Add(Text(node, "name") ?? throw new TargetListException($"{Path.GetFileName(file)}: an object on the content path of '{m.Name}' has no name"));
            var children = Child(node, "children") as YamlSequenceNode;
            node = children is not null && index < children.Children.Count
                ? children.Children[index]
                : throw new TargetListException($"{Path.GetFileName(file)}: the content path of '{m.Name}' leads nowhere (no child {index} below {names[^1]})");
        }

        names.Add(Text(node, "name") ?? throw new TargetListException($"{Path.GetFileName(file)}: the film surface of '{m.Name}' has no name"));
        return ("Prefab/" + m.Name + "_Content", string.Join("/", names));
    }

    private bool HasOverlay => File.Exists(Path.Combine(ContentFolder, "resources", "Prefab", OverlayTemplate + ".yaml"));

    private static YamlNode? Child(YamlNode node, string key) =>
        node is YamlMappingNode map && map.Children.TryGetValue(new YamlScalarNode(key), out var value) ? value : null;

    private static string? Text(YamlNode node, string key) => Child(node, key) is YamlScalarNode { Value: { } v } ? v : null;

    public static string Scene(VideoMember m, TargetSource target, (string Template, string FilmPath)? content = null, bool overlay = false)
    {
        var width = target.Width;
        var height = target.Width * target.PixelHeight / target.PixelWidth;
        var film = m.Name + "_Film";
        var s = new StringBuilder();
        s.AppendLine($"# Made by the content builder from content/video_targets/members.yaml: the film mural {m.Name}.");
        s.AppendLine($"- name: {m.Name}");
        s.AppendLine("  components:");
        s.AppendLine($"    - {{type: ImageTarget, TargetName: {m.Name}}}");
        s.AppendLine($"    - {{type: VideoPlayer, fileLocation: StreamingAssets, videoPath: {m.FilmPath}, loop: {Bool(m.Loop)}, autoOpen: true, autoStart: false}}");
        s.AppendLine($"    - {{type: VideoSurface, targetRenderer: {{ref: {m.Name}/{content?.FilmPath ?? FilmRef(m)}}}}}");
        s.AppendLine($"    - {{type: FilmStill, path: {m.StillPath}}}");
        if (m.OwnAudio)
        {
            s.AppendLine($"    - {{type: AudioSource, clip: {{asset: VideoTargets/Chime}}, loop: true, playOnAwake: false}}");
        }

        s.AppendLine($"    - {{type: {"OnTrack_" + m.Name}, loaderName: {m.LoaderName}}}");
        s.AppendLine("  children:");
        var children = new List<string>();
        if (content is { } own)
        {
            children.Add($"    - template: {own.Template}");
        }
        else
        {
            Level(children, m, 0, "    ", film, width, height);
        }

        if (m.SecondObject)
        {
            // Child 1: a warm frame just behind the film, shown while the mural is found.
            children.Add($"    - {{name: {m.Name}_Glow, active: false, transform: {{position: [0, 0.002, 0], rotation: [90, 0, 0], scale: [{N(width * 1.08)}, {N(height * 1.08)}, 1]}}, " +
                         "components: [{type: MeshFilter, primitive: Quad}, {type: MeshRenderer, material: {asset: VideoTargets/Glow}}]}");
        }

        var figures = m.TriggerObjects.ToList();
        if (m.StartTrigger is { } sign)
        {
            figures.Add(sign);
        }

        for (var i = 0; i < figures.Count; i++)
        {
            var along = figures.Count == 1 ? 0 : -0.36 + (0.72 * i / (figures.Count - 1));
            var up = m.StartTrigger is not null && i == figures.Count - 1 ? 0.36 : -0.36;
            var side = Math.Min(width, height) * (figures.Count == 1 ? 0.2 : 0.13);
            children.Add($"    - name: {figures[i]}");
            children.Add($"      transform: {{position: [{N(along * width)}, 0.06, {N(up * height)}], scale: [0, 0, 0]}}");
            children.Add("      components: [{type: Animator, RuntimeAnimatorController: {asset: VideoTargets/Figure}}]");
            children.Add("      children:");
            children.Add($"        - {{name: {figures[i]}_Shape, transform: {{rotation: [0, 45, 0], scale: [{N(side)}, {N(side * 0.2)}, {N(side)}]}}, " +
                         $"components: [{{type: MeshFilter, primitive: Cube}}, {{type: MeshRenderer, material: {{asset: VideoTargets/Figure{(i % 4) + 1}}}}}]}}");
        }

        foreach (var line in children)
        {
            s.AppendLine(line);
        }

        if (overlay)
        {
            s.AppendLine($"- template: Prefab/{OverlayTemplate}");
        }

        return s.ToString();
    }

    // The path of names from the target object to the film quad, as a reference from the scene's root names it.
    private static string FilmRef(VideoMember m)
    {
        var names = new List<string>();
        for (var depth = 0; depth < m.ContentPath.Count - 1; depth++)
        {
            names.Add(GroupName(m, depth));
        }

        names.Add(m.Name + "_Film");
        return string.Join("/", names);
    }

    private static string GroupName(VideoMember m, int depth) => depth == 0 ? m.Name + "_Content" : m.Name + "_Layer_" + depth;

    /// <summary>The children of one level down the content path: empty parts before the index, then the film or the next level.</summary>
    private static void Level(List<string> lines, VideoMember m, int depth, string indent, string film, float width, float height)
    {
        var index = m.ContentPath[depth];
        for (var i = 0; i < index; i++)
        {
            lines.Add($"{indent}- name: {m.Name}_Part_{(depth == 0 ? string.Empty : depth + "_")}{i + 1:00}");
        }

        if (depth == m.ContentPath.Count - 1)
        {
            lines.Add($"{indent}- name: {film}");
            lines.Add($"{indent}  transform: {{position: [0, 0.004, 0], rotation: [90, 0, 0], scale: [{N(width)}, {N(height)}, 1]}}");
            lines.Add($"{indent}  components: [{{type: MeshFilter, primitive: Quad}}, {{type: MeshRenderer, material: {{asset: VideoTargets/Film}}}}]");
            return;
        }

        lines.Add($"{indent}- name: {GroupName(m, depth)}");
        lines.Add($"{indent}  children:");
        Level(lines, m, depth + 1, indent + "    ", film, width, height);
    }

    private static bool Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    private static bool Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return CatalogueBuild.WriteIfChanged(path, bytes);
    }

    private static string Bool(bool b) => b ? "true" : "false";

    private static string N(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
