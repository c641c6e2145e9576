/*
 * Checks that resource lookups stay within the resources folder. Rooted paths, parent steps and
 * symbolic links that lead out must give null or an empty array plus a warning, while links that
 * stay inside are followed. xUnit builds a new instance for each case, so the constructor gives
 * each one its own folder, engine and empty log sink, and the exact warning counts depend on no
 * other case.
 */
using Stage.Logging;

namespace Stage.Tests.ResourceLoading;

using Stage.Resources;

/// <summary>Paths from scenes and packs are outside input: nothing outside the resources folder is ever read.</summary>
public sealed class ResourcePathTests : IDisposable
{
    private readonly ResourceFolder _res = new();

    public ResourcePathTests()
    {
        // The file really exists, so null for "../outside/secret" can't be put down to a missing
        // file.
        _res.Dir.Write("outside/secret.txt", "outside the resources folder");
        _res.Write("inside.txt", "inside");
    }

    public void Dispose() => _res.Dispose();

    private Resources Resources => _res.Resources;

    [Theory]
    [InlineData("../outside/secret")]
    [InlineData("Media List/../../outside/secret")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("//etc/hostname")]
    [InlineData("C:/Windows/win")]
    [InlineData("..\\outside\\secret")]
    [InlineData("inside\0")]
    public void Absolute_and_parent_paths_are_refused_with_one_warning(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
        var anyKind = typeof(object);
        Assert.Null(Resources.Load(path, anyKind));

        // One entry per call: asking again for a refused path, through the other overload, warns
        // again.
        Assert.Equal(2, _res.Sink.Entries.Count);
        Assert.All(_res.Sink.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
        Assert.DoesNotContain('\0', _res.Sink.Entries[0].Text);
    }

    [Theory]
    [InlineData("link", "outside/secret.txt", "link")]
    [InlineData("Media List", "outside", "Media List/secret")]
    [InlineData("relative", "../outside/secret.txt", "relative")]
    public void Links_that_lead_outside_the_folder_are_refused_with_one_warning(string linkName, string target, string path)
    {
        // A file link needs the extension, because Load is given the path without it; a folder
        // link has none.
        var full = Path.Combine(_res.Dir["res"], linkName + (path == linkName ? ".txt" : ""));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // A target starting with ".." stays relative, so it resolves from the link's own folder;
        // "outside" becomes a full path.
        var absolute = Path.IsPathRooted(target) || target.StartsWith("..") ? target : _res.Dir[target];
        if (Directory.Exists(_res.Dir[target]))
        {
            Directory.CreateSymbolicLink(full, absolute);
        }
        else
        {
            File.CreateSymbolicLink(full, absolute);
        }

        Assert.Null(Resources.Load<TextAsset>(path));

        var warning = Assert.Single(_res.Sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("outside the resources folder", warning.Text);
    }

    [Fact]
    public void A_folder_linked_from_outside_gives_nothing_to_LoadAll()
    {
        Directory.CreateSymbolicLink(Path.Combine(_res.Dir["res"], "Thumbs"), _res.Dir["outside"]);

        Assert.Empty(Resources.LoadAll<TextAsset>("Thumbs"));
        // The folder is refused once as a whole, not once per file in it.
        Assert.Single(_res.Sink.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Links_that_stay_inside_the_folder_are_followed()
    {
        _res.Write("Real/real.txt", "real");
        File.CreateSymbolicLink(Path.Combine(_res.Dir["res"], "alias.txt"), "Real/real.txt");
        Directory.CreateSymbolicLink(Path.Combine(_res.Dir["res"], "Alias"), Path.Combine(_res.Dir["res"], "Real"));

        Assert.Equal("real", Resources.Load<TextAsset>("alias")?.Text);
        Assert.Equal("real", Resources.Load<TextAsset>("Alias/./real")?.Text);
        Assert.Empty(_res.Sink.Entries);
    }
}
