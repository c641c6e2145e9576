/*
 * Gives each test its own content folder, server and HTTP client, started by StartAsync and torn
 * down together by DisposeAsync.
 */
namespace Veq.Server.Tests;

/// <summary>A content root, a server on a free loopback port over it, and a client; all gone on dispose.</summary>
public sealed class Served : IAsyncDisposable
{
    private Served(ContentRoot root, ContentServer server)
    {
        Root = root;
        Server = server;
        Client = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/") };
    }

    public ContentRoot Root { get; }

    public ContentServer Server { get; }

    public HttpClient Client { get; }

    public static async Task<Served> StartAsync(Action<ContentRoot>? fill = null, FaultSettings? faults = null,
        Func<TimeSpan, CancellationToken, Task>? delay = null)
    {
        var root = new ContentRoot();
        // Runs before the server starts, so the files are there for the first request and
        // variables set in the callback are ready when StartAsync returns.
        fill?.Invoke(root);
        var options = new ContentServerOptions
        {
            Root = root.Root, Faults = faults ?? new FaultSettings(), Delay = delay ?? Task.Delay,
        };
        return new Served(root, await ContentServer.StartAsync(options));
    }

    public async ValueTask DisposeAsync()
    {
        // The reverse of the start: the folder goes last, once the server reading it has stopped.
        Client.Dispose();
        await Server.DisposeAsync();
        Root.Dispose();
    }
}
