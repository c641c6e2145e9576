/*
 * Asks for files that must stay out of reach and checks that the answer is a refusal without the
 * secret text. Each case starts a server over a folder holding one ordinary pack, dot files and
 * links leading outside, then sends its target through RawHttp, since HttpClient would tidy the
 * path first.
 */
namespace Veq.Server.Tests;

public class TraversalTests
{
    /// <summary>
    /// The targets vary one idea: plain, percent-encoded, mixed and backslash forms of "..",
    /// doubled slashes, links, dot files and a NUL after a real name. In %252e a first decoding
    /// gives %2e and only a second gives a dot.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/AssetBundles/../../secret.txt")]
    [InlineData("/AssetBundles/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/AssetBundles/%2E%2E%2F%2E%2E%2Fsecret.txt")]
    [InlineData("/AssetBundles/..%2f..%2fsecret.txt")]
    [InlineData("/AssetBundles/..%5c..%5csecret.txt")]
    [InlineData("/AssetBundles/..\\..\\secret.txt")]
    [InlineData("/AssetBundles/%252e%252e/%252e%252e/secret.txt")]
    [InlineData("/AssetBundles/.%2e/.%2e/secret.txt")]
    [InlineData("//AssetBundles/../../secret.txt")]
    [InlineData("/AssetBundles//..//..//secret.txt")]
    [InlineData("/AssetBundles/outside/secret.txt")]
    [InlineData("/AssetBundles/outside.txt")]
    [InlineData("/AssetBundles/.env")]
    [InlineData("/AssetBundles/.git/config")]
    [InlineData("/AssetBundles/%2egit/config")]
    [InlineData("/AssetBundles/x.pack%00")]
    [InlineData("/AssetBundles/.env.sha256")]
    public async Task Paths_out_of_the_root_links_and_dot_files_are_refused(string target)
    {
        await using var s = await Served.StartAsync(r =>
        {
            r.Add("AssetBundles/x.pack", 10);
            // Holds the secret text itself, so serving the file would show in the answer.
            r.Write("AssetBundles/.env", System.Text.Encoding.ASCII.GetBytes(ContentRoot.Secret));
            r.Write("AssetBundles/.git/config", System.Text.Encoding.ASCII.GetBytes(ContentRoot.Secret));
            // Links inside the root that lead out of it.
            Directory.CreateSymbolicLink(Path.Combine(r.Root, "AssetBundles", "outside"), r.Parent);
            File.CreateSymbolicLink(Path.Combine(r.Root, "AssetBundles", "outside.txt"),
                Path.Combine(r.Parent, "secret.txt"));
        });

        var (status, text) = await RawHttp.GetAsync(s.Server.Port, target);

        // Either refusal will do, as a malformed path may be turned down before any file is looked
        // for.
        Assert.True(status is 400 or 404, $"{target} answered {status}");
        Assert.DoesNotContain(ContentRoot.Secret, text, StringComparison.Ordinal);
    }
}
