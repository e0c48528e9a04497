using Moxaro.Engine.Outside;
using Moxaro.Engine.Scene;
using Nubrix.PluginStructs;

namespace Nubrix;

/// <summary>The analytics plug-in: its start hands over to the persistent "CrashlyticsInitializer" object; events are logged only once the service is ready.</summary>
public sealed class FirebasePlugin : IDataStatProvider
{
    private PluginDefine? m_MyDefine = new();

    /// <inheritdoc />
    public override void DisposePlugin(string pluginName) => m_MyDefine = null;

    /// <inheritdoc />
    public override void Initialize()
    {
        FirebaseState.Instance.Initialized = false;
        var node = new Node("CrashlyticsInitializer");
        SceneManager.MarkPersistent(node);
        node.AddComponent<CrashlyticsInit>();
    }

    /// <inheritdoc />
    public override void TrackEvent(string eventId, long secondsInUTC, string info)
    {
        if (FirebaseState.Instance.Initialized) OutsideServices.Firebase.LogEvent(eventId, "param", info);
    }

    /// <inheritdoc />
    public override string? GetTrackeeID() => "firebase";

    /// <inheritdoc />
    public override string? GetTrackerUrl(string name) => string.Empty;
}
