using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Content;

/// <summary>
/// Debian's nginx serving a folder on a free loopback port, run as a child of the test with a config, pid file,
/// temporary paths and logs of its own in a temporary folder; nothing of the system's nginx set-up is read. Every
/// request is in its access log with the Range and If-Range it carried and the bytes sent back.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    // The location rules the README gives for serving the built folder; the test serves with exactly these.
    public const string Locations = """
            location / {
                gzip off;
                add_header Cache-Control "public, no-cache";
            }
        """;

    private readonly Process _process;
    private readonly string _folder;

    private NginxServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    /// <summary>The nginx binary on this machine, or null when there is none.</summary>
    public static string? Binary { get; } = FindBinary();

    /// <summary>
    /// Why the nginx tests are skipped here: nginx is missing and this is not the CI machine (CI set), where
    /// tools/setup installs it and a missing nginx must fail the run. Null when they run.
    /// </summary>
    public static string? SkipReason =>
        Binary is null && !OnCi
            ? "nginx is not installed on this machine (tools/setup installs it from tools/apt-packages.txt)"
            : null;

    public string BaseUrl { get; }

    public string[] Url => ["--content-url", BaseUrl];

    /// <summary>Serves <paramref name="root"/>; <paramref name="http"/> is added to the config's http block.</summary>
    public static NginxServer Start(string root, string http = "")
    {
        Assert.True(Binary is not null, "nginx is not installed (tools/setup installs it)");
        Assert.True(Directory.Exists(root), $"The content is not built: {root}");
        for (var attempt = 0; ; attempt++)
        {
            var folder = Path.Combine(Path.GetTempPath(), "veq-nginx-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var port = FreePort();
            File.WriteAllText(Path.Combine(folder, "nginx.conf"), Config(folder, root, port, http));
            var info = new ProcessStartInfo(Binary!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in new[] { "-p", folder + "/", "-c", Path.Combine(folder, "nginx.conf"), "-e", Path.Combine(folder, "error.log") })
            {
                info.ArgumentList.Add(arg);
            }

            var process = Process.Start(info)!;
            var server = new NginxServer(process, folder, port);
            if (server.WaitListening())
            {
                return server;
            }

            var error = server.ErrorLog();
            server.Dispose();
            // The free port can be taken between asking and binding; anything else is a real failure.
            if (attempt >= 3 || !error.Contains("Address already in use", StringComparison.Ordinal))
            {
                Assert.Fail("nginx did not start: " + error);
            }
        }
    }

    /// <summary>The requests answered so far, oldest first.</summary>
    public IReadOnlyList<Request> Requests()
    {
        var log = Path.Combine(_folder, "access.log");
        return File.Exists(log)
            ? File.ReadAllLines(log).Select(Request.Parse).ToList()
            : [];
    }

    /// <summary>The requests answered so far whose path starts with <paramref name="prefix"/>.</summary>
    public Request[] Under(string prefix) => Requests().Where(r => r.Path.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    public string ErrorLog()
    {
        var log = Path.Combine(_folder, "error.log");
        var stderr = _process.HasExited ? _process.StandardError.ReadToEnd() : string.Empty;
        return stderr + (File.Exists(log) ? File.ReadAllText(log) : string.Empty);
    }

    public void Dispose()
    {
        // The master is ours; it takes its workers down with it.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit();
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A log still being closed; the temp folder is left behind.
        }
    }

    /// <summary>
    /// Kills the worker process (its master starts another on the same socket), so the answers it is sending are
    /// cut mid-way, as a dropped connection would cut them.
    /// </summary>
    public void KillWorker()
    {
        var children = File.ReadAllText($"/proc/{_process.Id}/task/{_process.Id}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var worker = Assert.Single(children);
        using var process = Process.GetProcessById(int.Parse(worker, System.Globalization.CultureInfo.InvariantCulture));
        process.Kill();
    }

    private static string Config(string folder, string root, int port, string http)
    {
        // Run as root, nginx would hand its workers to "nobody", who may not read the test's folders.
        var user = Environment.UserName == "root" ? "user root;" : string.Empty;
        var temp = string.Join("\n    ", new[] { "client_body", "proxy", "fastcgi", "uwsgi", "scgi" }.Select(t => $"{t}_temp_path {folder}/{t};"));
        return $$"""
            daemon off;
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            {{user}}
            events { worker_connections 256; }
            http {
                types {
                    application/octet-stream assetBundle;
                    text/plain txt sha256;
                    application/json json;
                    text/html html;
                    video/mp4 mp4;
                }
                default_type application/octet-stream;
                log_format veq escape=none '$request_method\t$request_uri\t$status\t$http_range\t$http_if_range\t$body_bytes_sent';
                access_log {{folder}}/access.log veq;
                {{temp}}
                {{http}}
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
            {{Locations}}
                }
            }
            """;
    }

    private bool WaitListening()
    {
        var deadline = Stopwatch.StartNew();
        var port = new Uri(BaseUrl).Port;
        while (deadline.Elapsed < TimeSpan.FromSeconds(20) && !_process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                _process.WaitForExit(50);
            }
        }

        return false;
    }

    private static bool OnCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && ci is not ("false" or "0");

    private static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private static string? FindBinary()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries);
        return path.Concat(["/usr/sbin", "/sbin", "/usr/local/sbin"])
            .Select(dir => Path.Combine(dir, "nginx"))
            .FirstOrDefault(File.Exists);
    }

    /// <summary>One line of the access log.</summary>
    internal sealed record Request(string Method, string Path, int Status, string Range, string IfRange, long Sent)
    {
        public static Request Parse(string line)
        {
            var f = line.Split('\t');
            return new Request(f[0], f[1], int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), Dash(f[3]), Dash(f[4]),
                long.Parse(f[5], System.Globalization.CultureInfo.InvariantCulture));
        }

        // nginx logs an absent header as "-".
        private static string Dash(string value) => value == "-" ? string.Empty : value;
    }
}
