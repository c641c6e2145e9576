/*
 * Builds a throwaway content overlay, runs the viewer once on it as a child process, and judges
 * the run only by what it left on disk. The constructor writes the target list, makes the dataset
 * from it, then adds the loaders and the scene that go with the new target. The test writes a
 * timed scenario, starts the viewer through ViewerRun, and reads the log and two JSON dumps after
 * the process has ended. Overlay, scenario, log, dumps and the viewer's data share one temporary
 * folder, which Dispose removes.
 */
using System.Text.Json;
using Veq.ContentBuilder;

namespace EndToEnd.Scan;

/// <summary>
/// The road of a scan, run as a user runs the viewer: headless on the app's content with a test content folder laid
/// over it that adds one target ("TEST", a generated mural) with its scene and loader. The dataset of both targets
/// is made by the content builder into that folder.
/// </summary>
public sealed class ScanScenarioTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-e2e-" + Guid.NewGuid().ToString("N"));

    public ScanScenarioTests()
    {
        // This write must come first: it also creates overlay/targets, which File.Copy below needs
        // because it does not create folders. The list names VEQ.svg, so the copy in turn has to
        // be there before the build runs.
        Write("overlay/targets/targets.yaml", """
            - {name: VEQ, width: 2.1, pixels: [840, 310], svg: VEQ.svg}
            - {name: TEST, width: 3, pixels: [480, 320], mural: {seed: 5}}
            """);
        File.Copy(Path.Combine(RepoPaths.Content, "targets", "VEQ.svg"), At("overlay/targets/VEQ.svg"));
        var built = new TargetDatasetBuild(At("overlay"), At("overlay")).Run();
        Assert.Null(built.Problem);

        // The loaders template of the overlay replaces the app's: the logo's loader plus one for the test target.
        Write("overlay/resources/Prefab/Loaders.yaml", """
            name: Loaders
            children:
              - name: Loader_VEQ
                components:
                  - {type: ImageTarget, TargetName: VEQ}
                  - {type: LoadSceneOnTrack, sceneName: VEQ_Logo_Scene}
              - name: Loader_TEST
                components:
                  - {type: ImageTarget, TargetName: TEST}
                  - {type: LoadSceneOnTrack, sceneName: TEST_Scene}
            """);
        // The names have to agree across files: the scene file's name is the sceneName in
        // Loader_TEST, and TargetName matches both that loader's and the entry in targets.yaml.
        Write("overlay/scenes/TEST_Scene.yaml", """
            - name: TEST
              components:
                - {type: ImageTarget, TargetName: TEST}
              children:
                - name: TEST_Content
            """);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Scanning_another_mural_after_playing_with_the_logo_opens_its_scene_and_gives_the_logo_back_to_its_loader()
    {
        // In this interpolated string a single brace opens a hole, so {"{"} puts a literal brace
        // into the YAML. The logo is lost before TEST is tracked, and the last wait must outlast
        // both the scene change and the loading panel's fade, since the second dump is checked for
        // both.
        Write("scan.yaml", $"""
            - wait: 8                                 # bootstrap, the loading scene's 5 s, then the logo scene
            - dump: {At("logo.json")}
            - track: {"{"}target: VEQ, status: 3{"}"}
            - wait: 3                                 # the intro and the letters fading in
            - tap: [0.5, 0.36]                        # the A of the first line
            - wait: 1
            - track: {"{"}target: VEQ, status: 0{"}"}
            - track: {"{"}target: TEST, status: TRACKED{"}"}
            - wait: 5.5
            - dump: {At("state.json")}
            - quit
            """);

        var (code, _, error) = ViewerRun.Start(
            "--headless", "--camera", "simulated", "--content-root", At("overlay"), "--data-dir", At("data"),
            "--log", At("run.log"), "--scenario", At("scan.yaml"));

        // Comparing the pair also demands an empty error stream, so a run that exits with 0 but
        // wrote there still fails.
        Assert.Equal((0, ""), (code, error));
        var log = File.ReadAllLines(At("run.log"));
        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));

        // This dump was taken before any target was tracked. It shows that the logo scene really
        // was open, which gives its absence from the second dump a meaning.
        using (var logo = JsonDocument.Parse(File.ReadAllText(At("logo.json"))))
        {
            Assert.Equal("VEQ_Logo_Scene", logo.RootElement.GetProperty("activeScene").GetString());
        }

        // The tap reached a letter: its clip played on the logo.
        Assert.Contains(log, l => l.Contains("A01 from VEQ_Logo_02 is playing", StringComparison.Ordinal));
        // IndexOf matches a whole log line, not a part of one, and gives -1 when there is none.
        var found = Array.IndexOf(log, "info: TEST_Scene");
        Assert.True(found >= 0, "The test target's loader did not take the scan.");

        using var state = JsonDocument.Parse(File.ReadAllText(At("state.json")));
        // The elements taken from root read the document's memory, so state has to stay undisposed
        // until the last assertion.
        var root = state.RootElement;
        Assert.Equal("TEST_Scene", root.GetProperty("activeScene").GetString());
        // Checking the active scene alone would not show that the logo scene was closed, so the
        // list of all scenes in the dump is searched too.
        var scenes = root.GetProperty("scenes").EnumerateArray().Select(s => s.GetProperty("name").GetString()).ToList();
        Assert.DoesNotContain("VEQ_Logo_Scene", scenes);
        Assert.True(Object(root, "Loaders/Loader_VEQ").GetProperty("activeInHierarchy").GetBoolean(), "Loader_VEQ is not active again.");
        Assert.False(Object(root, "Loaders/Loader_TEST").GetProperty("active").GetBoolean(), "The test target's loader should stand down while its scene is open.");
        // "TEST" is the object at the top of the opened scene. Loader_TEST has an ImageTarget for
        // the same target, but its path is "Loaders/Loader_TEST".
        Assert.Equal("Tracked", Component(Object(root, "TEST"), "ImageTarget").GetProperty("status").GetString());
        var loading = Component(ObjectNamed(root, "Pnl_Loading"), "CanvasGroup");
        Assert.Equal(0, loading.GetProperty("alpha").GetDouble());
    }

    private static IEnumerable<JsonElement> Objects(JsonElement root) =>
        root.GetProperty("scenes").EnumerateArray().SelectMany(s => s.GetProperty("objects").EnumerateArray());

    /// <summary>
    /// Single makes the lookup an assertion of its own: a missing path, or one that occurs twice
    /// across the scenes, throws and fails the test.
    /// </summary>
    private static JsonElement Object(JsonElement root, string path) =>
        Objects(root).Single(o => o.GetProperty("path").GetString() == path);

    private static JsonElement ObjectNamed(JsonElement root, string name) =>
        Objects(root).Single(o => o.GetProperty("name").GetString() == name);

    private static JsonElement Component(JsonElement obj, string type) =>
        obj.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == type);

    private string At(string relative) => Path.Combine(_folder, relative);

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(At(relative))!);
        File.WriteAllText(At(relative), text + "\n");
    }
}
