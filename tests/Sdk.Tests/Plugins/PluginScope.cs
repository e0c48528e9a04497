/*
 * Gives a test its own version of the static state the plug-in layer works on. The constructor
 * resets that state, then installs the configuration and the recorders; the test next initializes
 * the SDK and reads back what was recorded. Because the state is shared by the process, two scopes
 * must not be in use at once, and a test that builds a second one disposes the first beforehand.
 */
using Google.Protobuf;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Net;
using Moxaro.Engine.Outside;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Nubrix;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Plugins;

/// <summary>Fresh plug-in statics over an in-memory preference store, a given plug-in configuration, a recording ad SDK, analytics sink and log; undone on dispose.</summary>
internal sealed class PluginScope : IDisposable
{
    /// <summary>
    /// Lists one unit for each ad type with an empty key. A test swaps in a key by replacing the
    /// exact text of the SDKKey entry, so a change in its spacing breaks that test.
    /// </summary>
    public const string MaxOnly = """
        {"m_Map": {"MAX": {"SDKKey": "", "AndroidInterstitialPlacementsWithEcpmFloor": [{"key": "inter-1", "value": "0"}],
          "AndroidRewardedPlacementsWithEcpmFloor": [{"key": "reward-1", "value": "0"}],
          "AndroidBannerPlacementsWithEcpmFloor": [{"key": "banner-1", "value": "0"}],
          "AndroidMRECPlacementsWithEcpmFloor": [{"key": "mrec-1", "value": "0"}]}}}
        """;

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink that was in place
    /// before Log is installed.
    /// </summary>
    private readonly ILogSink _oldSink = EngineLog.Sink;

    public PluginScope(string? config = MaxOnly, bool log = true)
    {
        // Has to come first: it also clears the ad service and the analytics override that are set
        // below.
        Reset();
        Prefs.UseMemory();
        ZorvikU3DSDK.Util.HostKeys.Set(new byte[32], new byte[16], "");
        SetConfig(config);
        OutsideServices.Ads = Sdk;
        PluginAnalytics.Override = Records;
        if (!log) return;
        EngineLog.Sink = Log;
        EngineLog.Enabled = true;
    }

    public RecordingMaxSdk Sdk { get; } = new();

    public RecordingSink Records { get; } = new();

    public RecordingLogSink Log { get; } = new();

    public IEnumerable<string> Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>Puts <paramref name="config"/> in place as the configuration resource; null leaves it missing.</summary>
    public static void SetConfig(string? config) =>
        Resources.RegisterAsset(PluginsInfoManager.ResourceName, config == null ? new object() : new TextAsset("pluginsconfig", config));

    /// <summary>
    /// Runs at both ends of a scope, so neither leftovers from an earlier test nor this scope's own
    /// recorders carry over.
    /// </summary>
    public static void Reset()
    {
        SDK.ResetForTests();
        PluginsInfoManager.ResetForTests();
        AdConfig.ResetForTests();
        AdsManager.ResetForTests();
        ADManager.ResetForTests();
        DeepLinkPlugin.ResetForTests();
        EncryptDecrypt.Reset();
        PluginAnalytics.Override = null;
        Reachability.Override = null;
        OutsideServices.Reset();
    }

    public void Dispose()
    {
        Reset();
        // A plain object instead of a TextAsset takes the resource's place, the same state that a
        // null configuration gives.
        Resources.RegisterAsset(PluginsInfoManager.ResourceName, new object());
        ZorvikU3DSDK.Util.HostKeys.Set([], [], "");
        EngineLog.Sink = _oldSink;
        Prefs.UseMemory();
    }

    /// <summary>Keeps every analytics record the plug-in layer sends.</summary>
    public sealed class RecordingSink : IAdEventSink
    {
        public List<IMessage> Common { get; } = new();

        public List<BiEventCommon.Types.ErrorEvent> Errors { get; } = new();

        /// <summary>
        /// Filters the common records on each enumeration, so records sent later appear too.
        /// </summary>
        public IEnumerable<BiEventCommon.Types.AdEvent> Ads => Common.OfType<BiEventCommon.Types.AdEvent>();

        public void SendCommonEvent(IMessage message) => Common.Add(message);

        public void SendErrorEvent(BiEventCommon.Types.ErrorEvent errorEvent) => Errors.Add(errorEvent);
    }
}
