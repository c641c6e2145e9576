/*
 * Gives scenario tests a small engine to run scripts on, and a probe that turns clicks and Escape
 * presses into log lines. The ScenarioWorld constructor writes a dataset to a temp folder, starts
 * a headless host, installs the tracker and loads the scene. Run then parses a script and steps
 * the host until the runner has finished. Tests read the effects from Probes, the engine or files
 * in Folder, and dispose the world to remove them.
 */
using Stage;
using Stage.App;
using Stage.Ar;
using Stage.Ar.Vision;
using Stage.Input;
using Veq.Scenario;
using Veq.Shell;

namespace Veq.Tests.Scenario;

/// <summary>Logs what reaches it, so a run's effects show in the log.</summary>
public sealed class ScenarioProbe : Behaviour
{
    /// <summary>
    /// Called by the scene's Btn_Top through OnClick with the argument "top", and by Update below.
    /// The "probe " prefix is what ScenarioWorld.Probes looks for.
    /// </summary>
    public void Hit(string what) => Engine.Log.Info("probe " + what);

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(KeyCode.Escape))
        {
            Hit("escape down");
        }

        if (Engine.Input.GetKeyUp(KeyCode.Escape))
        {
            Hit("escape up");
        }
    }
}

/// <summary>
/// A headless engine on a 400 x 300 screen with the simulated tracker over a one-target dataset ("Wall") and a
/// scene with a full-width button at the top half and a toggle below it.
/// </summary>
public sealed class ScenarioWorld : IDisposable
{
    /// <summary>
    /// Anchors count y from the bottom: the button spans 0.5 to 1, the toggle 0 to 0.5. With
    /// SizeDelta zero each fills exactly its half of the screen.
    /// </summary>
    public const string Scene = """
        - name: Probe
          components: [ScenarioProbe]
        - name: Wall_Target
          components:
            - type: ImageTarget
              TargetName: Wall
        - name: Canvas
          components: [Canvas]
          children:
            - name: Btn_Top
              components:
                - type: RectTransform
                  AnchorMin: [0, 0.5]
                  AnchorMax: [1, 1]
                  SizeDelta: [0, 0]
                - Image
                - type: Button
                  OnClick: {ref: Probe, method: Hit, arg: top}
            - name: Tgl_Sound
              components:
                - type: RectTransform
                  AnchorMin: [0, 0]
                  AnchorMax: [1, 0.5]
                  SizeDelta: [0, 0]
                - Image
                - Toggle
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-scenario-" + Guid.NewGuid().ToString("N"));

    public ScenarioWorld()
    {
        Directory.CreateDirectory(_folder);
        var dataset = Path.Combine(_folder, "Dataset");
        // The target image is 4 x 2 pixels with 4 bytes each, hence 32 bytes. The dataset has to
        // be on disk before the tracker below is given its folder.
        new TargetDatasetWriter().Add("Wall", 2f, PngWriter.Encode(4, 2, new byte[4 * 2 * 4])).Write(dataset, VeqSettings.Current.Dataset);
        Host = new HeadlessHost(new EngineSettings { ScreenWidth = 400, ScreenHeight = 300, PersistentDataPath = Path.Combine(_folder, "data") });
        // Has to come before LoadScene, because the scene text names ScenarioProbe as a component.
        Engine.Kinds.Register<ScenarioProbe>();
        Tracker = TrackerManager.Install(Engine, new ArSettings { DatasetFiles = VeqSettings.Current.Dataset, DatasetFolder = dataset });
        Host.LoadScene("Scenario", Scene);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public TrackerManager Tracker { get; }

    public string Folder => _folder;

    /// <summary>
    /// Filters the log anew each time it is enumerated, so it also shows lines added later. The
    /// line "info: probe top" comes out as "top".
    /// </summary>
    public IEnumerable<string> Probes => Host.LogLines.Where(l => l.StartsWith("info: probe ", StringComparison.Ordinal)).Select(l => l["info: probe ".Length..]);

    /// <summary>Runs a script to its end (at most a minute of frames).</summary>
    public ScenarioRunner Run(string script)
    {
        // The name test.yaml only labels messages; relative files in the script go to the world's
        // folder.
        var runner = ScenarioRunner.Start(Engine, ScenarioParser.Parse(script, "test.yaml", _folder), "test.yaml");
        Assert.True(Host.RunUntil(() => runner.IsFinished, 60), "the script did not end");
        return runner;
    }

    public void Dispose()
    {
        // The host goes first because its data path lies inside the folder deleted next.
        Host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
