/*
 * Runs the content build over a small folder and inspects the plugin configuration it packs. Each
 * test writes source files and calls Build for the exit code and error text; after a successful
 * build, Packed loads the text back from the output bundle. The configuration is enciphered when
 * the host settings hold a key, and the build fails when a secret field is filled in. The
 * environment variable and the console error stream are process-wide, so both are put back
 * afterwards.
 */
using System.Security.Cryptography;
using System.Text;
using Moxaro.ContentBuild;
using Moxaro.Engine.Assets;

namespace Moxaro.Engine.Tests.Assets;

public sealed class PluginsConfigBuildTests : IDisposable
{
    private const string Config = """{"m_Map": {"MAX": {"SDKKey": "", "AndroidRewardedPlacementsWithEcpmFloor": [{"key": "r", "value": "0"}]}}}""";

    private readonly AssetScope _scope = new();
    private readonly string _content;
    private readonly string _output;
    /// <summary>
    /// Field initialisers run before the constructor body, so this saves the value before it is
    /// cleared there.
    /// </summary>
    private readonly string? _key = Environment.GetEnvironmentVariable("MOXARO_ENCRYPTDECRYPT_KEY");

    public PluginsConfigBuildTests()
    {
        Environment.SetEnvironmentVariable("MOXARO_ENCRYPTDECRYPT_KEY", null);
        _content = Path.Combine(_scope.Folder, "content");
        _output = Path.Combine(_scope.Folder, "out");
        Write("config_game.json", """{"consts": []}""");
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("MOXARO_ENCRYPTDECRYPT_KEY", _key);
        _scope.Dispose();
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private (int Code, string Errors) Build()
    {
        var errors = new StringWriter();
        var old = Console.Error;
        Console.SetError(errors);
        try
        {
            // The tuple is evaluated from left to right, so the error text is read after the run
            // has written it.
            return (ContentBuilder.Run(_content, _output, new StringWriter(), generators: new[] { new PluginsConfigGenerator() }), errors.ToString());
        }
        finally
        {
            Console.SetError(old);
        }
    }

    private string Packed()
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_output, "hostsettings"))!;
        try
        {
            return bundle.LoadAsset<TextAsset>("pluginsconfig")!.Text;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("abcdefghijklmnop")]
    public void Configuration_ships_plain_without_a_key_and_enciphered_under_one(string key)
    {
        Write("bundles/hostsettings/hostkeysettings.settings.json", "{\"type\": \"HostKeySettings\", \"values\": {\"EncryptDecrypt_Key\": \"" + key + "\"}}");
        Write("plugins/pluginsconfig.json", Config);
        Assert.Equal(0, Build().Code);
        var packed = Packed();
        if (key.Length == 0)
        {
            Assert.Equal(Config, packed);
            return;
        }
        using var aes = Aes.Create();
        // Sixteen ASCII characters give the 16 bytes of an AES-128 key. The packed text is Base64
        // over AES in ECB mode with PKCS7 padding, and undoing both must give the source text
        // exactly.
        aes.Key = Encoding.UTF8.GetBytes(key);
        Assert.Equal(Config, Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(packed), PaddingMode.PKCS7)));
    }

    [Theory]
    [InlineData("""{"m_Map": {"MAX": {"SDKKey": "live-key"}}}""", "m_Map.MAX.SDKKey")]
    [InlineData("""{"m_Map": {"Adjust": {"appToken": "t"}}}""", "m_Map.Adjust.appToken")]
    public void Filled_secret_field_fails_the_build_naming_the_field_not_its_value(string config, string field)
    {
        Write("bundles/hostsettings/hostkeysettings.settings.json", """{"type": "HostKeySettings", "values": {"EncryptDecrypt_Key": ""}}""");
        Write("plugins/pluginsconfig.json", config);
        var (code, errors) = Build();
        Assert.Equal(1, code);
        Assert.Contains("secret field " + field, errors);
        // The message may name the path of the field, but its value must stay out of the build
        // output.
        Assert.DoesNotContain("live-key", errors);
    }
}
