using System.Security.Cryptography;
using Veq.Server;

namespace EndToEnd.Content;

/// <summary>
/// The app's built server folder served by the test itself on loopback, so a test can set faults and see what was
/// served. Body bytes under "/AssetBundles/" are counted through the bandwidth limiter's wait, which is told the
/// exact size of every slice it lets through (one tick per byte) and never really waits.
/// </summary>
internal sealed class PackServer : IAsyncDisposable
{
    private const long OneBytePerTick = TimeSpan.TicksPerSecond;

    private long _served;

    private PackServer(ContentServer server) => Server = server;

    public static string Root => Path.Combine(RepoPaths.Root, "build", "content", "server");

    public static string Packs => Path.Combine(Root, "AssetBundles");

    public ContentServer Server { get; }

    public FaultSettings Faults => Server.Faults;

    /// <summary>Body bytes sent under "/AssetBundles/" so far, packs and hash files alike.</summary>
    public long Served => Interlocked.Read(ref _served);

    public string[] Url => ["--content-url", Server.BaseUrl];

    public static async Task<PackServer> StartAsync(Action<FaultSettings>? faults = null)
    {
        Assert.True(Directory.Exists(Packs), $"The content is not built: {Packs}");
        var settings = new FaultSettings { OnlyUnder = "/AssetBundles/", BandwidthBytesPerSecond = OneBytePerTick };
        faults?.Invoke(settings);
        PackServer? self = null;
        var server = await ContentServer.StartAsync(new ContentServerOptions
        {
            Root = Root,
            Faults = settings,
            Delay = (wait, _) =>
            {
                Interlocked.Add(ref self!._served, wait.Ticks);
                return Task.CompletedTask;
            },
        });
        self = new PackServer(server);
        return self;
    }

    public static string Hash(string file) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
