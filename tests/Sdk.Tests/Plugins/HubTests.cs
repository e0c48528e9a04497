/*
 * Checks how the plugin hub turns a JSON configuration into running plugins. A typical test opens
 * a PluginScope with a configuration text, installs any outside SDK it needs, calls Initialize on
 * the shared hub, then inspects the hub's fields, the recorded SDK calls and the log lines. Order
 * matters, because Initialize acts once and reads its surroundings at that moment. An unusable
 * configuration text ends the start with a logged exception, while a failing plugin is logged and
 * the ad side is still created.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Outside;
using Nubrix;
using ZorvikU3DSDK;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class HubTests
{
    /// <summary>
    /// Holds bare JSON members without enclosing braces, one placement list for each of four ad
    /// formats. The text it is joined into supplies the comma before it and the closing brace after
    /// it.
    /// </summary>
    private const string Units = """
        "AndroidInterstitialPlacementsWithEcpmFloor": [{"key": "i", "value": "0"}], "AndroidRewardedPlacementsWithEcpmFloor": [{"key": "r", "value": "0"}],
        "AndroidBannerPlacementsWithEcpmFloor": [{"key": "b", "value": "0"}], "AndroidMRECPlacementsWithEcpmFloor": [{"key": "m", "value": "0"}]
        """;

    [Fact]
    public void Max_and_firebase_only_leave_the_other_plugins_null_and_create_the_ad_side()
    {
        using var scope = new PluginScope("""{"m_Map": {"MAX": {"SDKKey": "", """ + Units + """}, "FireBase": {}}}""");
        var hub = SDK.GetInstance();
        hub.Initialize(false);
        Assert.True(PluginsInfoManager.Instance.UsePlugin("FireBase"));
        // Having FireBase in the map fills neither the login service nor the data provider.
        Assert.Null(hub.loginService);
        Assert.Null(hub.dataProvider);
        Assert.NotNull(hub.m_AdsDispather);
        Assert.NotNull(hub.m_AdsManager);
        Assert.NotNull(hub.logService);
        // The manager files the provider under the same key as the configuration record.
        Assert.True(hub.m_AdsManager!.m_PluginsMap.ContainsKey("MAX"));
        Assert.Contains("InitializeSdk", scope.Sdk.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Adjust_starts_on_its_receiver_template_and_without_the_template_is_not_started(bool templateShipped)
    {
        // Registered templates are static, so one left by an earlier case would let the case
        // without a template start.
        Moxaro.Engine.Scene.Resources.Clear();
        using var scope = new PluginScope("""{"m_Map": {"Adjust": {"appToken": "", "events": []}}}""");
        var attribution = new Moxaro.Engine.Outside.RecordingAttributionSdk();
        Moxaro.Engine.Outside.OutsideServices.Attribution = attribution;
        // Registration has to precede Initialize, which looks the template up while starting the
        // plugin.
        if (templateShipped) Moxaro.Engine.Outside.AttributionReceiver.Register();
        var hub = SDK.GetInstance();
        hub.Initialize(false);
        if (templateShipped)
        {
            var agent = Assert.IsType<AdjustPlugin>(hub.adjustPlugin).Agent;
            Assert.Equal("Adjust", agent!.Name);
            Assert.True(agent.IsAlive);
            Assert.True(attribution.Started);
        }
        else
        {
            Assert.Null(hub.adjustPlugin);
            Assert.False(attribution.Started);
            // The missing template surfaces as an error line and not as an exception from
            // Initialize; the test matches parts of that text, so rewording the message breaks it.
            Assert.Contains(scope.Lines(LogLevel.Error), l => l.Contains("Adjust初始化失败 原因：") && l.Contains("'Adjust' is missing"));
        }
    }

    /// <summary>
    /// Covers a map given as an array, a key differing only in one capital ("Facebook" for
    /// "FaceBook"), and no map at all. Each ends with an empty map, not a null configuration, so an
    /// unrecognised record is dropped on loading.
    /// </summary>
    [Theory]
    [InlineData("""{"m_Map": []}""", "MAX")]
    [InlineData("""{"m_Map": {"Facebook": {"AppID": "1"}}}""", "FaceBook")]
    [InlineData("""{"other": {}}""", "MAX")]
    public void Map_that_is_no_object_or_a_misspelled_key_configures_nothing_without_an_error(string config, string key)
    {
        using var scope = new PluginScope(config);
        SDK.GetInstance().Initialize(false);
        Assert.False(PluginsInfoManager.Instance.UsePlugin(key));
        Assert.Empty(PluginsInfoManager.Instance.m_ConfigInfo!.m_Map);
        Assert.DoesNotContain(scope.Lines(LogLevel.Error), l => l.Contains("exceptions :"));
        // The ad side starts whatever is configured; without "MAX" the provider logs and starts nothing.
        Assert.NotNull(SDK.GetInstance().m_AdsManager);
        Assert.DoesNotContain("InitializeSdk", scope.Sdk.Calls);
    }

    [Fact]
    public void Records_are_read_by_field_name_and_carry_their_key()
    {
        // The configuration can be read without initialising the hub. The extra "unknown" field is
        // ignored, and pluginName is filled from the map key, since the record itself does not
        // carry it.
        using var scope = new PluginScope("""{"m_Map": {"Adjust": {"appToken": "t", "events": [{"key": "e", "value": "v"}], "unknown": 1}, "MAX": {"adsWeight": 7}}}""");
        var adjust = PluginsInfoManager.Instance.GetPluginConfig<AdjustConfigInfo>("Adjust")!;
        Assert.Equal(("Adjust", "t", "v", ""), (adjust.pluginName, adjust.appToken, adjust.GetValue("e"), adjust.GetTrackerToken("e")));
        Assert.Equal(7, PluginsInfoManager.Instance.GetPluginConfig<MAXConfigInfo>("MAX")!.adsWeight);
        // Asking for an existing record as the wrong type gives null and no cast exception. An
        // absent record such as Admob gives null too, but also logs an error.
        Assert.Null(PluginsInfoManager.Instance.GetPluginConfig<AdjustConfigInfo>("MAX"));
        Assert.Null(PluginsInfoManager.Instance.GetPluginConfig<AdjustConfigInfo>("Admob"));
        Assert.Contains(scope.Lines(LogLevel.Error), l => l.Contains("Don't contain the plugin config : Admob"));
    }

    [Fact]
    public void Missing_resource_configures_nothing_but_still_creates_the_ad_side()
    {
        using var scope = new PluginScope(config: null);
        SDK.GetInstance().Initialize(false);
        // Unlike an empty map, a missing resource leaves the configuration itself null, and
        // UsePlugin still has to answer false.
        Assert.Null(PluginsInfoManager.Instance.m_ConfigInfo);
        Assert.False(PluginsInfoManager.Instance.UsePlugin("MAX"));
        Assert.Contains(scope.Lines(LogLevel.Error), l => l.Contains("the PluginConfig.txt file is not exist!!"));
        Assert.Contains(scope.Lines(LogLevel.Warning), l => l.Contains("Load Plugin Config Failed!!"));
        Assert.NotNull(SDK.GetInstance().m_AdsManager);
    }

    [Fact]
    public void The_start_gives_every_http_request_the_host_user_agent()
    {
        using var scope = new PluginScope(config: null);
        // The user agent is static: clearing it first proves that the start sets it, and clearing
        // it afterwards keeps it from reaching other tests.
        Moxaro.Engine.Net.HttpDefaults.UserAgent = null;
        try
        {
            SDK.GetInstance().Initialize(false);

            Assert.Equal(DeviceHelper.GetUserAgent(), Moxaro.Engine.Net.HttpDefaults.UserAgent);
            // Requires exactly two slashes with "Google" between them and non-empty text on either
            // side.
            Assert.Matches("^[^/]+/Google/[^/]+$", Moxaro.Engine.Net.HttpDefaults.UserAgent);
        }
        finally
        {
            Moxaro.Engine.Net.HttpDefaults.UserAgent = null;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Second_initialize_does_nothing_also_after_a_failed_first(bool failFirst)
    {
        using var scope = new PluginScope(failFirst ? "not json" : PluginScope.MaxOnly);
        var hub = SDK.GetInstance();
        hub.Initialize(false);
        // The flag doubles as the expected value: "not json" logs an exception and leaves no ad
        // manager, while the valid text does the opposite.
        Assert.Equal(failFirst, scope.Lines(LogLevel.Error).Any(l => l.Contains("exceptions :")));
        Assert.Equal(failFirst, hub.m_AdsManager == null);
        // Taken after the first start, so that an unchanged count later shows the ad SDK was not
        // called again.
        var calls = scope.Sdk.Calls.Count;
        // A working configuration is now in place, so a second start could succeed if it ran. The
        // ad manager staying null after a failed first start shows that the attempt itself, not
        // its success, uses up the one start.
        PluginScope.SetConfig(PluginScope.MaxOnly);
        hub.Initialize(false);
        Assert.Equal(failFirst, hub.m_AdsManager == null);
        Assert.Equal(calls, scope.Sdk.Calls.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Configuration_is_deciphered_under_the_key_setting_and_one_that_does_not_decipher_ends_the_start(bool enciphered)
    {
        using var scope = new PluginScope();
        // Keys are static and have to be set before Encrypt and before the hub reads the text; the
        // finally block replaces them so later tests do not run under them.
        ZorvikU3DSDK.Util.HostKeys.Set(new byte[32], new byte[16], "abcdefghijklmnop");
        ZorvikU3DSDK.Asset.EncryptDecrypt.Reset();
        try
        {
            const string plain = """{"m_Map": {"FireBase": {}}}""";
            // The same JSON is supplied either enciphered or plain. With keys set, plain text is
            // not accepted as a fallback: deciphering fails, the exception is logged and no ad
            // side is created.
            PluginScope.SetConfig(enciphered ? ZorvikU3DSDK.Asset.EncryptDecrypt.Encrypt(plain) : plain);
            SDK.GetInstance().Initialize(false);
            Assert.Equal(enciphered, PluginsInfoManager.Instance.UsePlugin("FireBase"));
            Assert.Equal(!enciphered, scope.Lines(LogLevel.Error).Any(l => l.Contains("exceptions :")));
            Assert.Equal(!enciphered, SDK.GetInstance().m_AdsManager == null);
        }
        finally
        {
            ZorvikU3DSDK.Util.HostKeys.Set([], [], "");
            ZorvikU3DSDK.Asset.EncryptDecrypt.Reset();
        }
    }

    /// <summary>
    /// Both conditions are needed: the second row has the record but no SDK, the third has the SDK
    /// but no record.
    /// </summary>
    [Theory]
    [InlineData("""{"m_Map": {"FaceBook": {"AppID": "1"}}}""", true, true)]
    [InlineData("""{"m_Map": {"FaceBook": {"AppID": "1"}}}""", false, false)]
    [InlineData("""{"m_Map": {"FireBase": {}}}""", true, false)]
    public void The_facebook_plugin_starts_when_configured_and_the_platform_has_a_social_login_sdk(string config, bool sdkPresent, bool started)
    {
        using var scope = new PluginScope(config);
        var sdk = new RecordingSocialLoginSdk();
        // Has to be installed before Initialize, which decides there whether the plugin can start.
        if (sdkPresent) OutsideServices.SocialLogin = sdk;
        var hub = SDK.GetInstance();
        hub.Initialize(false);
        Assert.Equal(started, hub.loginService is FacebookSDKPlugin);
        // Starting may only initialise the SDK; a login or an event sent during the start would
        // add an entry and fail here.
        Assert.Equal(started ? ["init"] : [], sdk.Calls);
        // Only the row without an SDK warns; leaving the plugin out of the configuration is
        // silent.
        Assert.Equal(!sdkPresent, scope.Lines(LogLevel.Warning).Any(l => l.Contains("no social-login SDK on this platform")));
        // The Apple plug-in is never made, only its dispatcher.
        Assert.Null(hub.AppleLoginService);
        Assert.NotNull(hub.AppleLoginDispatcher);
        Assert.NotNull(hub.m_AdsManager);
    }

    [Fact]
    public void A_facebook_start_that_throws_is_logged_and_leaves_no_login_service()
    {
        using var scope = new PluginScope("""{"m_Map": {"FaceBook": {}}}""");
        OutsideServices.SocialLogin = new ThrowingSocialLoginSdk();
        SDK.GetInstance().Initialize(false);
        Assert.Null(SDK.GetInstance().loginService);
        Assert.Contains(scope.Lines(LogLevel.Error), l => l.Contains("Facebook初始化失败 原因："));
        // The exception stays confined to this plugin: the start goes on and still creates the ad
        // side.
        Assert.NotNull(SDK.GetInstance().m_AdsManager);
    }

    /// <summary>
    /// Fails in Init alone and is inert elsewhere, so the logged error can only come from the start
    /// of the SDK.
    /// </summary>
    private sealed class ThrowingSocialLoginSdk : ISocialLoginSdk
    {
        public bool IsInitialized => false;
        public SocialAccessToken? CurrentAccessToken => null;
        public bool IsLoggedIn => false;
        public string AppId => "";
        public void Init(Action onInitComplete, Action<bool> onHideGame) => throw new InvalidOperationException("no SDK");
        public void ActivateApp() { }
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback) { }
        public void LogInWithPublishPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback) { }
        public void LogOut() { }
        public void GraphGet(string query, Action<SocialGraphResult> callback) { }
        public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters) { }
    }

    [Fact]
    public void Framed_lines_carry_two_star_rows_around_the_tagged_text()
    {
        using var scope = new PluginScope(config: null);
        SDK.FormatDebug("hello {0}", 1);
        // The frame is matched as one complete log entry, so the 49 stars per row, the six blanks
        // on both sides of the tag and the final line break all count. The entry is expected at
        // Info level although the method is named FormatDebug.
        var stars = new string('*', 49);
        Assert.Contains($"{stars}\n{stars}\n      [Nubrix log]      hello 1\n{stars}\n{stars}\n", scope.Lines(LogLevel.Info));
    }
}
