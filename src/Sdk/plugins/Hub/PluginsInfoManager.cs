using System.Text.Json;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Scene;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;

namespace Nubrix;

/// <summary>Reads the plug-in configuration resource once and answers whether a plug-in is configured and with what record.</summary>
public sealed class PluginsInfoManager
{
    /// <summary>The resource name of the configuration.</summary>
    public const string ResourceName = "PluginsConfig";

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(PluginConfigJson.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    // Keys in the order they are read, each with its record type.
    private static readonly (string Key, Type Record)[] s_records =
    {
        (Constants.Admob, typeof(AdmobConfigInfo)),
        (Constants.Adjust, typeof(AdjustConfigInfo)),
        (Constants.AdColony, typeof(AdColonyConfigInfo)),
        (Constants.Audience, typeof(AudienceConfigInfo)),
        (Constants.FireBase, typeof(FirebaseConfigInfo)),
        (Constants.FaceBook, typeof(FacebookConfigInfo)),
        (Constants.Chartboost, typeof(ChartboostConfigInfo)),
        (Constants.IronSource, typeof(IronSourceConfigInfo)),
        (Constants.UnityAds, typeof(UnityAdsConfigInfo)),
        (Constants.OneSignal, typeof(OneSignalConfigInfo)),
        (Constants.AppLovin, typeof(AppLovinConfigInfo)),
        (Constants.MAX, typeof(MAXConfigInfo)),
    };

    private static PluginsInfoManager? s_instance;

    /// <summary>The loaded configuration, or null when none could be loaded.</summary>
    public PluginConfigInfo? m_ConfigInfo;

    private PluginsInfoManager() { }

    /// <summary>The one manager, created (and the configuration read) on first use.</summary>
    /// <remarks>A text that does not decipher or parse throws out of the first use; the manager then stays without a configuration.</remarks>
    public static PluginsInfoManager Instance
    {
        get
        {
            if (s_instance != null) return s_instance;
            s_instance = new PluginsInfoManager();
            s_instance.m_ConfigInfo = LoadPluginConfig(true);
            if (s_instance.m_ConfigInfo == null) SDK.FormatWarning("Load Plugin Config Failed!!");
            return s_instance;
        }
    }

    /// <summary>Whether <paramref name="pluginName"/> is configured.</summary>
    public bool UsePlugin(string pluginName) => m_ConfigInfo != null && m_ConfigInfo.m_Map.ContainsKey(pluginName);

    /// <summary>The record under <paramref name="pluginName"/> when it is a <typeparamref name="T"/>; null otherwise, with an error line when the key is absent.</summary>
    public T? GetPluginConfig<T>(string pluginName) where T : PluginsInfoBase
    {
        if (m_ConfigInfo == null || !m_ConfigInfo.m_Map.TryGetValue(pluginName, out var record))
        {
            SDK.FormatError("Don't contain the plugin config : " + pluginName);
            return null;
        }
        return record as T;
    }

    /// <summary>Reads the configuration resource: null when it is missing; a text that does not decipher or parse throws.</summary>
    public static PluginConfigInfo? LoadPluginConfig(bool autoDecrypt)
    {
        var asset = Resources.LoadAsset<TextAsset>(ResourceName);
        if (asset == null)
        {
            SDK.FormatError("the PluginConfig.txt file is not exist!!");
            return null;
        }
        var text = asset.Text;
        if (autoDecrypt)
        {
            if (string.IsNullOrEmpty(EncryptDecrypt.Key))
                SDK.FormatWarning("PluginsConfig is read as plain JSON: the setting EncryptDecrypt_Key is not set.");
            else
                text = EncryptDecrypt.Decrypt(text.Trim()) ?? string.Empty;
        }
        return Parse(text);
    }

    /// <summary>The records of a configuration text: the known keys of its "m_Map" object; empty when "m_Map" is missing or no object.</summary>
    internal static PluginConfigInfo Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        var info = new PluginConfigInfo();
        if (document.RootElement.ValueKind != JsonValueKind.Object
            || !document.RootElement.TryGetProperty("m_Map", out var map)
            || map.ValueKind != JsonValueKind.Object) return info;
        foreach (var (key, type) in s_records)
        {
            if (!map.TryGetProperty(key, out var member)) continue;
            if (member.Deserialize(type, s_json) is PluginsInfoBase record)
            {
                record.pluginName = key;
                info.m_Map[key] = record;
            }
        }
        SDK.FormatDebug("Load PluginConfig.txt from Resources Complete!");
        return info;
    }

    /// <summary>Writes the record enciphered to the data folder's "Resources/PluginsConfig.txt"; an authoring tool.</summary>
    public static void SaveToResourceJson(PluginConfigInfo info)
    {
        var json = new Dictionary<string, object> { ["m_Map"] = info.m_Map.ToDictionary(p => p.Key, p => (object)p.Value) };
        var text = EncryptDecrypt.Encrypt(JsonSerializer.Serialize(json, s_json)) ?? string.Empty;
        var folder = Path.Combine(Moxaro.Engine.Storage.DataPaths.DataFolder, "Resources");
        Moxaro.Engine.Storage.AtomicFile.WriteAllText(Path.Combine(folder, "PluginsConfig.txt"), text);
    }

    /// <summary>Forgets the manager so the next use reads the configuration again; for tests.</summary>
    internal static void ResetForTests() => s_instance = null;
}
