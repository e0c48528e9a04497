using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Outside;
using Moxaro.Engine.Storage;
using SDKEvents;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK;

/// <summary>Turns each opened link's query into a deep-link event, keeps the raw query and records an analytics event.</summary>
public sealed class DeepLinkPlugin
{
    /// <summary>The preference key of the last link's raw query.</summary>
    public const string RawQueryKey = "DeepLinkRawQueryString";

    private static readonly object syslock = new();
    private static DeepLinkPlugin? instance;
    private IDeepLinkSource? _source;

    /// <summary>The single plug-in, created on first use.</summary>
    public static DeepLinkPlugin Instance
    {
        get
        {
            if (instance == null)
            {
                lock (syslock) instance ??= new DeepLinkPlugin();
            }
            return instance;
        }
    }

    /// <summary>Attaches the link handler to the link source.</summary>
    public void Init()
    {
        var source = OutsideServices.DeepLinks;
        // A second call must not make every link count twice.
        if (_source != null) _source.LinkActivated -= Instance_LinkActivated;
        _source = source;
        source.LinkActivated += Instance_LinkActivated;
        SDKLogger.Log("DeepLink New Init Finished");
    }

    /// <summary>Forgets the plug-in; for tests.</summary>
    internal static void ResetForTests()
    {
        lock (syslock)
        {
            if (instance?._source is { } source) source.LinkActivated -= instance.Instance_LinkActivated;
            instance = null;
        }
    }

    private void Instance_LinkActivated(DeepLinkReport link)
    {
        SDKLogger.Log("DeepLink New RawQueryString: " + link.RawQueryString);
        SDKLogger.Log("DeepLink New QueryString: " + link.QueryText);
        SDKLogger.Log("DeepLink New Uri: " + link.Uri.OriginalString);
        if (string.IsNullOrEmpty(link.RawQueryString)) return;
        var query = Utils.ParseQueryString(link.RawQueryString);
        EventManager.Instance.Trigger<DeepLinkEvent>().Data(query).Trigger();
        Prefs.SetString(RawQueryKey, link.RawQueryString);
        CloudServices.Current?.SendCommonGameEvent(BiEventCommon.Types.CommonGameEventType.DeepLink, link.Uri.OriginalString, link.RawQueryString);
    }
}
