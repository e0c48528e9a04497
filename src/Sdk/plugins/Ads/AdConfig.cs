using System.Globalization;
using System.Text.Json;
using ZorvikU3DSDK;

namespace Nubrix;

/// <summary>The ad mediation's per-network weight tables and per-placement eCPM floors, kept in two enciphered preference entries.</summary>
public sealed class AdConfig
{
    /// <summary>The entry of the general weights.</summary>
    public const string AD_GLOBAL_KEY = "ad/global";

    /// <summary>The entry of the interstitial weights.</summary>
    public const string AD_INTERSIT_GLOBAL = "ad/globalinterstitial";

    // Networks whose records fill the tables, in fill order.
    private static readonly string[] s_networks =
        { Constants.Admob, Constants.Chartboost, Constants.IronSource, Constants.UnityAds, Constants.AdColony, Constants.Audience, Constants.AppLovin };

    private static readonly object syslock = new();
    private static volatile AdConfig? instance;

    /// <summary>Weight per network for ads in general.</summary>
    public Dictionary<string, int> AdWeight { get; } = new(StringComparer.Ordinal);

    /// <summary>Weight per network for interstitials.</summary>
    public Dictionary<string, int> InterstitialWeight { get; } = new(StringComparer.Ordinal);

    /// <summary>eCPM floor per placement.</summary>
    public Dictionary<string, float> AdUnitPlacementEcpmDic { get; } = new(StringComparer.Ordinal);

    /// <summary>The general entry's key.</summary>
    public string AdGlobalKey => AD_GLOBAL_KEY;

    /// <summary>The interstitial entry's key.</summary>
    public string InterstitialKey => AD_INTERSIT_GLOBAL;

    private AdConfig() => ReloadConfigs();

    /// <summary>The one configuration, loaded on first use.</summary>
    public static AdConfig Instance
    {
        get
        {
            if (instance != null) return instance;
            lock (syslock) return instance ??= new AdConfig();
        }
    }

    /// <summary>Loads both tables from their entries or the plug-in configuration and writes them back.</summary>
    public void ReloadConfigs()
    {
        Load(AdWeight, AD_GLOBAL_KEY, r => r.adsWeight);
        Load(InterstitialWeight, AD_INTERSIT_GLOBAL, r => r.interstitialWeight);
        SyncAdConfig();
    }

    /// <summary>Writes both tables to their entries.</summary>
    public void SyncAdConfig()
    {
        Save(AD_GLOBAL_KEY, AdWeight);
        Save(AD_INTERSIT_GLOBAL, InterstitialWeight);
    }

    /// <summary>The general table.</summary>
    public Dictionary<string, int> GetAdWeight() => AdWeight;

    /// <summary>The interstitial table.</summary>
    public Dictionary<string, int> GetInterstitialWeight() => InterstitialWeight;

    /// <summary>The network's general weight; 0 when unknown.</summary>
    public int GetAdWeightByPluginName(string? name) => string.IsNullOrEmpty(name) ? 0 : AdWeight.GetDefault(name, 0);

    /// <summary>The network's interstitial weight; 0 when unknown.</summary>
    public int GetInterstitialWeightByPluginName(string? name) => string.IsNullOrEmpty(name) ? 0 : InterstitialWeight.GetDefault(name, 0);

    /// <summary>The placement's floor; 0 when unknown.</summary>
    public float GetEcpmFloorByAdPlacementID(string? placement) => string.IsNullOrEmpty(placement) ? 0f : AdUnitPlacementEcpmDic.GetDefault(placement, 0f);

    /// <summary>Replaces the general table by the members above 0 and writes both back; nothing when none is above 0.</summary>
    public void UpdateAdConfig(Dictionary<string, int>? newConfig) => Replace(AdWeight, newConfig);

    /// <summary>Replaces the interstitial table by the members above 0 and writes both back; nothing when none is above 0.</summary>
    public void UpdateInterstitialConfig(Dictionary<string, int>? newConfig) => Replace(InterstitialWeight, newConfig);

    /// <summary>Reads a network record's interstitial placement floors; a floor that is no number is logged and skipped.</summary>
    public void ProcessEcpmInfo(AdsPluginInfoBase? config)
    {
        var list = config?.AndroidInterstitialPlacementsWithEcpmFloor;
        if (list == null) return;
        foreach (var pair in list)
        {
            if (pair == null) continue;
            if (float.TryParse(pair.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var floor))
                AdUnitPlacementEcpmDic[pair.key] = floor;
            else
                DebugUtil.LogError("placement {0} ecpm value format error. value is {1}. error is {2}", pair.key, pair.value, Environment.StackTrace);
        }
    }

    private void Replace(Dictionary<string, int> table, Dictionary<string, int>? newConfig)
    {
        if (newConfig == null || !newConfig.Values.Any(v => v > 0)) return;
        table.Clear();
        foreach (var (name, weight) in newConfig)
        {
            if (weight > 0) table[name] = weight;
        }
        SyncAdConfig();
    }

    private void Load(Dictionary<string, int> table, string entry, Func<AdsPluginInfoBase, int> weightOf)
    {
        string text;
        try
        {
            text = Utils.ReadFromLocal(entry, string.Empty);
        }
        catch (Exception e)
        {
            // An entry that does not decipher is as unreadable as one that does not parse: the configuration stands in and the entry is rewritten.
            DebugUtil.LogError("{0} does not decipher: {1}", entry, e.Message);
            Fill(table, weightOf);
            return;
        }
        if (text.Length == 0)
        {
            Fill(table, weightOf);
            return;
        }
        Dictionary<string, int>? stored;
        try
        {
            stored = JsonSerializer.Deserialize<Dictionary<string, int>>(text);
        }
        catch (Exception e)
        {
            DebugUtil.LogError(e.Message);
            Fill(table, weightOf);
            return;
        }
        if (stored == null || !stored.Values.Any(v => v > 0)) return;
        table.Clear();
        foreach (var (name, weight) in stored)
        {
            if (weight > 0) table[name] = weight;
        }
    }

    private void Fill(Dictionary<string, int> table, Func<AdsPluginInfoBase, int> weightOf)
    {
        table.Clear();
        var plugins = PluginsInfoManager.Instance;
        foreach (var name in s_networks)
        {
            if (!plugins.UsePlugin(name)) continue;
            var record = plugins.GetPluginConfig<AdsPluginInfoBase>(name);
            if (record == null || weightOf(record) <= 0) continue;
            table[name] = weightOf(record);
            ProcessEcpmInfo(record);
        }
    }

    private static void Save(string entry, Dictionary<string, int> table)
    {
        var text = JsonSerializer.Serialize(table);
        if (text.Length == 0) return;
        try
        {
            Utils.SaveToLocal(entry, text);
        }
        catch (Exception e)
        {
            // Without the preference cipher the weights stay in memory; the ads go on.
            DebugUtil.LogError("{0} could not be stored: {1}", entry, e.Message);
        }
    }

    /// <summary>Forgets the configuration so the next use loads it again; for tests.</summary>
    internal static void ResetForTests()
    {
        lock (syslock) instance = null;
    }
}
