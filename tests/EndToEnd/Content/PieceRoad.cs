using System.Text.Json;

namespace EndToEnd.Content;

/// <summary>
/// One viewer run on the app's own content, scripted by a scenario: its log lines, its dumps and its data folder.
/// The folder is per test, so each test starts as a freshly installed app.
/// </summary>
internal sealed class PieceRoad : IDisposable
{
    public PieceRoad() => Directory.CreateDirectory(Folder);

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "veq-e2e-road-" + Guid.NewGuid().ToString("N"));

    public string Data => At("data");

    public string At(string relative) => Path.Combine(Folder, relative);

    /// <summary>Runs the scenario (steps as YAML lines, "quit" added) and returns the run's log lines.</summary>
    public string[] Run(string name, string steps, params string[] extra) => RunOn("simulated", name, steps, extra);

    /// <summary>The same on the given camera (<c>--camera</c>'s value).</summary>
    public string[] RunOn(string camera, string name, string steps, params string[] extra)
    {
        File.WriteAllText(At(name + ".yaml"), steps.TrimEnd() + "\n- quit\n");
        string[] args = ["--headless", "--camera", camera, "--data-dir", Data, "--log", At(name + ".log"), "--scenario", At(name + ".yaml"), .. extra];
        var (code, _, error) = ViewerRun.Start(args);
        Assert.True(code == 0 && error.Length == 0, $"The viewer ended with {code}: {error}");
        return File.ReadAllLines(At(name + ".log"));
    }

    public string Dump(string name) => At(name + ".json");

    /// <summary>
    /// Steps of one scan of a target: found, a wait for the download, lost and found again a frame apart (so the
    /// content that came meanwhile is shown), a dump, then lost and a second dump.
    /// </summary>
    public string Scan(string target, string found, string lost, double download) => $"""
        - wait: 8
        - track: {"{"}target: {target}, status: 3{"}"}
        - wait: {download}
        - track: {"{"}target: {target}, status: 0{"}"}
        - wait: 0.5
        - track: {"{"}target: {target}, status: 3{"}"}
        - wait: 0.5
        - dump: {Dump(found)}
        - track: {"{"}target: {target}, status: 0{"}"}
        - wait: 0.5
        - dump: {Dump(lost)}
        """;

    /// <summary>Whether each mesh renderer below <paramref name="under"/> is enabled.</summary>
    public static bool[] Renderers(JsonElement dump, string under) =>
        Objects(dump)
            .Where(o => o.GetProperty("path").GetString()!.StartsWith(under + "/", StringComparison.Ordinal))
            .Select(o => Component(o, "MeshRenderer"))
            .Where(c => c is not null)
            .Select(c => c!.Value.GetProperty("enabled").GetBoolean())
            .ToArray();

    /// <summary>Writes the preferences a run starts with, as an earlier run would have left them.</summary>
    public void SetPrefs(params (string Key, string Value)[] prefs)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "prefs.json"), JsonSerializer.Serialize(prefs.ToDictionary(p => p.Key, p => p.Value)));
    }

    public JsonElement Prefs()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "prefs.json")));
        return doc.RootElement.Clone();
    }

    public static JsonElement Load(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.Clone();
    }

    public static IEnumerable<JsonElement> Objects(JsonElement root) =>
        root.GetProperty("scenes").EnumerateArray().SelectMany(s => s.GetProperty("objects").EnumerateArray());

    public static JsonElement? Object(JsonElement root, string path) =>
        Objects(root).Where(o => o.GetProperty("path").GetString() == path).Cast<JsonElement?>().FirstOrDefault();

    public static JsonElement? Component(JsonElement obj, string type) =>
        obj.GetProperty("components").EnumerateArray().Where(c => c.GetProperty("type").GetString() == type).Cast<JsonElement?>().FirstOrDefault();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A child that is still closing its log; the temp folder is left behind.
        }
    }
}
