using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK.Util;

namespace ZorvikU3DSDK;

/// <summary>Loads the host's settings assets: packed values or a ready object, then the environment (MOXARO_ + the field's name in upper case), then the form of every secret.</summary>
/// <remarks>A secret's value is never written to a log line or a failure text; only its setting's name is.</remarks>
public static class HostSettings
{
    /// <summary>The bundle that carries the host's settings objects.</summary>
    public const string BundleName = "hostsettings";

    /// <summary>The prefix of every settings variable of the environment.</summary>
    public const string EnvironmentPrefix = "MOXARO_";

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    // Set while the installed settings came without their bundle: every settings object then starts from its defaults, and the environment still applies.
    private static volatile bool s_bundleMissing;

    /// <summary>Registers the packed settings objects under "Settings/" + their type name and loads the host's settings and keys; false when the bundle is missing.</summary>
    public static bool LoadPacked(string? bundlesFolder = null) => Install(ReadPacked(bundlesFolder));

    /// <summary>Reads the packed settings bundle without registering anything, so it may run on a worker while the window opens, and compiles the main settings' reader on the way; null (and a log line) when the bundle is missing.</summary>
    public static IReadOnlyList<KeyValuePair<string, object>>? ReadPacked(string? bundlesFolder = null)
    {
        var path = Path.Combine(bundlesFolder ?? DataPaths.PackagedFolder, BundleName);
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle == null)
        {
            DebugUtil.LogFailure("Host settings: the bundle '{0}' is missing; the host runs on its default settings and the environment's.", path);
            return null;
        }
        var assets = new List<KeyValuePair<string, object>>();
        foreach (var name in bundle.GetAllAssetNames())
        {
            var asset = bundle.LoadAsset(name);
            if (asset is SettingsAsset packed) assets.Add(new("Settings/" + packed.TypeName, packed));
            // The plug-in configuration is a text resource of its own name.
            else if (asset is TextAsset text && name == "pluginsconfig") assets.Add(new("PluginsConfig", text));
        }
        bundle.Unload(false);
        WarmUp(assets);
        return assets;
    }

    // The largest settings object is read once here, on the worker, and thrown away: its reader is then compiled before the main thread reads it.
    // A failure is left for that read to report.
    private static void WarmUp(List<KeyValuePair<string, object>> assets)
    {
        foreach (var (name, asset) in assets)
        {
            if (name != ConfigurationController.AssetPath || asset is not SettingsAsset packed) continue;
            try
            {
                _ = JsonSerializer.Deserialize(packed.ValuesJson, HostSettingsJson.Default.ConfigurationController);
            }
            catch (JsonException)
            {
            }
        }
    }

    /// <summary>Registers what <see cref="ReadPacked"/> read and loads the host's settings and keys; false when there was no bundle.</summary>
    public static bool Install(IReadOnlyList<KeyValuePair<string, object>>? packed)
    {
        s_bundleMissing = packed == null;
        foreach (var (name, asset) in packed ?? []) Resources.RegisterAsset(name, asset);
        _ = ConfigurationController.Instance;
        _ = DebugConfigController.Instance;
        HostKeys.Load();
        return packed != null;
    }

    /// <summary>The settings registered under <paramref name="path"/>, with the environment and the secret checks applied; null when missing or unreadable.
    /// With no settings bundle installed, a missing object is its defaults with the environment applied.</summary>
    public static T? Load<T>(string path) where T : class, new() => Load<T>(path, out _);

    /// <summary>As <see cref="Load{T}(string)"/>, also giving the names of malformed secrets, which are left empty.</summary>
    internal static T? Load<T>(string path, out List<string> malformed) where T : class, new()
    {
        var settings = Resources.LoadAsset<object>(path) switch
        {
            T ready => ready,
            SettingsAsset packed => Parse<T>(path, packed),
            null when s_bundleMissing => new T(),
            _ => null,
        };
        malformed = settings == null ? [] : Prepare(path, settings);
        return settings;
    }

    /// <summary>Applies the environment and checks the secrets of <paramref name="settings"/>; the names of malformed secrets, which are left empty.</summary>
    internal static List<string> Prepare<T>(string path, T settings) where T : class
    {
        var malformed = new List<string>();
        foreach (var field in typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            ApplyEnvironment(path, settings, field);
            if (field.FieldType == typeof(string) && field.GetValue(settings) == null) field.SetValue(settings, string.Empty);
            var secret = field.GetCustomAttribute<SecretAttribute>();
            if (secret == null) continue;
            var value = (string)field.GetValue(settings)!;
            if (value.Length == 0)
            {
                if (secret.ReportUnset) Once("unset " + path + field.Name, () =>
                    DebugUtil.LogWarning("{0}: {1} is not set; off: {2}.", path, field.Name, secret.Feature));
                continue;
            }
            if (Fits(secret.Form, value)) continue;
            field.SetValue(settings, string.Empty);
            malformed.Add(field.Name);
            Once("malformed " + path + field.Name, () =>
                DebugUtil.LogError("{0}: {1} is malformed (expected {2}); it is treated as unset; off: {3}.", path, field.Name, Describe(secret.Form), secret.Feature));
        }
        return malformed;
    }

    /// <summary>Forgets which settings lines were already written and whether the bundle was missing; for tests.</summary>
    internal static void ResetReports()
    {
        s_bundleMissing = false;
        lock (s_reported) s_reported.Clear();
    }

    private static T? Parse<T>(string path, SettingsAsset packed) where T : class, new()
    {
        try
        {
            var compiled = HostSettingsJson.Default.GetTypeInfo(typeof(T)) as System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>;
            var read = compiled != null ? JsonSerializer.Deserialize(packed.ValuesJson, compiled) : JsonSerializer.Deserialize<T>(packed.ValuesJson, s_json);
            return read ?? new T();
        }
        catch (JsonException e)
        {
            // The path and line say where; the failure text could quote a value, which may be a secret.
            DebugUtil.LogError("{0} (settings object '{1}') is unreadable at {2}, line {3}: a value does not fit its setting or a name is unknown; the settings are not loaded.",
                path, packed.Name, e.Path ?? "$", (e.LineNumber ?? 0) + 1);
            return null;
        }
    }

    private static void ApplyEnvironment(string path, object settings, FieldInfo field)
    {
        var variable = EnvironmentPrefix + field.Name.ToUpperInvariant();
        var text = Environment.GetEnvironmentVariable(variable);
        var alias = field.GetCustomAttribute<EnvironmentAliasAttribute>();
        if (text == null && alias != null)
        {
            variable = alias.Variable;
            text = Environment.GetEnvironmentVariable(variable);
        }
        if (text == null) return;
        var type = field.FieldType;
        object? value = null;
        if (type == typeof(string)) value = text;
        else if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) value = i;
        else if (type == typeof(bool) && bool.TryParse(text, out var b)) value = b;
        else if (type == typeof(bool) && text is "0" or "1") value = text == "1";
        else if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: false, out var e) && Enum.IsDefined(type, e!)) value = e;
        if (value == null)
        {
            DebugUtil.LogError("{0}: the environment variable {1} does not hold a {2}; it is ignored.", path, variable, type.Name);
            return;
        }
        field.SetValue(settings, value);
    }

    private static bool Fits(SecretForm form, string value) => form switch
    {
        SecretForm.Letters16 => value.Length == 16 && value.All(c => c is >= 'a' and <= 'z'),
        SecretForm.AesKeyText => Encoding.UTF8.GetByteCount(value) is 16 or 24 or 32,
        SecretForm.Hex32 => IsHex(value, 32),
        SecretForm.Hex16 => IsHex(value, 16),
        _ => true,
    };

    private static bool IsHex(string value, int bytes) => value.Length == bytes * 2 && value.All(char.IsAsciiHexDigit);

    private static string Describe(SecretForm form) => form switch
    {
        SecretForm.Letters16 => "16 lower-case letters",
        SecretForm.AesKeyText => "a text of 16, 24 or 32 bytes",
        SecretForm.Hex32 => "64 hexadecimal digits",
        SecretForm.Hex16 => "32 hexadecimal digits",
        _ => "any text",
    };

    private static void Once(string key, Action write)
    {
        lock (s_reported)
        {
            if (!s_reported.Add(key)) return;
        }
        write();
    }
}
