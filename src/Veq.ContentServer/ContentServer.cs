using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Net.Http.Headers;

namespace Veq.Server;

/// <summary>
/// The content server: a plain folder of static files over HTTP with ETag and Range, and injectable faults. The
/// packs' hashes, the catalogue and its signature are files the builder wrote; nothing is computed here, so any
/// static server serves the same folder the same way. The viewer runs it in-process; it also runs on its own (see Program).
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private const string ProbeBody = "OK\n";

    private const string ReadMethods = "GET, HEAD";

    // The methods HTTP defines. Method names are case-sensitive: "get" is none of them.
    private static readonly HashSet<string> KnownMethods = new(StringComparer.Ordinal)
    {
        "GET", "HEAD", "POST", "PUT", "DELETE", "CONNECT", "OPTIONS", "TRACE", "PATCH",
    };

    private const string SitePage =
        "<!DOCTYPE html>\n<html><head><title>Murals</title></head><body><p>Murals content server.</p></body></html>\n";

    private readonly WebApplication _app;

    private ContentServer(WebApplication app, string baseUrl, FaultSettings faults)
    {
        _app = app;
        BaseUrl = baseUrl;
        Faults = faults;
        Port = new Uri(baseUrl).Port;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    /// <summary>The live fault settings; changes apply to the next request.</summary>
    public FaultSettings Faults { get; }

    public static async Task<ContentServer> StartAsync(ContentServerOptions options, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!IPAddress.IsLoopback(options.Address) && !options.AllowRemote)
        {
            throw new ArgumentException(
                $"Refusing to bind {options.Address}: the content server listens on loopback unless remote access is allowed.",
                nameof(options));
        }

        if (!Directory.Exists(options.Root))
        {
            throw new DirectoryNotFoundException($"The content root '{options.Root}' does not exist.");
        }

        var paths = new ServedPaths(options.Root, options.PacksPath, options.FilmsPath);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = paths.Root });
        builder.Services.AddLogging();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 0;
            void Refusing(ListenOptions listen)
            {
                if (options.Certificate is { } certificate)
                {
                    listen.UseHttps(certificate);
                }

                Refuse(listen);
            }

            void Refuse(ListenOptions listen) => listen.Use(next => connection =>
            {
                if (options.Faults.RefuseConnections)
                {
                    connection.Abort();
                    return Task.CompletedTask;
                }

                return next(connection);
            });

            if (options.Listener is { } listener)
            {
                kestrel.ListenHandle((ulong)listener.Handle, Refusing);
            }
            else
            {
                kestrel.Listen(options.Address, options.Port, Refusing);
            }
        });

        var app = builder.Build();
        Configure(app, paths, options);
        await app.StartAsync(token).ConfigureAwait(false);
        var address = options.Listener?.LocalEndPoint is IPEndPoint bound ? BaseUrlOf(bound, https: options.Certificate is not null)
            : app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        return new ContentServer(app, address.TrimEnd('/'), options.Faults);
    }

    /// <summary>"http://ADDRESS:PORT" (or https) of a bound end point.</summary>
    public static string BaseUrlOf(IPEndPoint endPoint, bool https = false)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        return new UriBuilder(https ? Uri.UriSchemeHttps : Uri.UriSchemeHttp, endPoint.Address.ToString(), endPoint.Port).Uri.ToString().TrimEnd('/');
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private static void Configure(WebApplication app, ServedPaths paths, ContentServerOptions options)
    {
        var faults = new FaultMiddleware(options.Faults, options.Delay);
        app.Use(faults.InvokeAsync);
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "/";
            var method = context.Request.Method;
            if (method is not ("GET" or "HEAD"))
            {
                // A method HTTP defines is known but not allowed here; any other name is one this server does not
                // implement. (The framework's own method checks ignore case, so nothing else may see "get".)
                context.Response.StatusCode = KnownMethods.Contains(method)
                    ? StatusCodes.Status405MethodNotAllowed
                    : StatusCodes.Status501NotImplemented;
                context.Response.Headers.Allow = ReadMethods;
                return;
            }

            // A range in a unit other than bytes (compared without case) is ignored: the whole file is the answer.
            if (context.Request.Headers.Range is { Count: > 0 } range && !InBytes(range.ToString()))
            {
                context.Request.Headers.Remove(HeaderNames.Range);
            }

            if (!paths.IsAllowed(path) || (path != "/" && paths.FileFor(path) is null))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            await next(context).ConfigureAwait(false);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(paths.Root, ExclusionFilters.Sensitive),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        app.Run(context =>
        {
            var path = context.Request.Path.Value!;
            if (path == "/")
            {
                return Answer(context, "text/html; charset=utf-8", System.Text.Encoding.UTF8.GetBytes(SitePage));
            }

            // The probes must answer even from a root that does not ship them.
            if (ServedPaths.Under(path, ServedPaths.ProbeFolder) &&
                path[ServedPaths.ProbeFolder.Length..] is "InternetCheck.txt" or "IntenetCheck.txt")
            {
                return Answer(context, "text/plain", System.Text.Encoding.ASCII.GetBytes(ProbeBody));
            }

            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    private static bool InBytes(string range)
    {
        var equals = range.IndexOf('=', StringComparison.Ordinal);
        return equals >= 0 && range.AsSpan(0, equals).Trim().Equals("bytes", StringComparison.OrdinalIgnoreCase);
    }

    private static Task Answer(HttpContext context, string type, byte[] body)
    {
        context.Response.ContentType = type;
        context.Response.ContentLength = body.Length;
        context.Response.Headers.CacheControl = "no-cache";
        return HttpMethods.IsHead(context.Request.Method)
            ? Task.CompletedTask
            : context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }
}
