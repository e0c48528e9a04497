using System.Collections.Concurrent;

namespace Moxaro.Engine.Outside;

/// <summary>The desktop's attribution SDK and the tests' fake: records every call and keeps the configuration; the ids stay empty and no callback comes unless raised.</summary>
/// <remarks>The Raise methods call the registered callback on the calling thread, as the SDK delivers on its own.</remarks>
public sealed class RecordingAttributionSdk : IAttributionSdk
{
    private readonly ConcurrentQueue<string> _calls = new();
    private readonly ConcurrentQueue<AttributionEvent> _events = new();
    private volatile AttributionConfig? _config;

    /// <summary>How many calls and events are kept; older ones are dropped, so a long desktop run stays bounded.</summary>
    public const int Kept = 1024;

    /// <summary>Every call but the events, as "name key=value" lines, in order; the app token is never kept.</summary>
    public IReadOnlyList<string> Calls => _calls.ToArray();

    /// <summary>The events tracked, in order.</summary>
    public IReadOnlyList<AttributionEvent> Events => _events.ToArray();

    /// <summary>Whether the SDK was started.</summary>
    public bool Started => _config != null;

    /// <summary>The configuration of the start with its app token blanked; null before the start.</summary>
    public AttributionConfig? Config => _config;

    /// <summary>Whether the start carried an app token.</summary>
    public bool HasAppToken { get; private set; }

    /// <summary>The device id answered (tests set one).</summary>
    public string? Adid { get; set; } = string.Empty;

    /// <summary>The advertising identifier answered (tests set one).</summary>
    public string? Idfa { get; set; } = string.Empty;

    /// <inheritdoc />
    public void Start(AttributionConfig config)
    {
        HasAppToken = config.AppToken.Length > 0;
        _config = config with { AppToken = string.Empty };
        Keep(_calls, "start");
    }

    /// <summary>Delivers a new attribution as the SDK would.</summary>
    public void RaiseAttributionChanged(AttributionData attribution) => _config?.AttributionChanged?.Invoke(attribution);

    /// <summary>Delivers an event success as the SDK would.</summary>
    public void RaiseEventSuccess(AttributionEventResponse response) => _config?.EventSuccess?.Invoke(response);

    /// <summary>Delivers an event failure as the SDK would.</summary>
    public void RaiseEventFailure(AttributionEventResponse response) => _config?.EventFailure?.Invoke(response);

    /// <summary>Delivers a session success as the SDK would.</summary>
    public void RaiseSessionSuccess(AttributionSessionResponse response) => _config?.SessionSuccess?.Invoke(response);

    /// <summary>Delivers a session failure as the SDK would.</summary>
    public void RaiseSessionFailure(AttributionSessionResponse response) => _config?.SessionFailure?.Invoke(response);

    /// <summary>Delivers a deferred deep link (or none) as the SDK would.</summary>
    public void RaiseDeferredDeeplink(string? url) => _config?.DeferredDeeplink?.Invoke(url);

    /// <inheritdoc />
    public void TrackEvent(AttributionEvent e) => Keep(_events, e);

    /// <inheritdoc />
    public void AddSessionPartnerParameter(string key, string value) => Keep(_calls, $"partner {key}={value}");

    /// <inheritdoc />
    public void AddSessionCallbackParameter(string key, string value) => Keep(_calls, $"callback {key}={value}");

    /// <inheritdoc />
    public string? GetAdid() => Adid;

    /// <inheritdoc />
    public string? GetIdfa() => Idfa;

    /// <inheritdoc />
    public void SetDeviceToken(string token) => Keep(_calls, "push token");

    private static void Keep<T>(ConcurrentQueue<T> queue, T item)
    {
        queue.Enqueue(item);
        while (queue.Count > Kept) queue.TryDequeue(out _);
    }
}
