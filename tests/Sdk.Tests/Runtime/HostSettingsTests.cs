/*
 * Checks how the host's settings objects are filled and what is logged on the way.
 * ConfigurationController.Instance builds itself on first read from a registered asset, lays the
 * MOXARO_ environment variables over it and then stays cached. For that reason tests register the
 * asset and set variables before they read Instance, and call Reset to have it built again.
 * HostSettings.LoadPacked is the other way in, taking the assets from the packed bundle. The log
 * tests make sure that a bad or unset secret is named without its value being shown.
 */
using Moxaro.Engine.Assets;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Util;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class HostSettingsTests : IDisposable
{
    private readonly HostSettingsScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Puts the JSON at the path Instance reads from, in place of what was registered there before.
    /// Nothing is parsed until Instance is next read, so a malformed text does not fail here.
    /// </summary>
    private static void Register(string valuesJson) =>
        Resources.RegisterAsset(ConfigurationController.AssetPath, new SettingsAsset("configurationcontroller", "ConfigurationController", valuesJson));

    /// <summary>
    /// Gives the two sides of each pair different values, so a getter that reads the wrong side
    /// shows up. Built directly, it bypasses assets and environment.
    /// </summary>
    private static ConfigurationController Both() => new()
    {
        API_Server_URL_Release = "https://api.example/r", API_Server_URL_Beta = "https://api.example/b",
        API_Server_Secret_Release = "releasereleasere", API_Server_Secret_Beta = "betabetabetabeta",
        API_Server_Timeout_Release = 20, API_Server_Timeout_Beta = 40,
        Res_Server_URL_Release = "https://res.example/r", Res_Server_URL_Beta = "https://res.example/b",
        ReleaseBuildAppBundle = true, DebugBuildAppBundle = false,
        API_Config_Class_Name = "MoxaroAPIConfig", Socket_IO_Enabled = true,
    };

    /// <summary>
    /// LOCAL has no fields of its own and reads the same Beta and Debug values as DEBUG.
    /// </summary>
    [Theory]
    [InlineData(VersionStatus.RELEASE, true)]
    [InlineData(VersionStatus.DEBUG, false)]
    [InlineData(VersionStatus.LOCAL, false)]
    public void Getters_read_the_release_fields_only_in_release(VersionStatus version, bool release)
    {
        var c = Both();
        c.version = version;

        Assert.Equal(release ? "https://api.example/r" : "https://api.example/b", c.APIServerURL);
        Assert.Equal(release ? "releasereleasere" : "betabetabetabeta", c.APIServerSecret);
        Assert.Equal(release ? 20 : 40, c.APIServerTimeout);
        Assert.Equal(release ? "https://res.example/r" : "https://res.example/b", c.ResServerURL);
        Assert.Equal(release, c.BuildAppBundle);
        Assert.Equal("MoxaroAPIConfig", c.APIConfigClassName);
        Assert.True(c.SocketIOEnabled);
    }

    [Fact]
    public void A_new_asset_has_a_15_second_time_out_in_both_settings()
    {
        var c = new ConfigurationController { version = VersionStatus.RELEASE };
        Assert.Equal(15, c.APIServerTimeout);
        // Getters choose a field at each call, so changing the version on a live object switches
        // them at once.
        c.version = VersionStatus.DEBUG;
        Assert.Equal(15, c.APIServerTimeout);
        Assert.Equal(VersionStatus.DEBUG, new ConfigurationController().version);
        Assert.Equal(5, new DebugConfigController()._maxEnergy);
    }

    [Fact]
    public void Without_the_settings_bundle_one_line_says_so_and_the_environment_still_configures_the_host()
    {
        _scope.Environment("MOXARO_API_SERVER_URL_BETA", "http://127.0.0.1:9/api");
        _scope.Environment("MOXARO_API_SERVER_SECRET_BETA", "betabetabetabeta");
        var noBundles = Path.Combine(_scope.DataFolder, "no-bundles");
        // Quiet is static, so the old value is put back even when the assertion throws, or later
        // tests would inherit it. The recorder still receives the line while Quiet is on.
        var quiet = EngineLog.Quiet;
        EngineLog.Quiet = true;
        try
        {
            Assert.False(HostSettings.LoadPacked(noBundles));
        }
        finally
        {
            EngineLog.Quiet = quiet;
        }

        // The count is taken before Instance is read, because building it can add lines about
        // unset secrets.
        Assert.StartsWith($"Host settings: the bundle '{Path.Combine(noBundles, HostSettings.BundleName)}' is missing", Assert.Single(_scope.Lines));
        // After a failed LoadPacked, Instance answers with defaults and variables. Without that
        // call and with no asset it is null, as A_missing_asset_answers_nothing shows.
        var c = ConfigurationController.Instance!;
        Assert.Equal(VersionStatus.DEBUG, c.version);
        Assert.Equal(("http://127.0.0.1:9/api", "betabetabetabeta", 15), (c.APIServerURL, c.APIServerSecret, c.APIServerTimeout));
        Assert.Equal(5, DebugConfigController.Instance!._maxEnergy);
    }

    [Fact]
    public void The_shipped_settings_load_from_the_packed_bundle_with_every_secret_empty()
    {
        Assert.True(HostSettings.LoadPacked());

        var c = ConfigurationController.Instance!;
        Assert.Equal(VersionStatus.DEBUG, c.version);
        Assert.Equal(15, c.APIServerTimeout);
        Assert.Equal("", c.APIServerURL);
        Assert.Equal("", c.APIServerSecret);
        Assert.Equal("", c._AesKey);
        Assert.Equal(5, DebugConfigController.Instance!._maxEnergy);
        Assert.Equal("", HostKeys.EncryptDecryptKey);
        // Unset secrets may be reported, but not at Error level, since the shipped state is a
        // normal one.
        Assert.DoesNotContain(_scope.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Packed_values_are_read_by_name_with_the_version_as_text()
    {
        // RELEASE has to be parsed from its name for the getters to pick these fields. Otherwise
        // the time-out would be the default 15, not 9.
        Register("{\"version\":\"RELEASE\",\"API_Server_URL_Release\":\"https://api.example\",\"API_Server_Timeout_Release\":9}");

        var c = ConfigurationController.Instance!;

        Assert.Equal("https://api.example", c.APIServerURL);
        Assert.Equal(9, c.APIServerTimeout);
        Assert.Same(c, ConfigurationController.Instance);
    }

    /// <summary>
    /// The rows are text in a number field, an unknown version name, and a misspelt field name. The
    /// last shows that unknown names are refused, not skipped, so a typing error cannot quietly
    /// leave a default in force.
    /// </summary>
    [Theory]
    [InlineData("{\"API_Server_Timeout_Release\":\"soon\"}")]
    [InlineData("{\"version\":\"STAGING\"}")]
    [InlineData("{\"API_Server_Timout_Release\":15}")]
    public void An_unreadable_asset_is_named_answers_nothing_and_is_tried_again(string valuesJson)
    {
        Register(valuesJson);

        Assert.Null(ConfigurationController.Instance);
        Assert.Contains(_scope.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(ConfigurationController.AssetPath) && l.Text.Contains("'configurationcontroller'"));

        // No Reset comes between, so this works only because a failed load is not cached.
        Register("{\"API_Server_Timeout_Release\":16}");
        Assert.Equal(16, ConfigurationController.Instance!.API_Server_Timeout_Release);
    }

    [Fact]
    public void A_missing_asset_answers_nothing()
    {
        Assert.Null(ConfigurationController.Instance);
        Assert.Null(DebugConfigController.Instance);
    }

    [Fact]
    public void The_environment_wins_over_the_asset()
    {
        Register("{\"version\":\"DEBUG\",\"API_Server_URL_Release\":\"https://packed\",\"API_Server_Timeout_Beta\":15}");
        // A variable is MOXARO_ plus the field name in upper case. This one also moves the getters
        // to the Release fields, which is why the Beta time-out below is read from its field.
        _scope.Environment("MOXARO_VERSION", "RELEASE");
        _scope.Environment("MOXARO_API_SERVER_URL_RELEASE", "https://from-env");
        _scope.Environment("MOXARO_API_SERVER_TIMEOUT_BETA", "30");
        _scope.Environment("MOXARO_SOCKET_IO_ENABLED", "true");
        _scope.Environment("MOXARO_API_SERVER_SECRET_RELEASE", "abcdefghijklmnop");

        var c = ConfigurationController.Instance!;

        Assert.Equal(VersionStatus.RELEASE, c.version);
        Assert.Equal("https://from-env", c.APIServerURL);
        Assert.Equal(30, c.API_Server_Timeout_Beta);
        Assert.True(c.SocketIOEnabled);
        Assert.Equal("abcdefghijklmnop", c.APIServerSecret);
    }

    [Fact]
    public void The_debug_resource_address_also_comes_from_the_games_own_variable_unless_its_own_is_set()
    {
        _scope.Environment("MOXARO_RES_SERVER_URL_DEBUG", "https://game-debug");
        Register("{}");
        Assert.Equal("https://game-debug", ConfigurationController.Instance!.Res_Server_URL_Beta);

        // The first object is cached, so without Reset the new variable would go unseen. The DEBUG
        // variable is still set, which makes this a test of precedence.
        ConfigurationController.Reset();
        _scope.Environment("MOXARO_RES_SERVER_URL_BETA", "https://own");
        Assert.Equal("https://own", ConfigurationController.Instance!.Res_Server_URL_Beta);
    }

    [Fact]
    public void An_unreadable_variable_is_named_and_ignored()
    {
        Register("{\"API_Server_Timeout_Release\":12}");
        _scope.Environment("MOXARO_API_SERVER_TIMEOUT_RELEASE", "soon");

        // The value falls back to the asset's 12, not to the built-in 15.
        Assert.Equal(12, ConfigurationController.Instance!.API_Server_Timeout_Release);
        Assert.Contains(_scope.Lines, l => l.Contains("MOXARO_API_SERVER_TIMEOUT_RELEASE"));
    }

    /// <summary>
    /// The rows are 17 and 10 characters long; 16 letters are accepted for both fields in the
    /// marker test below.
    /// </summary>
    [Theory]
    [InlineData("_RC4Key", "abcdefghijklmnop1")]
    [InlineData("_AesKey", "0123456789")]
    public void A_malformed_secret_is_named_and_left_unset(string field, string value)
    {
        Register("{}");
        // Fields that start with an underscore get two in the variable name: _AesKey becomes
        // MOXARO__AESKEY.
        _scope.Environment("MOXARO_" + field.ToUpperInvariant(), value);

        var c = ConfigurationController.Instance!;

        Assert.Equal("", (string)typeof(ConfigurationController).GetField(field)!.GetValue(c)!);
        // Single allows one Error line in all, and that line must name the field without repeating
        // the value.
        var line = Assert.Single(_scope.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(field + " is malformed", line.Text);
        Assert.DoesNotContain(value, line.Text);
    }

    [Theory]
    [InlineData("API_Server_Secret_Release", "Tr0ub4dor&3-server")]
    [InlineData("API_Server_Secret_Beta", "0123456789abcdef0123456789abcdef")]
    [InlineData("API_Server_Secret_Beta", "x")]
    public void A_game_server_secret_keeps_any_text_and_is_never_logged(string field, string value)
    {
        Register("{}");
        _scope.Environment("MOXARO_" + field.ToUpperInvariant(), value);

        var c = ConfigurationController.Instance!;

        Assert.Equal(value, (string)typeof(ConfigurationController).GetField(field)!.GetValue(c)!);
        // The text " is" after the name covers both the "is malformed" and the "is not set"
        // message.
        Assert.DoesNotContain(_scope.Lines, l => l.Contains(field + " is", StringComparison.Ordinal));
        // In the "x" row no recorded line may hold a lower-case x at all, so rewording an
        // unrelated log message can fail this case.
        Assert.DoesNotContain(_scope.Lines, l => l.Contains(value, StringComparison.Ordinal));
    }

    [Fact]
    public void Each_unset_secret_is_named_once()
    {
        Register("{}");
        _ = ConfigurationController.Instance;
        // Reset drops the cached object, so the next read builds it again and meets the same unset
        // secrets. The record of what was already named has to outlive it.
        ConfigurationController.Reset();
        _ = ConfigurationController.Instance;

        foreach (var name in new[] { "API_Server_Secret_Release", "API_Server_Secret_Beta", "_AesKey", "_RC4Key", "AndroidKeyStorePass" })
        {
            Assert.Single(_scope.Lines, l => l.Contains(": " + name + " is not set"));
        }
        // An unset address is not a secret and gets no such line.
        Assert.DoesNotContain(_scope.Lines, l => l.Contains("API_Server_URL_Release"));
    }

    /// <summary>
    /// Sets each secret to an easily found text, provokes failures in the ciphers, then searches
    /// the log and the exception texts for it. The malformed run covers the messages written when a
    /// secret is rejected.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_every_secret_set_to_a_marker_no_log_line_or_failure_text_holds_it(bool malformed)
    {
        const string letters = "zqxjzqxjzqxjzqxj";
        const string hex32 = "f00dfeedf00dfeedf00dfeedf00dfeedf00dfeedf00dfeedf00dfeedf00dfeed";
        const string hex16 = "f00dfeedf00dfeedf00dfeedf00dfeed";
        var markers = new Dictionary<string, string>
        {
            ["MOXARO_API_SERVER_SECRET_RELEASE"] = letters, ["MOXARO_API_SERVER_SECRET_BETA"] = letters,
            ["MOXARO__RC4KEY"] = letters, ["MOXARO__AESKEY"] = letters,
            ["MOXARO_ANDROIDKEYSTOREPATH"] = letters, ["MOXARO_ANDROIDKEYSTOREPASS"] = letters,
            ["MOXARO_ANDROIDKEYSTOREALIAS"] = letters, ["MOXARO_ANDROIDKEYSTOREALIASPASS"] = letters,
            ["MOXARO_ENCRYPTDECRYPT_KEY"] = letters, ["MOXARO_RIJNDAEL_KEY"] = hex32, ["MOXARO_RIJNDAEL_IV"] = hex16,
        };
        // The added Q makes 16 letters into 17, and gives the hex values an odd length and a
        // character that is not hex.
        foreach (var (name, value) in markers) _scope.Environment(name, malformed ? value + "Q" : value);
        HostSettings.LoadPacked();
        var failures = new List<string>();
        void Try(Action action)
        {
            // ToString takes in the message, inner exceptions and stack trace, so a marker in a
            // nested exception is found too.
            try { action(); }
            catch (Exception e) { failures.Add(e.ToString()); }
        }

        // 40 bytes are two and a half AES blocks, so this cannot be a whole ciphertext.
        Try(() => AESUtils.AESDecryptBytes(new byte[40]));
        Try(() => AESUtils.AESDecryptBytes(AESUtils.AESEncrypt(new byte[3])!.Take(16).ToArray()));
        Try(() => EncryptDecrypt.Decrypt(Convert.ToBase64String(new byte[16])));
        Try(() => RijndaelManager.Instance.DecryptBytesFromBytes(new byte[16]));
        Try(() => RC4.Decrypt(ConfigurationController.Instance!.APIServerSecret, "%%"));

        // Guards against an empty search: if nothing had thrown, the check of the failure texts
        // would prove nothing.
        Assert.NotEmpty(failures);
        var texts = _scope.Lines.Concat(failures).ToList();
        // The short "f00dfeed" also catches a hex key that was cut, and ignoring case catches one
        // printed again in upper case.
        foreach (var marker in new[] { letters, hex32, hex16, "f00dfeed" })
        {
            Assert.DoesNotContain(texts, t => t.Contains(marker, StringComparison.OrdinalIgnoreCase));
        }
        // The two game-server secrets and the four signing settings take any text.
        Assert.Equal(malformed ? markers.Count - 6 : 0, _scope.Lines.Count(l => l.Contains(" is malformed")));
    }
}
