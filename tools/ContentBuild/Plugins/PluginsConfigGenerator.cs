using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Moxaro.Engine.Assets;

namespace Moxaro.ContentBuild;

/// <summary>Packs plugins/pluginsconfig.json into the host settings bundle as the text "pluginsconfig", enciphered under the plug-in configuration key when one is set.</summary>
/// <remarks>
/// The key is the setting EncryptDecrypt_Key: the environment's MOXARO_ENCRYPTDECRYPT_KEY, else the packed host key settings (empty in the
/// repository), so without a key the text ships as plain JSON. Secret fields (SDK keys, tokens, app keys and secrets) must be empty in the
/// source: their values come from settings at run time, never from a file in the repository.
/// </remarks>
public sealed class PluginsConfigGenerator : IContentGenerator
{
    private const string Source = "plugins/pluginsconfig.json";
    private static readonly string[] s_secretNames = { "SDKKey", "appToken", "iOSAppSecret", "AndroidAppSecret", "iOSAppKey", "AndroidAppKey" };

    /// <inheritdoc />
    public string Name => "plug-in configuration";

    /// <inheritdoc />
    public void Generate(ContentContext context)
    {
        var path = context.PathOf("plugins", "pluginsconfig.json");
        if (!File.Exists(path)) return;
        var text = File.ReadAllText(path);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            context.Error(Source, "not JSON: " + e.Message);
            return;
        }
        var refused = false;
        foreach (var name in SecretFields(root, ""))
        {
            context.Error(Source, $"secret field {name} is not empty; secrets are settings, set at run time");
            refused = true;
        }
        if (refused) return;
        var bundle = context.Bundles.FirstOrDefault(b => b.Name == "hostsettings");
        if (bundle == null)
        {
            context.Error(Source, "the bundle 'hostsettings' is missing");
            return;
        }
        var key = Key(context);
        if (key.Length > 0 && (key.Length != 16 || !key.All(c => c is >= 'a' and <= 'z')))
        {
            context.Error(Source, "EncryptDecrypt_Key is malformed (expected 16 lower-case letters)");
            return;
        }
        bundle.Add("pluginsconfig", AssetKind.Text, Encoding.UTF8.GetBytes(key.Length == 0 ? text : Encipher(text, key)));
    }

    /// <summary>The key's text, the environment first; never written to the build log.</summary>
    private static string Key(ContentContext context)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("MOXARO_ENCRYPTDECRYPT_KEY");
        if (fromEnvironment != null) return fromEnvironment;
        var settings = context.PathOf("bundles", "hostsettings", "hostkeysettings.settings.json");
        if (!File.Exists(settings)) return string.Empty;
        return JsonNode.Parse(File.ReadAllText(settings))?["values"]?["EncryptDecrypt_Key"]?.GetValue<string>() ?? string.Empty;
    }

    private static string Encipher(string text, string key)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));
    }

    private static IEnumerable<string> SecretFields(JsonNode? node, string at)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (name, value) in o)
                {
                    var here = at.Length == 0 ? name : at + "." + name;
                    if (s_secretNames.Contains(name) && value is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0) yield return here;
                    foreach (var inner in SecretFields(value, here)) yield return inner;
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    foreach (var inner in SecretFields(a[i], at + "[" + i + "]")) yield return inner;
                }
                break;
        }
    }
}
