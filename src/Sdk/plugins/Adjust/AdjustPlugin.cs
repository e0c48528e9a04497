using System.Globalization;
using System.Text.Json;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Outside;
using Moxaro.Engine.Scene;
using Nubrix.PluginStructs;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Network;
using CommonGameEventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace Nubrix;

/// <summary>The attribution plug-in: configured events with partner parameters and purchase revenue, session parameters, ids and the invite code.</summary>
public sealed class AdjustPlugin : IDataStatProvider, IAttributionPlugin
{
    private PluginDefine? m_MyDefine = new();
    private AdjustConfigInfo? m_ConfigInfo;
    private Node? m_Agent;

    /// <summary>The invite code learnt from an attribution through the tracker "Invite"; null until then.</summary>
    public string? inviteCode;

    /// <summary>The last attribution reported; null until the first report.</summary>
    public AdjustAttribution? attributionData;

    /// <summary>Seconds the SDK waits after its start before it tracks the first session.</summary>
    public const double StartDelaySeconds = 10;

    private static IAttributionSdk Sdk => OutsideServices.Attribution;

    /// <inheritdoc />
    public override void DisposePlugin(string pluginName) => m_MyDefine = null;

    /// <inheritdoc />
    public override void Initialize()
    {
        m_ConfigInfo = PluginsInfoManager.Instance.GetPluginConfig<AdjustConfigInfo>("Adjust");
        // A secret setting: the environment overrides the configured (empty) token.
        var token = Environment.GetEnvironmentVariable("MOXARO_ADJUST_APP_TOKEN") is { Length: > 0 } env ? env : m_ConfigInfo?.appToken ?? string.Empty;
        m_MyDefine = new PluginDefine { m_PluginParam = token, m_PluginName = "Adjust", m_PluginVersion = "1.0" };
        // The SDK addresses its callbacks to this object; without its template the SDK is not started.
        var template = Resources.Load(AttributionReceiver.TemplateName)
            ?? throw new InvalidOperationException("the built-in template '" + AttributionReceiver.TemplateName + "' is missing");
        m_Agent = SceneManager.Instantiate(template);
        m_Agent.Name = AttributionReceiver.TemplateName;
        SceneManager.MarkPersistent(m_Agent);
        Sdk.Start(new AttributionConfig
        {
            AppToken = token,
            Environment = AttributionEnvironment.Production,
            LogLevel = AttributionLogLevel.Info,
            SendInBackground = false,
            EventBufferingEnabled = true,
            LaunchDeferredDeeplink = true,
            LogDelegate = message => DebugUtil.Log(message),
            ReceiverName = AttributionReceiver.TemplateName,
            // The SDK may call from a thread of its own; the handlers touch the host's state, so they run on the main thread.
            EventSuccess = r => MainThread.Run(() => EventSuccessCallback(r)),
            EventFailure = r => MainThread.Run(() => EventFailureCallback(r)),
            SessionSuccess = r => MainThread.Run(() => SessionSuccessCallback(r)),
            SessionFailure = r => MainThread.Run(() => SessionFailureCallback(r)),
            DeferredDeeplink = url => MainThread.Run(() => DeferredDeeplinkCallback(url)),
            AttributionChanged = a => MainThread.Run(() => AttributionChangedCallback(ToAttribution(a))),
            DelayStart = StartDelaySeconds,
        });
        // The app token is a secret: the line says only whether one is set.
        DebugUtil.Log("AdjustPlugin.Initialize ----> the adjust appId is {0}", token.Length > 0 ? "(set)" : "(not set)");
    }

    /// <summary>The SDK's receiver object made from the "Adjust" template; null before the start.</summary>
    public Node? Agent => m_Agent;

    /// <summary>The configuration record in use (tests set one without the hub).</summary>
    internal AdjustConfigInfo? ConfigInfo
    {
        get => m_ConfigInfo;
        set => m_ConfigInfo = value;
    }

    /// <inheritdoc />
    public override void TrackEvent(string eventName, long secondsInUTC, string info)
    {
        var token = m_ConfigInfo?.GetValue(eventName);
        if (string.IsNullOrEmpty(token))
        {
            DebugUtil.LogWarning("config not contain the event : " + eventName);
            return;
        }
        var e = new AttributionEvent(token);
        try
        {
            using var doc = JsonDocument.Parse(info);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the info is not a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject()) e.PartnerParameters.Add(new(member.Name, Text(member.Value)));
            if (eventName == "purchase")
            {
                var root = doc.RootElement;
                var amount = double.Parse(Text(root.GetProperty("price")), NumberStyles.Float, CultureInfo.GetCultureInfo("en"));
                var currency = Text(root.GetProperty("currency"));
                var transaction = Text(root.GetProperty("transactionId"));
                var isTest = root.TryGetProperty("isTest", out var t) && bool.TryParse(Text(t), out var test) && test;
                if (!isTest)
                {
                    e.Revenue = amount;
                    e.Currency = currency;
                    e.TransactionId = transaction;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or OverflowException)
        {
            DebugUtil.LogWarning("adjust send event invalid json");
            DebugUtil.Log("Error is " + ex.Message);
            return;
        }
        Sdk.TrackEvent(e);
    }

    private static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? string.Empty,
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => value.GetRawText(),
    };

    /// <summary>Sends one event with that token, no parameters and no revenue.</summary>
    public void TrackEventWithToken(string eventToken) => Sdk.TrackEvent(new AttributionEvent(eventToken));

    /// <inheritdoc />
    public override string? GetTrackeeID() => Sdk.GetAdid();

    /// <summary>The attribution service's tracker-link base address, a setting.</summary>
    public static string TrackerBaseUrl { get; set; } = Environment.GetEnvironmentVariable("MOXARO_ADJUST_TRACKER_URL") ?? string.Empty;

    /// <inheritdoc />
    public override string? GetTrackerUrl(string name) => TrackerBaseUrl + (m_ConfigInfo?.GetTrackerToken(name) ?? string.Empty);

    /// <inheritdoc />
    public void SetPartnerParameter(string key, string value) => Sdk.AddSessionPartnerParameter(key, value);

    /// <summary>Adds a session callback parameter.</summary>
    public void SetSessionParameter(string key, string value) => Sdk.AddSessionCallbackParameter(key, value);

    /// <summary>The advertising identifier.</summary>
    public string? GetIdfa() => Sdk.GetIdfa();

    /// <summary>The invite code, or null.</summary>
    public string? GetInviteCode() => inviteCode;

    /// <summary>The last attribution, or null.</summary>
    public AdjustAttribution? GetAdjustAttribution() => attributionData;

    /// <summary>Hands the messaging token to the SDK as push token.</summary>
    public void SetPushToken(string token) => Sdk.SetDeviceToken(token);

    /// <summary>Does nothing.</summary>
    public void InitCallback() { }

    /// <summary>An event was tracked: logged only.</summary>
    public void EventSuccessCallback(AttributionEventResponse response)
    {
        DebugUtil.Log("Event tracked successfully!");
        EventFields(response);
    }

    /// <summary>An event could not be tracked: logged only.</summary>
    public void EventFailureCallback(AttributionEventResponse response)
    {
        DebugUtil.Log("Event tracking failed!");
        EventFields(response);
        DebugUtil.Log("WillRetry: {0}", response.WillRetry ? "True" : "False");
    }

    /// <summary>A session was tracked: logged only.</summary>
    public void SessionSuccessCallback(AttributionSessionResponse response)
    {
        DebugUtil.Log("Session tracked successfully!");
        SessionFields(response);
    }

    /// <summary>A session could not be tracked: logged only.</summary>
    public void SessionFailureCallback(AttributionSessionResponse response)
    {
        DebugUtil.Log("Session tracking failed!");
        SessionFields(response);
        DebugUtil.Log("WillRetry: {0}", response.WillRetry ? "True" : "False");
    }

    private static void EventFields(AttributionEventResponse r)
    {
        Field("Message: {0}", r.Message);
        Field("Timestamp: {0}", r.Timestamp);
        Field("Adid: {0}", r.Adid);
        Field("EventToken: {0}", r.EventToken);
        Field("CallbackId: {0}", r.CallbackId);
        Field("JsonResponse: {0}", r.JsonResponse?.ToJsonString());
    }

    private static void SessionFields(AttributionSessionResponse r)
    {
        Field("Message: {0}", r.Message);
        Field("Timestamp: {0}", r.Timestamp);
        Field("Adid: {0}", r.Adid);
        Field("JsonResponse: {0}", r.JsonResponse?.ToJsonString());
    }

    private static AdjustAttribution ToAttribution(AttributionData a) => new()
    {
        trackerName = a.TrackerName, trackerToken = a.TrackerToken, network = a.Network, campaign = a.Campaign,
        adgroup = a.Adgroup, creative = a.Creative, clickLabel = a.ClickLabel, adid = a.Adid,
    };

    /// <summary>A deferred deep link: logged only; launching it is the SDK's.</summary>
    public void DeferredDeeplinkCallback(string? deeplinkURL)
    {
        DebugUtil.Log("Deferred deeplink reported!");
        DebugUtil.Log(deeplinkURL == null ? "Deeplink URL is null!" : "Deeplink URL: " + deeplinkURL);
    }

    /// <summary>A new attribution: kept, logged, an invite code taken from the "Invite" tracker, and the device id reported to analytics.</summary>
    public void AttributionChangedCallback(AdjustAttribution attribution)
    {
        DebugUtil.Log("Attribution changed!");
        attributionData = attribution;
        Field("Tracker name: {0}", attribution.trackerName);
        Field("Tracker token: {0}", attribution.trackerToken);
        Field("Network: {0}", attribution.network);
        Field("Campaign: {0}", attribution.campaign);
        Field("Adgroup: {0}", attribution.adgroup);
        Field("Creative: {0}", attribution.creative);
        Field("Click label: {0}", attribution.clickLabel);
        Field("ADID: {0}", attribution.adid);
        if (attribution.trackerName == "Invite" && !string.IsNullOrEmpty(attribution.clickLabel)) inviteCode = attribution.clickLabel;
        BIManager.Instance.SendCommonGameEvent(CommonGameEventType.AdjustIdUpdated, attribution.adid ?? string.Empty);
    }

    private static void Field(string format, string? value)
    {
        if (value != null) DebugUtil.Log(format, value);
    }
}
