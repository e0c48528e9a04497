using System.Text.Json;
using System.Text.Json.Serialization;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK;

/// <summary>Loads the host's settings assets from the engine's resources.</summary>
public static class HostSettings
{
    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The settings registered under <paramref name="path"/>: an object of the type as it stands, or packed values read into a new one; null when missing or unreadable.</summary>
    public static T? Load<T>(string path) where T : class, new()
    {
        var asset = Resources.LoadAsset<object>(path);
        T? settings;
        switch (asset)
        {
            case T ready:
                settings = ready;
                break;
            case SettingsAsset packed:
                settings = Parse<T>(path, packed);
                break;
            default:
                return null;
        }
        return settings;
    }

    private static T? Parse<T>(string path, SettingsAsset packed) where T : class, new()
    {
        try
        {
            return JsonSerializer.Deserialize<T>(packed.ValuesJson, s_json) ?? new T();
        }
        catch (JsonException e)
        {
            // The path and line say where; the failure text could quote a value, which may be a secret.
            DebugUtil.LogError("{0} (settings object '{1}') is unreadable at {2}, line {3}: a value does not fit its setting or a name is unknown; the settings are not loaded.",
                path, packed.Name, e.Path ?? "$", (e.LineNumber ?? 0) + 1);
            return null;
        }
    }
}
