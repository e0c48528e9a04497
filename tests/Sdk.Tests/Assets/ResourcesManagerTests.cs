/*
 * Exercises ResourcesManager on real bundles written to a temporary download folder: synchronous
 * and asynchronous loads, the object cache, the timed release of bundles, dependency depth, the
 * limit on open requests and the reload after a finished download. Bundle writes the files and
 * Depends installs a version list that says which bundle needs which. Time and frames move by
 * hand, through _s.Now and SdkAssetScope.Step, so timed behaviour shows only after both. The
 * manager is a singleton reached through M, and whatever its creation reads must be set up before
 * M is first used.
 */
using Moxaro.Engine.Assets;
using SDKEvents;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Event;

namespace Moxaro.Sdk.Tests.Assets;

public sealed class ResourcesManagerTests : IDisposable
{
    private readonly SdkAssetScope _s = new();

    public void Dispose() => _s.Dispose();

    private ResourcesManager M => ResourcesManager.Instance;

    /// <summary>Writes the bundle "name.ab" (name may hold folders) with text objects into the download folder.</summary>
    private void Bundle(string name, params (string Object, string Text)[] objects)
    {
        // The writer's name cannot stand in for the path: "ui/icons" gives the bundle name
        // "ui_icons" but the file ui/icons.ab, whose folder is created first.
        var writer = new BundleWriter(name.Replace('/', '_'));
        foreach (var (o, t) in objects) writer.AddText(o, t);
        var path = _s.DownloadFolder + "/" + name + ".ab";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteTo(path);
    }

    private static void Depends(params (string Bundle, string[] On)[] entries)
    {
        // Puts the entries into a single group and installs it as the version list. Bundle names
        // here carry ".ab", unlike those given to Bundle.
        var group = new VersionItemInfo();
        foreach (var (b, on) in entries) group.Add(b, new AssetBundleInfo { AssetBundleName = b, DependenciesBundleNames = on });
        var info = new VersionInfo { Version = "v1" };
        info.Add("g", group);
        VersionManager.Instance.SetVersions(info, null);
    }

    [Fact]
    public void Creation_forces_bundle_mode_and_installs_the_key()
    {
        SdkAssetScope.Config(new AssetConfigController { EnhancedEncryptionSecret = "k" });
        // Cleared first so that a key found afterwards must come from the creation, and cleared at
        // the end because it is static and would reach later tests.
        BundleDecryption.SetKey(null);

        // Reading M is the action under test, so it must follow the configuration.
        _ = M;

        Assert.True(AssetConfigController.Instance.UseAssetBundle);
        Assert.True(BundleDecryption.HasKey);
        BundleDecryption.SetKey(null);
    }

    [Fact]
    public void A_synchronous_load_caches_its_object_and_releases_its_bundle_twenty_seconds_later()
    {
        Bundle("ui/icons", ("coin", "gold"));

        // The path is folders, bundle, then object. It is asked for in mixed case, yet the cache
        // key and the bundle name are in lower case.
        var coin = M.LoadResource<TextAsset>("UI/Icons/Coin");

        Assert.Equal("gold", coin?.Text);
        Assert.True(M.dicCacheObject.ContainsKey("ui/icons/coin"));
        Assert.True(M.AssetBundleCache.CheckAssetBundleExists("ui/icons.ab"));
        // 19.5 and then 20.5 seconds bracket the limit; the step after each move lets the manager
        // act on the new time.
        _s.Now += 19.5f;
        SdkAssetScope.Step();
        Assert.True(M.AssetBundleCache.CheckAssetBundleExists("ui/icons.ab"));
        _s.Now += 1f;
        SdkAssetScope.Step();
        Assert.False(M.AssetBundleCache.CheckAssetBundleExists("ui/icons.ab"));
    }

    [Fact]
    public void A_cached_object_is_served_for_120_seconds_and_dropped_at_the_next_miss_after()
    {
        Bundle("ui/icons", ("coin", "gold"), ("gem", "blue"));
        var first = M.LoadResource<TextAsset>("ui/icons/coin");
        // With the file deleted and the caches cleared, only the entry put in by hand can answer
        // for coin.
        File.Delete(_s.DownloadFolder + "/ui/icons.ab");
        M.Clear();
        M.dicCacheObject["ui/icons/coin"] = new CacheObject { obj = first, time = _s.Now };

        _s.Now += 100f;
        Assert.Same(first, M.LoadResource<TextAsset>("ui/icons/coin"));
        // At 130 seconds the entry is overdue but still served, since a hit does not sweep. The
        // miss on gem does, and it drops coin, so the hit at 100 seconds did not renew the entry's
        // time.
        _s.Now += 30f;
        Assert.Same(first, M.LoadResource<TextAsset>("ui/icons/coin"));
        Assert.Null(M.LoadResource<TextAsset>("ui/icons/gem"));
        Assert.False(M.dicCacheObject.ContainsKey("ui/icons/coin"));
    }

    [Fact]
    public void A_dependency_chain_stops_below_level_six_and_the_asset_still_loads()
    {
        var names = Enumerable.Range(0, 8).Select(i => "c" + i).ToArray();
        for (var i = 0; i < names.Length; i++) Bundle(names[i], ("x", "level " + i));
        // Each bundle needs the next: c0.ab lists c1.ab, and so on up to c7.ab, which lists
        // nothing.
        Depends(names.Select((n, i) => (n + ".ab", i + 1 < names.Length ? new[] { names[i + 1] + ".ab" } : Array.Empty<string>())).ToArray());

        var x = M.LoadResource<TextAsset>("c0/x");

        Assert.Equal("level 0", x?.Text);
        // c0 is level 0, so c6 at level 6 is the last one opened; c7 is skipped with a log line
        // instead of failing the load.
        for (var i = 0; i <= 6; i++) Assert.True(M.AssetBundleCache.CheckAssetBundleExists("c" + i + ".ab"));
        Assert.False(M.AssetBundleCache.CheckAssetBundleExists("c7.ab"));
        Assert.True(_s.Logged("LoadBundle, path = c7.ab, dependency stack reach max count(6"));
    }

    [Fact]
    public void Sixty_queued_bundles_open_fifty_at_a_time()
    {
        var loaded = 0;
        for (var i = 0; i < 60; i++)
        {
            Bundle("q" + i, ("x", "q"));
            M.LoadAssetBundleAsync("q" + i + ".ab", l => { if (l.Bundle != null) loaded++; });
        }

        SdkAssetScope.Step();
        Assert.Equal(50, M.RequestsInFlight);
        var most = 0;
        SdkAssetScope.StepUntil(() =>
        {
            // Sampled on each check before the end is tested, so the peak also covers the refill
            // with the last ten.
            most = Math.Max(most, M.RequestsInFlight);
            return !M.IsLoading;
        });

        Assert.Equal(60, loaded);
        Assert.Equal(50, most);
        Assert.Equal(0, M.RequestsInFlight);
    }

    [Fact]
    public void A_finish_event_unloads_a_referenced_bundle_and_the_next_load_opens_the_new_file()
    {
        Bundle("ui/home", ("title", "old"));
        M.SetAlwaysCache(true);
        // With addToCache false the text stays out of the object cache, so the second load has to
        // go back to the bundle.
        Assert.Equal("old", M.LoadResource<TextAsset>("ui/home/title", addToCache: false)?.Text);
        M.AssetBundleCache.GetAssetBundle("ui/home.ab");
        M.AssetBundleCache.GetAssetBundle("ui/home.ab");
        Bundle("ui/home", ("title", "new"));

        EventManager.Instance.Trigger<DownloadFileEvent>().Data("ui/home.ab", "finish", 10, string.Empty).Trigger();

        Assert.False(M.AssetBundleCache.CheckAssetBundleExists("ui/home.ab"));
        Assert.Equal("new", M.LoadResource<TextAsset>("ui/home/title", addToCache: false)?.Text);
    }

    [Fact]
    public void An_asynchronous_load_answers_once_cached_at_once_missing_with_null_and_again_after_a_release()
    {
        Bundle("ui/home", ("title", "old"));
        var answers = new List<string?>();
        M.LoadResourceAsync<TextAsset>("ui/home/title", t => answers.Add(t?.Text));
        SdkAssetScope.StepUntil(() => answers.Count == 1);
        M.LoadResourceAsync<TextAsset>("ui/home/title", t => answers.Add("cached:" + t?.Text));
        // There is no step between the call and this check, so a cached object must be answered
        // before the call returns.
        Assert.Equal(new[] { "old", "cached:old" }, answers);

        M.LoadResourceAsync<TextAsset>("ui/none/title", t => answers.Add(t?.Text ?? "none"));
        SdkAssetScope.StepUntil(() => answers.Count == 3);
        // Gives a repeated answer time to arrive; it would take index 3 and break the last
        // assertion.
        SdkAssetScope.Step(5);
        Assert.Equal("none", answers[2]);

        Bundle("ui/home", ("title", "new"));
        EventManager.Instance.Trigger<DownloadFileEvent>().Data("ui/home.ab", "finish", 10, string.Empty).Trigger();
        // Without this a cached "old" object could answer and the new file would go unread.
        M.dicCacheObject.Clear();
        M.LoadResourceAsync<TextAsset>("ui/home/title", t => answers.Add(t?.Text));
        SdkAssetScope.StepUntil(() => answers.Count == 4);
        Assert.Equal("new", answers[3]);
    }

    [Fact]
    public void Bundles_that_depend_on_each_other_each_complete_once()
    {
        Bundle("a", ("x", "a"));
        Bundle("b", ("x", "b"));
        Depends(("a.ab", ["b.ab"]), ("b.ab", ["a.ab"]));
        var done = new List<string>();

        M.LoadAssetBundleAsync("a.ab", l => done.Add(l.Name));
        M.LoadAssetBundleAsync("b.ab", l => done.Add(l.Name));
        SdkAssetScope.StepUntil(() => done.Count == 2);
        SdkAssetScope.Step(5);

        // Sorted because either bundle may complete first; the five extra frames above would
        // expose a second completion.
        Assert.Equal(new[] { "a.ab", "b.ab" }, done.Order());
        Assert.False(M.IsLoading);
    }
}
