using System.Text;

namespace Veq.ContentBuilder;

/// <summary>
/// The plain files the viewer's connectivity checks ask the content server for: the two probe files and the root
/// page. Written into the server folder so any static server (not only the embedded one) answers them.
/// </summary>
public sealed class ServerPagesBuild
{
    private const string ProbeBody = "OK\n";

    private const string SitePage =
        "<!DOCTYPE html>\n<html><head><title>Murals</title></head><body><p>Murals content server.</p></body></html>\n";

    public ServerPagesBuild(string outputFolder) => ServerFolder = Path.Combine(outputFolder, "server");

    public string ServerFolder { get; }

    /// <summary>Writes what is missing or different; returns how many files were written.</summary>
    public int Run()
    {
        var written = 0;
        foreach (var (path, text) in new[]
                 {
                     ("InternetCheck/InternetCheck.txt", ProbeBody),
                     ("InternetCheck/IntenetCheck.txt", ProbeBody),
                     ("index.html", SitePage),
                 })
        {
            var file = Path.Combine(ServerFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            written += CatalogueBuild.WriteIfChanged(file, Encoding.UTF8.GetBytes(text)) ? 1 : 0;
        }

        return written;
    }
}
