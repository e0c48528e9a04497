namespace Moxaro.Engine.Outside;

/// <summary>The attribution SDK: start, events with partner parameters and revenue, session parameters, device ids and the push token.</summary>
public interface IAttributionSdk
{
    /// <summary>Starts the SDK with its configuration, whose callbacks it calls from then on, possibly on a thread of its own.</summary>
    void Start(AttributionConfig config);

    /// <summary>Tracks one event.</summary>
    void TrackEvent(AttributionEvent e);

    /// <summary>Adds a session partner parameter.</summary>
    void AddSessionPartnerParameter(string key, string value);

    /// <summary>Adds a session callback parameter.</summary>
    void AddSessionCallbackParameter(string key, string value);

    /// <summary>The SDK's device id; empty or null until it knows it.</summary>
    string? GetAdid();

    /// <summary>The advertising identifier; empty or null until it knows it.</summary>
    string? GetIdfa();

    /// <summary>Hands the messaging token to the SDK as its push token.</summary>
    void SetDeviceToken(string token);
}
