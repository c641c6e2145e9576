/*
 * Drives AssetBundleUtils.GetAssetBundle against a loopback pack server and checks the notices,
 * prefs flag, log, cache and callback count it leaves behind. The constructor fills the server and
 * builds a FetchRig on it; each test calls Load before it takes the handler, starts a fetch, then
 * steps frames with Until or Host.Step and asserts. Tests of a later run build a second rig over
 * the same data folder, so what the first one cached is still there. The online state is a static
 * of the shell, which is one reason the class sits in the Statics collection, whose tests xUnit
 * runs one after another.
 */
using Stage.Content;
using Stage.UI;
using VEQ_Utilities;

namespace Veq.Tests.Fetch;

/// <summary>The pack fetch of a piece handler against a loopback server: first fetch, the cached next run, offline, and failures.</summary>
[Collection("Statics")]
public sealed class FetchTests : IDisposable
{
    /// <summary>
    /// Prefs key of the fetched flag. It is the same in the tests that ask for another bundle,
    /// because the flag is looked up by this key and not by the bundle name.
    /// </summary>
    private const string Key = "Soplin Downloaded";

    private readonly PackServer _server = new();
    private readonly FetchRig _rig;

    public FetchTests()
    {
        // The packs are in place before a rig exists, so a test that needs different content calls
        // Put again for the same name before its fetch.
        FetchRig.PutAll(_server);
        _rig = new FetchRig(_server);
    }

    public void Dispose()
    {
        // The rig goes before the server it fetches from. A test may already have disposed the
        // server to simulate its loss, so PackServer.Dispose has to bear a second call.
        _rig.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void A_first_fetch_online_shows_the_download_then_instantiates_records_the_flag_and_calls_back()
    {
        _rig.Load();
        var handler = _rig.Handler;
        AssetBundleUtils.GetAssetBundle(handler, Key, "soplin", "soplin", handler.init, handler.SceneObject);

        // No frame has been stepped yet: the notice must come up within the call itself.
        Assert.True(_rig.Shown("Img_Download"));
        Assert.False(_rig.Cell("Soplin").downloadedMark!.Enabled);

        // Waits on the callback count, since handler.init is what was passed as the callback and
        // it raises callbacks when it runs.
        _rig.Until(() => handler.callbacks > 0);

        var clone = _rig.Engine.Find("soplin(Clone)");
        Assert.NotNull(clone);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        Assert.Equal(1, handler.callbacks);
        Assert.Contains("info: Enter", _rig.Host.LogLines);
        Assert.Equal("Yes", _rig.Engine.Prefs.GetString(Key));
        Assert.False(_rig.Shown("Img_Download"));

        // The bar filled, and went with its notice: it is not left on the camera view.
        var bar = _rig.Engine.Find("Img_Download")!.Transform.Find("Progress")!.SceneObject.GetComponent<Image>()!;
        Assert.Equal(1f, bar.FillAmount);
        Assert.False(bar.Enabled);
        Assert.True(_rig.Cell("Soplin").downloadedMark!.Enabled);
        // The mark belongs to one key: fetching Soplin must not mark a neighbouring cell.
        Assert.False(_rig.Cell("Kestrom").downloadedMark!.Enabled);
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void The_next_run_takes_the_pack_from_the_cache_offline_without_notice_or_flag_write()
    {
        _rig.Load();
        AssetBundleUtils.GetAssetBundle(_rig.Handler, Key, "soplin", "soplin", _rig.Handler.init, null);
        _rig.Until(() => _rig.Handler.callbacks > 0);
        // With the server gone, the second run can get the pack only from the data folder that the
        // first run filled.
        _server.Dispose();

        using var next = new FetchRig(_server, _rig.Data, online: false);
        next.Load();
        var handler = next.Handler;
        AssetBundleUtils.GetAssetBundle(handler, Key, "soplin", "soplin", handler.init, null);
        // Checked before the first frame and not only at the end, because a notice that came up
        // and went again would be gone by then.
        Assert.False(next.Shown("Img_Download"));
        next.Until(() => handler.callbacks > 0);

        Assert.NotNull(next.Engine.Find("soplin(Clone)"));
        // The first fetch logs this line and a cached one does not, which tells the two paths
        // apart.
        Assert.DoesNotContain("info: Enter", next.Host.LogLines);
        Assert.False(next.Shown("Img_Unable"));
        Assert.Empty(next.Errors);
    }

    [Fact]
    public void A_first_fetch_offline_shows_unable_and_never_calls_back()
    {
        _rig.Load();
        // Goes offline after Load and before the fetch, so the rig itself starts up normally and
        // the fetch alone meets the lost connection.
        FetchTestsOffline();
        var handler = _rig.Handler;
        AssetBundleUtils.GetAssetBundle(handler, Key, "soplin", "soplin", handler.init, null);
        // A callback that must not come cannot be waited for, so a fixed number of frames gives it
        // the chance to show up.
        _rig.Host.Step(5);

        Assert.True(_rig.Shown("Img_Unable"));
        Assert.False(_rig.Shown("Img_Download"));
        Assert.Equal(["error: No connection to the internet detected!!!"], _rig.Errors);
        Assert.Equal(0, handler.callbacks);
        Assert.Null(_rig.Engine.Find("soplin(Clone)"));
        // The refusal comes before any network use; a request that was sent and failed would be
        // counted here.
        Assert.Equal(0, _server.RequestsFor("soplin.assetBundle"));
    }

    [Fact]
    public void A_flag_other_than_empty_or_yes_ends_the_fetch_silently()
    {
        _rig.Load();
        // Differs from the recorded "Yes" only in case, so it shows that the flag is compared
        // exactly: "yes" counts neither as fetched nor as unset.
        _rig.Engine.Prefs.SetString(Key, "yes");
        AssetBundleUtils.GetAssetBundle(_rig.Handler, Key, "soplin", "soplin", _rig.Handler.init, null);
        _rig.Host.Step(5);

        // The whole log is empty, so Load must not write to it either, and the same holds for the
        // server's requests below.
        Assert.Empty(_rig.Host.LogLines);
        Assert.Equal(0, _rig.Handler.callbacks);
        Assert.Empty(_server.Requests);
        Assert.Equal("yes", _rig.Engine.Prefs.GetString(Key));
    }

    [Theory]
    [InlineData("missing", "missing")] // 404: the manager gives up
    [InlineData("soplin", "NoSuchTemplate")] // the pack is there, the template is not
    public void A_fetch_without_a_usable_template_shows_unable_and_leaves_the_flag(string bundle, string asset)
    {
        _rig.Load();
        var handler = _rig.Handler;
        AssetBundleUtils.GetAssetBundle(handler, Key, bundle, asset, handler.init, null);
        // The callback never runs here, so the wait is on the bundle manager instead. Both end
        // states are accepted because the 404 case and the absent template case need not end
        // alike; the three frames after it let the fetch routine react.
        _rig.Until(() => _rig.Engine.AssetBundles.GetState(bundle + ".assetBundle") is BundleDownloadState.Finished or BundleDownloadState.Failed);
        _rig.Host.Step(3);

        Assert.Equal(0, handler.callbacks);
        Assert.Equal("", _rig.Engine.Prefs.GetString(Key));
        Assert.True(_rig.Shown("Img_Unable"));
        Assert.False(_rig.Shown("Img_Download"));
        // Exactly one error may start with this prefix; Single ignores other errors, such as those
        // the manager itself logs.
        Assert.Single(_rig.Errors, e => e.StartsWith("error: AssetBundleUtils: " + bundle + ".assetBundle", StringComparison.Ordinal));
        Assert.DoesNotContain("info: Enter", _rig.Host.LogLines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Yes")] // what the run that stopped while opening it left, with the pack gone from the cache since
    public void A_pack_that_cannot_be_opened_shows_unable_leaves_no_flag_and_the_next_run_fetches_the_fixed_pack(string flag)
    {
        // 30,000 nested flow lists: a few KB zipped, and a stack overflow for a recursive reader.
        var deep = new ContentPackWriter().AddTemplate("soplin", "name: soplin\nchildren: " + new string('[', 30_000) + new string(']', 30_000)).ToBytes();
        // Replaces the good pack that the constructor put under this name.
        _server.Put("soplin.assetBundle", deep);
        _rig.Load();
        // Set by hand after Load. With "Yes" the flag claims a pack that the cache does not hold,
        // so the fetch must download in spite of it and then take the claim back.
        _rig.Engine.Prefs.SetString(Key, flag);
        var handler = _rig.Handler;
        AssetBundleUtils.GetAssetBundle(handler, Key, "soplin", "soplin", handler.init, null);
        _rig.Until(() => _rig.Engine.AssetBundles.GetState("soplin.assetBundle") == BundleDownloadState.Failed);
        _rig.Host.Step(3);

        Assert.Equal(0, handler.callbacks);
        Assert.True(_rig.Shown("Img_Unable"));
        Assert.False(_rig.Shown("Img_Download"));
        // A key that is gone and a key holding an empty string both count as not fetched, so
        // either passes.
        Assert.False(_rig.Engine.Prefs.HasKey(Key) && _rig.Engine.Prefs.GetString(Key).Length > 0, "the flag says fetched");
        Assert.Contains("error: Asset bundle 'soplin.assetBundle' was downloaded but cannot be used: template 'soplin' is not valid: soplin.assetBundle/Templates/soplin.yaml:2: not valid YAML: lists and maps are nested more than 100 deep.", _rig.Errors);
        Assert.False(_rig.Engine.AssetBundles.IsCached("soplin.assetBundle"));
        // Nothing of the rejected pack may stay on disk, or the next run could take it from the
        // cache. Only .unpacked entries and the lock folder are allowed to remain; the enumeration
        // throws if the AssetBundles folder itself does not exist.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(Path.Combine(_rig.Data, "AssetBundles"), "*", SearchOption.AllDirectories), e => !e.EndsWith(".unpacked", StringComparison.Ordinal) && !e.Contains("/.locks", StringComparison.Ordinal));

        _server.Put("soplin.assetBundle", FetchRig.Pack("soplin"));
        // Shares the first rig's data folder, so any leftover of the rejected pack or its flag
        // would affect this run.
        using var next = new FetchRig(_server, _rig.Data);
        next.Load();
        AssetBundleUtils.GetAssetBundle(next.Handler, Key, "soplin", "soplin", next.Handler.init, null);
        next.Until(() => next.Handler.callbacks > 0);

        Assert.NotNull(next.Engine.Find("soplin(Clone)"));
        Assert.Equal("Yes", next.Engine.Prefs.GetString(Key));
        Assert.Empty(next.Errors);
    }

    [Fact]
    public void A_nested_template_exists_when_the_call_returns_inside_the_callback()
    {
        _rig.Load();
        var handler = _rig.Handler;
        var nestedAtReturn = false;
        // This callback stands in for handler.init and so has to call it at the end, or the count
        // that Until waits on would stay at 0.
        AssetBundleUtils.GetAssetBundle(handler, Key, "soplin", "soplin", () =>
        {
            AssetBundleUtils.getNestedAsset(handler, "soplin", "Extra");
            // Looked up right after the call, with no frame between, so a nested template placed
            // one frame later would leave this false.
            nestedAtReturn = _rig.Engine.Find("Extra(Clone)") is not null;
            handler.init();
        }, null);
        _rig.Until(() => handler.callbacks > 0);

        Assert.True(nestedAtReturn);
    }

    // A pack whose template is large: it is built over several frames, and the piece is called back only once the
    // whole instance is there; before that nothing of it can be found.
    [Fact]
    public void A_large_template_is_built_over_several_frames_and_the_callback_finds_it_whole()
    {
        const int Parts = 300;
        var template = "name: big\nchildren:\n" + string.Concat(Enumerable.Range(0, Parts).Select(i => $"  - name: Part_{i}\n    transform: {{position: [{i}, 0, 0]}}\n"));
        _server.Put("big.assetBundle", new ContentPackWriter().AddTemplate("big", template).ToBytes());
        _rig.Load();
        // 300 parts at 40 a frame take 8 frames, enough to observe the build while it is under
        // way.
        _rig.Engine.TemplateBudget = new Stage.Yaml.TemplateBudget { PartsPerFrame = 40 };
        var handler = _rig.Handler;
        // Stays null if the callback never ran or could not find the clone, and null fails the
        // comparison with 300.
        int? childrenAtCallback = null;
        AssetBundleUtils.GetAssetBundle(handler, Key, "big", "big", () =>
        {
            childrenAtCallback = _rig.Engine.Find("big(Clone)")?.Transform.ChildCount;
            handler.init();
        }, null);

        var buildingFrames = 0;
        _rig.Until(() =>
        {
            // Counts the polls that saw a build in progress.
            buildingFrames += _rig.Engine.TemplatesBuilding > 0 ? 1 : 0;
            // Being found before the callback is allowed, but only with all 300 children; a partly
            // built instance fails here.
            if (handler.callbacks == 0 && _rig.Engine.Find("big(Clone)") is { } early)
            {
                Assert.Equal(Parts, early.Transform.ChildCount);
            }

            return handler.callbacks > 0;
        });

        Assert.Equal(Parts, childrenAtCallback);
        // Integer division gives 300 / 40 = 7, less 1 is 6: a lower bound with some slack, because
        // a poll can miss the first or last frame of the build.
        Assert.True(buildingFrames >= Parts / 40 - 1, $"built in {buildingFrames} frames");
        Assert.Empty(_rig.Errors);
    }

    // The handler's object goes (a scene change, the piece lost) while its large template is being built: nothing
    // of the instance is put in place and the piece is not called back.
    [Fact]
    public void A_build_whose_handler_is_destroyed_midway_places_nothing()
    {
        var template = "name: big\nchildren:\n" + string.Concat(Enumerable.Range(0, 300).Select(i => $"  - name: Part_{i}\n"));
        _server.Put("big.assetBundle", new ContentPackWriter().AddTemplate("big", template).ToBytes());
        _rig.Load();
        _rig.Engine.TemplateBudget = new Stage.Yaml.TemplateBudget { PartsPerFrame = 40 };
        var handler = _rig.Handler;
        AssetBundleUtils.GetAssetBundle(handler, Key, "big", "big", handler.init, null);
        _rig.Until(() => _rig.Engine.TemplatesBuilding > 0);
        // Two more frames place about 80 further parts of 300, so the build is still unfinished
        // when the handler goes.
        _rig.Host.Step(2);
        Assert.Equal(1, _rig.Engine.TemplatesBuilding);

        Stage.Core.EngineObject.Destroy(handler.SceneObject);
        // An abandoned build must also leave the count, or this wait would not end.
        _rig.Until(() => _rig.Engine.TemplatesBuilding == 0);
        // More frames than the rest of the build would need, so an instance placed late would be
        // found below.
        _rig.Host.Step(20);
        Assert.Null(_rig.Engine.Find("big(Clone)"));
        // Looks for a part by its own name too, since parts could be left loose without their
        // root.
        Assert.Null(_rig.Engine.Find("Part_0"));
        Assert.Equal(0, handler.callbacks);
    }

    [Fact]
    public void The_not_started_form_runs_only_when_started()
    {
        _rig.Load();
        var handler = _rig.Handler;
        var routine = AssetBundleUtils.eGetAssetBundle(handler, Key, "soplin", "soplin", handler.init, null);
        // These frames pass without effect because the returned routine belongs to no one until
        // StartRoutine hands it to the handler.
        _rig.Host.Step(3);
        Assert.False(_rig.Shown("Img_Download"));
        Assert.Empty(_server.Requests);

        handler.StartRoutine(routine);
        _rig.Until(() => handler.callbacks > 0);
        Assert.Equal("Yes", _rig.Engine.Prefs.GetString(Key));
    }

    private static void FetchTestsOffline() => Veq.Shell.Main.internetActive = false;
}
