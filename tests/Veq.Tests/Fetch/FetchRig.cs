using Stage;
using Stage.App;
using Stage.Content;
using Stage.UI;
using Veq.Catalogue;
using Veq.Shell;
using VEQ_Utilities;

namespace Veq.Tests.Fetch;

/// <summary>
/// The menu from the product's resources on a headless engine, with the download manager pointed at a loopback
/// pack server that holds a small pack for every piece of the media list. A second rig on the same data folder is
/// the next run of the app.
/// </summary>
internal sealed class FetchRig : IDisposable
{
    public static readonly string[] Bundles = ["soplin", "kestrom", "orvane", "ikarn", "qualtor", "lodrin", "mavrel", "sarnet", "tarvik", "grenvik"];

    private readonly bool _ownsData;

    public FetchRig(PackServer server, string? data = null, bool online = true)
    {
        Server = server;
        _ownsData = data is null;
        Data = data ?? Path.Combine(Path.GetTempPath(), "veq-fetch-" + Guid.NewGuid().ToString("N"));
        Main.s_FirstRun = "No";
        Main.internetActive = online;
        Host = new HeadlessHost(
            new EngineSettings
            {
                ResourcesPath = Path.Combine(AppContext.BaseDirectory, "content", "resources"),
                PersistentDataPath = Data,
                ScreenWidth = 1080,
                ScreenHeight = 1920,
            },
            framesPerSecond: 20);
        Host.Engine.Kinds.RegisterAssembly(typeof(MenuController).Assembly);
        Host.Engine.Kinds.RegisterAssembly(typeof(Stage.Media.VideoPlayer).Assembly);
        Veq.Rendering.ContentShaders.Register(Host.Engine);
        Host.Engine.Kinds.Register<FetchHost>();
        Host.Engine.AssetBundles.Settings = new AssetBundleManagerSettings
        {
            DownloadRootUrl = server.RootUrl,
            Retries = 1,
            RetryDelay = TimeSpan.Zero,
            RequestTimeout = TimeSpan.FromSeconds(20),
        };
    }

    public PackServer Server { get; }

    public string Data { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public MenuController Menu => Engine.Find("VEQ_Menu")!.GetComponent<MenuController>()!;

    public FetchHost Handler => Engine.Find("Handler")!.GetComponent<FetchHost>()!;

    public IReadOnlyList<string> Errors => Host.LogLines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToArray();

    public static void PutAll(PackServer server)
    {
        foreach (var bundle in Bundles)
        {
            server.Put(bundle + ".assetBundle", Pack(bundle));
        }
    }

    /// <summary>A pack with a template named after the bundle and a second one, "Extra".</summary>
    public static byte[] Pack(string bundle) => new ContentPackWriter()
        .AddTemplate(bundle, $"name: {bundle}\ntransform: {{position: [1, 2, 3]}}\nchildren:\n  - name: Part\n")
        .AddTemplate("Extra", "name: Extra\n")
        .AddFile("Noise/filler.bytes", Enumerable.Range(0, 40_000).Select(i => (byte)(i * 31 % 251)).ToArray())
        .ToBytes();

    /// <summary>The menu and a handler object; the log starts empty after the start-up frame.</summary>
    public void Load()
    {
        Host.LoadScene("Piece", """
            - template: Prefab/VEQ_Menu
            - name: Handler
              components:
                - type: FetchHost
            """);
        Host.LogCapture.Clear();
    }

    public MediaButton Cell(string name) => Engine.Find(name)!.GetComponent<MediaButton>()!;

    public bool Shown(string name) =>
        Engine.Find(name)!.GetComponent<Image>() is { } image ? image.Enabled : Engine.Find(name)!.GetComponent<VectorImage>()!.Enabled;

    /// <summary>Steps frames until the condition holds, waiting on transfers that are under way between frames.</summary>
    public void Until(Func<bool> condition)
    {
        for (var i = 0; i < 3000 && !condition(); i++)
        {
            Host.Step();
            foreach (var bundle in Bundles)
            {
                var file = AssetBundleUtils.PackFile(bundle);
                if (Engine.AssetBundles.GetState(file) == BundleDownloadState.InProgress)
                {
                    Engine.AssetBundles.StartDownload(file).TransferEnded.Wait(TimeSpan.FromSeconds(30));
                }
            }
        }

        Assert.True(condition(), "the condition was not reached");
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsData && Directory.Exists(Data))
        {
            Directory.Delete(Data, recursive: true);
        }
    }
}
