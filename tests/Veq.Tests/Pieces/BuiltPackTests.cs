/*
 * Takes built asset bundles from the test output through the steps a running app depends on: the
 * file must match its hash sidecar, open as a content pack, and yield a template that instantiates
 * with renderers and without logged errors or warnings.
 */
using System.Security.Cryptography;
using Stage.App;
using Stage.Content;
using Stage.Render;

namespace Veq.Tests.Pieces;

[Collection("Statics")]
public class BuiltPackTests
{
    private static string Packs => Path.Combine(AppContext.BaseDirectory, "content", "server", "AssetBundles");

    [Theory]
    [InlineData("soplin", "Soplin")]
    [InlineData("kestrom", "Kestrom")]
    [InlineData("orvane", "Orvane")]
    [InlineData("ikarn", "Ikarn")]
    [InlineData("qualtor", "Qualtor")]
    [InlineData("lodrin", "Lodrin")]
    [InlineData("mavrel", "Mavrel_Panel_Mavrel1")]
    public void Each_built_pack_opens_matches_its_sidecar_and_instantiates_its_template(string bundle, string template)
    {
        var file = Path.Combine(Packs, bundle + ".assetBundle");
        var sidecar = File.ReadAllText(file + AssetBundleManager.HashSuffix).Trim();
        // The sidecar holds the lowercase hex SHA-256 of the whole file. It is trimmed first,
        // because the comparison is exact and a trailing newline would fail it.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))), sidecar);

        // A fresh GUID folder per case keeps persistent data of one run out of the next.
        var data = Path.Combine(Path.GetTempPath(), "veq-packs-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(new EngineSettings { PersistentDataPath = data, ResourcesPath = Path.Combine(AppContext.BaseDirectory, "content", "resources") });
        host.Engine.Kinds.RegisterAssembly(typeof(Veq.Shell.Main).Assembly);
        Veq.Rendering.ContentShaders.Register(host.Engine);
        var pack = ContentPack.Open(file, host.Engine);
        var instance = host.Engine.Instantiate(pack.LoadTemplate(template)!);

        Assert.Equal(template + "(Clone)", instance.Name);
        Assert.NotEmpty(instance.GetComponentsInChildren<Renderer>());
        // Problems that are only logged, not thrown, surface here.
        Assert.DoesNotContain(host.LogLines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
    }
}
