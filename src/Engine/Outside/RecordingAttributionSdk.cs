using System.Collections.Concurrent;

namespace Moxaro.Engine.Outside;

/// <summary>The desktop's attribution SDK and the tests' fake: records every call; the ids stay empty and no attribution comes.</summary>
public sealed class RecordingAttributionSdk : IAttributionSdk
{
    private readonly ConcurrentQueue<string> _calls = new();
    private readonly ConcurrentQueue<AttributionEvent> _events = new();

    /// <summary>Every call but the events, as "name key=value" lines, in order; the app token is never kept.</summary>
    public IReadOnlyList<string> Calls => _calls.ToArray();

    /// <summary>The events tracked, in order.</summary>
    public IReadOnlyList<AttributionEvent> Events => _events.ToArray();

    /// <summary>Whether the SDK was started.</summary>
    public bool Started { get; private set; }

    /// <summary>The device id answered (tests set one).</summary>
    public string? Adid { get; set; } = string.Empty;

    /// <inheritdoc />
    public void Start(string appToken, Action<string> log)
    {
        Started = true;
        _calls.Enqueue("start");
    }

    /// <inheritdoc />
    public void TrackEvent(AttributionEvent e) => _events.Enqueue(e);

    /// <inheritdoc />
    public void AddSessionPartnerParameter(string key, string value) => _calls.Enqueue($"partner {key}={value}");

    /// <inheritdoc />
    public void AddSessionCallbackParameter(string key, string value) => _calls.Enqueue($"callback {key}={value}");

    /// <inheritdoc />
    public string? GetAdid() => Adid;

    /// <inheritdoc />
    public string? GetIdfa() => string.Empty;

    /// <inheritdoc />
    public void SetDeviceToken(string token) => _calls.Enqueue("push token");
}
