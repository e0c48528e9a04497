namespace Moxaro.Engine.Outside;

/// <summary>The attribution SDK: start, events with partner parameters and revenue, session parameters, device ids and the push token.</summary>
public interface IAttributionSdk
{
    /// <summary>Starts the SDK with an app token; messages of the SDK go to the log delegate.</summary>
    void Start(string appToken, Action<string> log);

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
