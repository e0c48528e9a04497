/*
 * Checks how AdConfig fills its general and its interstitial weight table, and what it stores
 * afterwards. Each test opens a PluginScope with a configuration and plants any stored entries
 * before it first reads AdConfig.Instance, because the tables are filled by then. The two entries
 * are judged separately: a readable one is used even if it is empty, while an absent or unreadable
 * one is filled from the configured networks.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Storage;
using Nubrix;
using ZorvikU3DSDK;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class AdConfigTests
{
    /// <summary>
    /// The weights are picked to separate the tables: Admob can enter only the general one,
    /// UnityAds only the interstitial one, and MAX enters neither despite its 9s. Placement "u" has
    /// two floors, so a test can tell which network was read last; "x" is a floor that cannot be
    /// parsed.
    /// </summary>
    private const string Networks = """
        {"m_Map": {
          "Admob": {"adsWeight": 3, "interstitialWeight": 0, "AndroidInterstitialPlacementsWithEcpmFloor": [{"key": "u", "value": "1.5"}, {"key": "bad", "value": "x"}]},
          "UnityAds": {"adsWeight": 0, "interstitialWeight": 4, "AndroidInterstitialPlacementsWithEcpmFloor": [{"key": "u", "value": "2.5"}]},
          "MAX": {"adsWeight": 9, "interstitialWeight": 9}}}
        """;

    [Fact]
    public void Empty_object_entry_keeps_the_table_empty_and_is_written_back()
    {
        using var scope = new PluginScope(Networks);
        Utils.SaveToLocal(AdConfig.AD_GLOBAL_KEY, "{}");
        var config = AdConfig.Instance;
        Assert.Empty(config.AdWeight);
        Assert.Equal("{}", Utils.ReadFromLocal(AdConfig.AD_GLOBAL_KEY, "absent"));
        // The other entry was absent: it fills from the configuration.
        Assert.Equal(new Dictionary<string, int> { ["UnityAds"] = 4 }, config.InterstitialWeight);
    }

    [Fact]
    public void Entry_that_is_not_json_logs_one_error_and_takes_the_configured_networks()
    {
        using var scope = new PluginScope(Networks);
        Utils.SaveToLocal(AdConfig.AD_GLOBAL_KEY, "not json");
        // A zero weight is dropped on reading, so only B remains.
        Utils.SaveToLocal(AdConfig.AD_INTERSIT_GLOBAL, "{\"A\": 0, \"B\": 5}");
        var config = AdConfig.Instance;
        Assert.Equal(new Dictionary<string, int> { ["Admob"] = 3 }, config.AdWeight);
        Assert.Equal(new Dictionary<string, int> { ["B"] = 5 }, config.InterstitialWeight);
        // One unreadable entry, one unreadable floor.
        Assert.Equal(2, scope.Lines(LogLevel.Error).Count());
        Assert.Contains(scope.Lines(LogLevel.Error), l => l.StartsWith("placement bad ecpm value format error. value is x.", StringComparison.Ordinal));
        // The interstitial table came from its stored entry, so UnityAds was not read and its 2.5
        // did not replace Admob's 1.5.
        Assert.Equal(1.5f, config.GetEcpmFloorByAdPlacementID("u"));
        Assert.Equal("{\"Admob\":3}", Utils.ReadFromLocal(AdConfig.AD_GLOBAL_KEY, ""));
    }

    [Fact]
    public void Entry_that_does_not_decipher_counts_as_unreadable_and_is_rewritten()
    {
        using var scope = new PluginScope(Networks);
        // Written straight to Prefs, past Utils.SaveToLocal, so the text is not in the form
        // ReadFromLocal can decipher.
        Prefs.SetString(AdConfig.AD_GLOBAL_KEY, "bm90IGEgY2lwaGVy");
        var config = AdConfig.Instance;
        Assert.Equal(new Dictionary<string, int> { ["Admob"] = 3 }, config.AdWeight);
        // Filters by key because the unreadable floor in Networks logs an error as well.
        Assert.Single(scope.Lines(LogLevel.Error), l => l.Contains(AdConfig.AD_GLOBAL_KEY));
        Assert.Equal("{\"Admob\":3}", Utils.ReadFromLocal(AdConfig.AD_GLOBAL_KEY, ""));
    }

    [Fact]
    public void Max_only_leaves_both_tables_empty_and_stores_empty_objects()
    {
        using var scope = new PluginScope();
        var config = AdConfig.Instance;
        Assert.Empty(config.AdWeight);
        Assert.Empty(config.InterstitialWeight);
        Assert.Equal("{}", Utils.ReadFromLocal(AdConfig.AD_GLOBAL_KEY, ""));
        Assert.Equal("{}", Utils.ReadFromLocal(AdConfig.AD_INTERSIT_GLOBAL, ""));
    }

    [Fact]
    public void Floor_read_last_wins_and_updates_take_only_positive_weights()
    {
        using var scope = new PluginScope(Networks);
        var config = AdConfig.Instance;
        // Admob fills the general table first, UnityAds the interstitial one after it.
        Assert.Equal(2.5f, config.GetEcpmFloorByAdPlacementID("u"));
        // An update without a positive weight is ignored, so Admob keeps its 3. The next one has
        // one positive weight and replaces the whole table: Admob is gone, X is dropped and the
        // result is stored.
        config.UpdateAdConfig(new Dictionary<string, int> { ["X"] = 0 });
        Assert.Equal(3, config.GetAdWeightByPluginName("Admob"));
        config.UpdateAdConfig(new Dictionary<string, int> { ["X"] = 0, ["Y"] = 2 });
        Assert.Equal(new Dictionary<string, int> { ["Y"] = 2 }, config.AdWeight);
        Assert.Equal("{\"Y\":2}", Utils.ReadFromLocal(AdConfig.AD_GLOBAL_KEY, ""));
    }
}
