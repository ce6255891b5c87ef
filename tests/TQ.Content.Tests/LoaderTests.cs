/*
 * Runs the resource manager and its bundle loader against content that is really packed to disk. A
 * test calls Start to write, pack and mount numbered bundles, requests assets by path, then steps
 * frames through Pump and checks callbacks, statuses, reference counts and the loader's queues.
 * Asynchronous loads advance as frames are stepped, so where an assertion stands between two pumps
 * is part of what it proves. The later tests cover failing loads, releases during a load and
 * content moved to an update folder.
 */
using Engine;
using TQ;
using Xunit;

namespace TQ.Content.Tests;

public class LoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// temporary folder and clock, and Dispose removes the folder afterwards.
    /// </summary>
    readonly ContentFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>Bundles "bN.ab" holding "assets/tN.txt" (and "assets/uN.txt"), with the given dependencies.</summary>
    ResourceManager Start(int count, Dictionary<int, int[]> deps = null, params object[] extra)
    {
        // This bundle holds no assets and is present even when count is 0; none of the tests
        // request anything from it.
        var bundles = new List<object> { new { path = "first/first.ab", assets = Array.Empty<string>() } };
        for (int i = 0; i < count; i++)
        {
            fx.File($"t{i}.txt", $"text {i}").File($"u{i}.txt", $"other {i}");
            // Keys and values are bundle indices: { 1: [0] } gives b1.ab the dependency "b0.ab".
            // An index is not checked against count, so [7] with two bundles names "b7.ab", which
            // the layout does not contain.
            var d = deps != null && deps.TryGetValue(i, out var list) ? list.Select(x => $"b{x}.ab").ToArray() : Array.Empty<string>();
            bundles.Add(new { path = $"b{i}.ab", assets = new[] { $"t{i}.txt", $"u{i}.txt" }, deps = d });
        }
        bundles.AddRange(extra);
        // The order matters: Pack reads the source files and the layout, and StartResources reads
        // the catalogue that Pack wrote.
        fx.Layout(new { version = "1.0.0", bundles });
        fx.Pack();
        return fx.StartResources();
    }

    static AssetBundleLoader Loader(ResourceManager res) => (AssetBundleLoader)res.loader;

    [Fact]
    public void Text_asset_loads_asynchronously_at_a_later_pump_and_synchronously_at_once()
    {
        var res = Start(2);
        EngineObject got = null;
        res.LoadAsync("assets/t0.txt", typeof(TextAsset), (_, o) => got = o);
        // One frame is not enough to deliver the asset: the callback has still not run after it,
        // and Until must step further.
        Pump.Frame();
        Assert.Null(got);
        Assert.True(Pump.Until(() => got != null));
        Assert.Equal("text 0", ((TextAsset)got).Text);

        // t1 was not requested before, so its bundle is loaded and the text decoded within this
        // one call, with no frame stepped.
        var sync = res.LoadSync("assets/t1.txt", typeof(TextAsset));
        Assert.Equal("text 1", ((TextAsset)sync).Text);
    }

    [Fact]
    public void Of_130_bundles_120_load_at_once_and_the_rest_follow_in_order()
    {
        var res = Start(130);
        var loader = Loader(res);
        int done = 0;
        // The callback counts only live objects, since an EngineObject converts to false when it
        // is null or destroyed. Reaching 130 therefore means 130 successes, not just 130 calls.
        for (int i = 0; i < 130; i++) res.LoadAsync($"assets/t{i}.txt", typeof(TextAsset), (_, o) => { if (o) done++; });
        // Requests only queue their bundles; nothing starts until a frame is stepped.
        Assert.Equal(130, loader.waitLoadCount);
        Pump.Frame();
        // The first frame fills the 120 loading slots, which leaves 130 - 120 = 10 bundles
        // waiting.
        Assert.Equal(120, loader.loadingCount);
        Assert.Equal(10, loader.waitLoadCount);
        Assert.Equal(10, loader.waitLoadQueue.Count);
        // Indices start at 0, so b119 is the 120th request and takes the last slot, while b120 is
        // the first left waiting. This shows that the queue is served in request order.
        Assert.Equal(EAssetLoadStatus.Loading, loader.assetbundleCache["b119.ab"].LoadStatus);
        Assert.Equal(EAssetLoadStatus.Wait, loader.assetbundleCache["b120.ab"].LoadStatus);
        Assert.True(Pump.Until(() =>
        {
            // Checked again before each further frame, so the limit must also hold while finished
            // loads give their slots to waiting bundles.
            Assert.True(loader.loadingCount <= AssetBundleLoader.MAX_LOADING);
            return done == 130;
        }));
        Assert.Equal(0, loader.loadingCount);
        Assert.Equal(0, loader.waitLoadCount);
    }

    [Fact]
    public void A_dependency_is_queued_first_and_completes_before_its_dependant()
    {
        var res = Start(2, new() { [1] = new[] { 0 } });
        var loader = Loader(res);
        bool done = false;
        res.LoadAsync("assets/t1.txt", typeof(TextAsset), (_, o) => done = o);
        // One asset was requested, yet two bundles are queued: b1.ab brings in b0.ab.
        Assert.Equal(2, loader.waitLoadQueue.Count);
        Pump.Frame();
        Assert.Equal(new[] { "b0.ab", "b1.ab" }, loader.loadingArray.Select(b => b.AssetPath));
        var dependency = loader.assetbundleCache["b0.ab"];
        var dependant = loader.assetbundleCache["b1.ab"];
        Assert.True(Pump.Until(() =>
        {
            // Looks at the pair between frames; a dependant seen as complete while its dependency
            // is not would fail here, even if both finished later.
            if (dependant.LoadStatus == EAssetLoadStatus.Complete) Assert.Equal(EAssetLoadStatus.Complete, dependency.LoadStatus);
            return done;
        }));
        // The dependant holds one reference on its dependency; unloading the asset releases both bundles.
        Assert.Equal(1u, dependency.RefCount);
        // Passing true unloads without the countdown. No frame is stepped before the next check,
        // so releasing the asset, then b1.ab, then its reference on b0.ab happens inside this
        // call.
        res.Unload("assets/t1.txt", true);
        Assert.Empty(loader.assetbundleCache);
    }

    [Fact]
    public void Two_holders_and_a_request_within_two_seconds_keep_an_asset_alive()
    {
        var res = Start(1);
        var loader = Loader(res);
        EngineObject first = null, second = null;
        uint id1 = res.LoadAsync("assets/t0.txt", typeof(TextAsset), (_, o) => first = o);
        uint id2 = res.LoadAsync("assets/t0.txt", typeof(TextAsset), (_, o) => second = o);
        // The second request joins the load already under way and gets the same id, yet adds its
        // own reference, which is why the count below is 2.
        Assert.Equal(id1, id2);
        Assert.True(Pump.Until(() => first != null && second != null));
        Assert.Same(first, second);
        var asset = res.assets["assets/t0.txt"];
        Assert.Equal(2u, asset.RefCount);

        // The count falls from 2 to 1, so no countdown starts and three seconds of game time
        // change nothing.
        res.Unload("assets/t0.txt", false);
        Pump.Seconds(3);
        Assert.Equal(EAssetLoadStatus.Complete, asset.LoadStatus);

        // The last reference goes. With false the asset enters a countdown and its object stays
        // alive for now.
        res.Unload("assets/t0.txt", false);
        Assert.Equal(EAssetLoadStatus.Unloading, asset.LoadStatus);
        Pump.Seconds(1);
        EngineObject again = null;
        // A request one second into the countdown revives the asset: the callback runs inside the
        // call with the same object, without another load.
        res.LoadAsync("assets/t0.txt", typeof(TextAsset), (_, o) => again = o);
        Assert.Same(first, again);
        // Runs well past the point where the first countdown would have ended, to show that it was
        // cancelled and not merely postponed.
        Pump.Seconds(3);
        Assert.Equal(EAssetLoadStatus.Complete, asset.LoadStatus);
        Assert.Empty(loader.delayUnload);
        Assert.True(first);

        res.Unload("assets/t0.txt", false);
        // With no new request, 2.5 seconds are enough to finish the countdown; the asset, its
        // bundle and the object itself are then gone.
        Pump.Seconds(2.5);
        Assert.Equal(EAssetLoadStatus.Unloaded, asset.LoadStatus);
        Assert.False(res.assets.ContainsKey("assets/t0.txt"));
        Assert.Empty(loader.assetbundleCache);
        Assert.False(first);
    }

    [Fact]
    public void Two_assets_of_one_bundle_hold_it_until_both_are_unloaded_and_UnloadAllDelayAssets_ends_every_countdown()
    {
        var res = Start(1);
        var loader = Loader(res);
        int done = 0;
        res.LoadAsync("assets/t0.txt", typeof(TextAsset), (_, o) => done++);
        res.LoadAsync("assets/u0.txt", typeof(TextAsset), (_, o) => done++);
        Assert.True(Pump.Until(() => done == 2));
        var bundle = loader.assetbundleCache["b0.ab"];
        // Each loaded asset holds one reference on its bundle, whatever the number of requests for
        // that asset.
        Assert.Equal(2u, bundle.RefCount);

        res.Unload("assets/t0.txt", false);
        res.Unload("assets/u0.txt", false);
        Assert.Equal(2, loader.delayUnload.Count);
        // Ends both countdowns at once, with no game time passing. Releasing the second asset
        // takes the bundle's count from 2 to 0, so the bundle is unloaded too.
        res.UnloadAllDelayAssets();
        Assert.Empty(loader.delayUnload);
        Assert.Empty(res.assets);
        Assert.Equal(EAssetLoadStatus.Unloaded, bundle.LoadStatus);
        Assert.False(bundle.Assetbundle);
    }

    [Fact]
    public void A_synchronous_load_takes_its_bundle_out_of_the_wait_queue_and_starts_the_waiting_assets()
    {
        var res = Start(2, new() { [1] = new[] { 0 } });
        var loader = Loader(res);
        EngineObject waiting = null;
        res.LoadAsync("assets/t1.txt", typeof(TextAsset), (_, o) => waiting = o);
        Assert.Equal(2, loader.waitLoadCount);

        // u1 shares b1.ab with the queued t1, so this call must finish b0.ab and b1.ab itself and
        // remove both from the wait queue; otherwise they would be loaded a second time.
        var sync = res.LoadSync("assets/u1.txt", typeof(TextAsset));
        Assert.Equal("other 1", ((TextAsset)sync).Text);
        Assert.Equal(0, loader.waitLoadCount);
        Assert.Equal(EAssetLoadStatus.Complete, loader.assetbundleCache["b0.ab"].LoadStatus);
        Assert.Empty(loader.waitABComplete);
        // The waiting asset has left waitABComplete but is not delivered inside the synchronous
        // call; its callback comes with the next frame.
        Assert.Null(waiting);
        Pump.Frame();
        Assert.Equal("text 1", ((TextAsset)waiting).Text);
    }

    [Fact]
    public void LoadSync_of_a_path_still_loading_returns_the_asset_and_runs_the_pending_callbacks()
    {
        var res = Start(1);
        EngineObject pending = null;
        res.LoadAsync("assets/t0.txt", typeof(TextAsset), (_, o) => pending = o);
        // Puts the bundle in flight, so that LoadSync meets a load already started rather than one
        // still queued.
        Pump.Frame();
        var sync = res.LoadSync("assets/t0.txt", typeof(TextAsset));
        Assert.NotNull(sync);
        // No frame was stepped since LoadSync, so the pending callback must have run inside it,
        // with the same object. Both requests count, hence two references.
        Assert.Same(sync, pending);
        Assert.Equal(2u, res.assets["assets/t0.txt"].RefCount);
        // Clear destroys the asset although two references are still held.
        res.Clear();
        Assert.Empty(res.assets);
        Assert.False(sync);
    }

    [Fact]
    public void An_asset_path_missing_from_the_catalogue_fails_at_the_next_pass()
    {
        var res = Start(1);
        var loader = Loader(res);
        using var log = Log.Capture();
        int calls = 0;
        // Starts as a non-null object so that the null check below proves the callback passed
        // null, and not that it never ran.
        EngineObject got = new TextAsset(null);
        res.LoadAsync("assets/none.txt", typeof(TextAsset), (_, o) => { calls++; got = o; });
        // Even a failure known from the catalogue alone is not reported inside LoadAsync; callers
        // hear of it at the next frame.
        Assert.Equal(0, calls);
        Pump.Frame();
        Assert.Equal(1, calls);
        Assert.Null(got);
        // The failed entry stays in res.assets with the status Error.
        Assert.Equal(EAssetLoadStatus.Error, res.assets["assets/none.txt"].LoadStatus);
        Assert.Empty(loader.waitABComplete);
        Assert.True(log.Contains("not in the catalogue", LogType.Error));
        Assert.Null(res.LoadSync("assets/none2.txt", typeof(TextAsset)));
    }

    [Theory]
    [InlineData("dependency-missing")]
    [InlineData("no-manifest")]
    [InlineData("cycle")]
    public void A_bundle_that_cannot_load_ends_in_error_with_its_listeners_told_and_its_slot_freed(string fault)
    {
        // "dependency-missing" makes b0 need b7.ab, which is not packed; "cycle" makes b0 and b1
        // need each other; "no-manifest" needs no dependencies, as its fault is made after the
        // start.
        var deps = fault switch
        {
            "dependency-missing" => new Dictionary<int, int[]> { [0] = new[] { 7 } },
            "cycle" => new Dictionary<int, int[]> { [0] = new[] { 1 }, [1] = new[] { 0 } },
            _ => null,
        };
        var res = Start(2, deps);
        var loader = Loader(res);
        if (fault == "no-manifest")
        {
            // The update folder holds no manifest either, so the reload leaves Manifest null.
            System.IO.File.Delete(fx.PackagedFile(AssetBundleManifest.BundleFileName));
            res.ReloadManifest();
            Assert.Null(res.Manifest);
        }
        using var log = Log.Capture();
        int calls = 0;
        EngineObject got = new TextAsset(null);
        res.LoadAsync("assets/t0.txt", typeof(TextAsset), (_, o) => { calls++; got = o; });
        Assert.True(Pump.Until(() => calls > 0));
        // One frame more gives a repeated callback the chance to show up before the count is
        // checked.
        Pump.Frame();
        Assert.Equal(1, calls);
        Assert.Null(got);
        Assert.Equal(EAssetLoadStatus.Error, res.assets["assets/t0.txt"].LoadStatus);
        Assert.Equal(0, loader.loadingCount);
        Assert.Equal(0, loader.waitLoadCount);
        Assert.Empty(loader.waitABComplete);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("[ResMgr]"));
        if (fault == "cycle")
        {
            // Each bundle lists only the others: the chain reported is the real one.
            Assert.Equal(new[] { "b1.ab" }, res.Manifest.GetAllDependencies("b0.ab"));
            Assert.Equal(new[] { "b0.ab" }, res.Manifest.GetAllDependencies("b1.ab"));
            Assert.True(log.Contains("bundle dependency cycle : b0.ab -> b1.ab -> b0.ab", LogType.Error));
        }
        // u0 lies in the same faulty bundle, so the synchronous path must fail as well, by
        // returning null.
        Assert.Null(res.LoadSync("assets/u0.txt", typeof(TextAsset)));
    }

    [Fact]
    public void An_out_of_memory_while_loading_ends_that_load_with_an_error_once()
    {
        // The decoder throws in place of a real memory shortage, so a tiny file is enough to reach
        // this path.
        AssetTypes.Register("test-out-of-memory", typeof(TextAsset), _ => throw new OutOfMemoryException("decoder ran out of memory"));
        fx.File("huge.txt", "stands for a huge asset");
        // Both asset paths use one source, which lets LoadSync below try a path that has not
        // failed before.
        var res = Start(0, null, new
        {
            path = "huge.ab",
            assets = new object[]
            {
                new { source = "huge.txt", path = "assets/huge", type = "test-out-of-memory" },
                new { source = "huge.txt", path = "assets/huge2", type = "test-out-of-memory" },
            },
        });
        using var log = Log.Capture();
        int calls = 0;
        EngineObject got = new TextAsset(null);
        res.LoadAsync("assets/huge", typeof(TextAsset), (_, o) => { calls++; got = o; });
        Assert.True(Pump.Until(() => calls > 0));
        // Another second of frames shows that the failed load is not retried or reported twice.
        Pump.Seconds(1);
        Assert.Equal(1, calls);
        Assert.Null(got);
        Assert.Equal(EAssetLoadStatus.Error, res.assets["assets/huge"].LoadStatus);
        Assert.Equal(0, Loader(res).loadingCount);
        Assert.Null(res.LoadSync("assets/huge2", typeof(TextAsset)));
        Assert.True(log.Contains("OutOfMemoryException: decoder ran out of memory", LogType.Error));
    }

    [Fact]
    public void A_bundle_released_while_its_load_is_in_flight_frees_its_slot_and_can_be_loaded_again()
    {
        var res = Start(1);
        var loader = Loader(res);
        res.LoadAsync("assets/t0.txt", typeof(TextAsset), (_, _) => { });
        Pump.Frame();
        Assert.Equal(1, loader.loadingCount);
        // Releases the only reference while the load is running. The bundle leaves the cache and
        // the waiting list at once; its loading slot is checked after the next frame.
        res.Unload("assets/t0.txt", true);
        Assert.Empty(loader.assetbundleCache);
        Assert.Empty(loader.waitABComplete);
        Pump.Frame();
        Assert.Equal(0, loader.loadingCount);

        using var log = Log.Capture();
        EngineObject again = null;
        res.LoadAsync("assets/t0.txt", typeof(TextAsset), (_, o) => again = o);
        Assert.True(Pump.Until(() => again != null));
        // A leftover waiting entry from the abandoned load would show up as this message when the
        // same path is requested again.
        Assert.False(log.Contains("already waiting"));
    }

    [Fact]
    public void A_throwing_scene_listener_is_logged_and_the_other_listeners_still_run()
    {
        var res = Start(1);
        using var log = Log.Capture();
        EngineObject asset = null;
        // Both requests wait for b0.ab, and the throwing listener is registered first, so the
        // asset arrives only if the loader carries on after the exception.
        res.LoadSceneAsync("b0.ab", _ => throw new InvalidOperationException("listener fault"));
        res.LoadAsync("assets/t0.txt", typeof(TextAsset), (_, o) => asset = o);
        Assert.True(Pump.Until(() => asset != null));
        Assert.True(log.Contains("listener fault", LogType.Exception));
        Assert.Equal(0, Loader(res).loadingCount);
        Assert.Equal("b0.ab", res.GetSceneLoadPath("b0.ab"));
        Assert.Equal("never.ab", res.GetSceneLoadPath("never.ab"));
    }

    [Fact]
    public void ReloadManifest_prefers_the_update_folder_and_a_moved_bundle_is_read_from_there()
    {
        var res = Start(2);
        Assert.Empty(res.Manifest.GetAllDependencies("b1.ab"));

        // A second content version where b1 depends on b0, installed into the update folder.
        var update = Path.Combine(fx.Persistent, "update");
        fx.Layout(new
        {
            version = "1.0.1",
            bundles = new object[]
            {
                new { path = "first/first.ab", assets = Array.Empty<string>() },
                new { path = "b0.ab", assets = new[] { "t0.txt", "u0.txt" } },
                new { path = "b1.ab", assets = new[] { "t1.txt", "u1.txt" }, deps = new[] { "b0.ab" } },
            },
        });
        fx.File("t1.txt", "updated text 1");
        // Packs into the update folder and leaves the packaged folder at its first version, so the
        // two manifests differ on whether b1 needs b0.
        var packed = fx.Pack(update);
        res.ReloadManifest();
        Assert.Equal(new[] { "b0.ab" }, res.Manifest.GetAllDependencies("b1.ab"));

        var catalogue = AssetBundleConfigCollection.Create(packed.Catalogue.ToJson());
        // The manifest supplies dependencies, while the catalogue decides where a bundle is read
        // from. Only b1.ab is switched to the update folder here; b0.ab keeps its packed location.
        catalogue.GetConfigByBundlePath("b1.ab").location = 1;
        res.SetAbConfigCollection(catalogue);
        Assert.Equal("updated text 1", ((TextAsset)res.LoadSync("assets/t1.txt", typeof(TextAsset))).Text);

        // Both copies have to go, as the reload looks in the packaged folder as well as the update
        // folder. The old manifest is then dropped, not kept.
        System.IO.File.Delete(Path.Combine(update, AssetBundleManifest.BundleFileName));
        System.IO.File.Delete(fx.PackagedFile(AssetBundleManifest.BundleFileName));
        using var log = Log.Capture();
        res.ReloadManifest();
        Assert.Null(res.Manifest);
        Assert.True(log.Contains("assetbundlemainfest is null! persistentpath : " + update, LogType.Error));
    }
}
