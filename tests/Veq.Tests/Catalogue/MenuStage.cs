using Stage;
using Stage.App;
using Stage.UI;
using Veq.Catalogue;
using Veq.Shell;

namespace Veq.Tests.Catalogue;

/// <summary>
/// A headless engine on a 1080 x 1920 portrait screen (so canvas units are pixels) with the product's resources,
/// 20 frames a second: a frame is 0.05 s.
/// </summary>
internal sealed class MenuStage : IDisposable
{
    public const string WithMenu = """
        - template: Prefab/VEQ_Menu
        """;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "veq-menu-" + Guid.NewGuid().ToString("N"));

    public MenuStage(string firstRun = "No", bool developmentBuild = false, string? resourcesFolder = null)
    {
        Main.s_FirstRun = firstRun;
        Host = new HeadlessHost(
            new EngineSettings
            {
                ResourcesPath = resourcesFolder ?? ResourcesFolder,
                PersistentDataPath = _data,
                ScreenWidth = 1080,
                ScreenHeight = 1920,
                IsDevelopmentBuild = developmentBuild,
            },
            framesPerSecond: 20);
        Host.Engine.Kinds.RegisterAssembly(typeof(MenuController).Assembly);
        Host.Engine.Kinds.RegisterAssembly(typeof(Stage.Media.VideoPlayer).Assembly);
    }

    /// <summary>The product's resources, copied beside the app.</summary>
    public static string ResourcesFolder => Path.Combine(AppContext.BaseDirectory, "content", "resources");

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public MenuController Menu => Engine.Find("VEQ_Menu")!.GetComponent<MenuController>()!;

    /// <summary>Loads a scene and runs the frame that calls the menu's start-up; the log starts empty after it.</summary>
    public void Load(string yaml = WithMenu, bool keepLog = false)
    {
        Host.LoadScene("Menu", yaml);
        if (!keepLog)
        {
            Host.LogCapture.Clear();
        }
    }

    public SceneObject Obj(string name) => Engine.Find(name) ?? throw new InvalidOperationException(name + " is not in the scene");

    public CanvasGroup Group(string name) => Obj(name).GetComponent<CanvasGroup>()!;

    public Button Button(string name) => Obj(name).GetComponent<Button>()!;

    public Vector2 Anchored(string name) => Obj(name).GetComponent<RectTransform>()!.AnchoredPosition;

    /// <summary>The button's picture is on: its raster image, or its vector image when it has none.</summary>
    public bool Shown(string name) =>
        Obj(name).GetComponent<Image>() is { } image ? image.Enabled : Obj(name).GetComponent<VectorImage>()!.Enabled;

    public IReadOnlyList<string> Errors => Host.LogLines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }
}
