using System.Text.Json;
using Stage.Yaml;

namespace Veq;

/// <summary>
/// Lays a content folder over the app's own, for content authors and tests: a temporary folder gets the base
/// content, then the overlay's files on top (same path replaces). The build list keeps the base scenes in order and
/// adds the overlay's build-list entries and scene files after them. Links are not followed, so an overlay cannot
/// reach outside itself.
/// </summary>
public sealed class ContentLayers : IDisposable
{
    private ContentLayers(string folder) => Folder = folder;

    /// <summary>The merged content folder.</summary>
    public string Folder { get; }

    /// <summary>Builds the merged folder; throws <see cref="IOException"/> when a folder cannot be read or written.</summary>
    public static ContentLayers Merge(string baseFolder, string overlayFolder, string? tempRoot = null)
    {
        if (!Directory.Exists(overlayFolder))
        {
            throw new DirectoryNotFoundException($"the content folder '{overlayFolder}' does not exist");
        }

        var folder = Path.Combine(tempRoot ?? Path.GetTempPath(), "veq-content-" + Guid.NewGuid().ToString("N"));
        var layers = new ContentLayers(folder);
        try
        {
            Directory.CreateDirectory(folder);
            var baseList = ReadList(Path.Combine(baseFolder, "scenes", "build.yaml"));
            var overlayList = ReadList(Path.Combine(overlayFolder, "scenes", "build.yaml"));
            if (Directory.Exists(baseFolder))
            {
                Copy(baseFolder, folder);
            }

            Copy(overlayFolder, folder);
            var overlayScenes = Path.Combine(overlayFolder, "scenes");
            var added = Directory.Exists(overlayScenes)
                ? Directory.EnumerateFiles(overlayScenes, "*.yaml").Select(Path.GetFileNameWithoutExtension).OfType<string>()
                    .Where(n => n != "build").Order(StringComparer.Ordinal).ToList()
                : [];
            var list = baseList.Concat(overlayList).Concat(added).Distinct(StringComparer.Ordinal).ToList();
            Directory.CreateDirectory(Path.Combine(folder, "scenes"));
            File.WriteAllLines(Path.Combine(folder, "scenes", "build.yaml"), list.Select(n => "- " + JsonSerializer.Serialize(n)));
            return layers;
        }
        catch
        {
            layers.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Folder))
            {
                Directory.Delete(Folder, recursive: true);
            }
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static List<string> ReadList(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            return [.. SceneFile.ParseNameList(SceneFile.ReadText(path), path)];
        }
        catch (SceneFileException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null)
            {
                continue;
            }

            var target = Path.Combine(to, entry.Name);
            if (entry is DirectoryInfo dir)
            {
                Directory.CreateDirectory(target);
                Copy(dir.FullName, target);
            }
            else
            {
                File.Copy(entry.FullName, target, overwrite: true);
            }
        }
    }
}
