namespace Moxaro.Engine.Outside;

/// <summary>A remote-configuration service: fetch with a cache age, the last fetch's facts, activation, and the active values of keys.</summary>
public interface IRemoteConfig
{
    /// <summary>Starts a fetch; values no older than <paramref name="cacheExpiration"/> may be served from the cache. The task may complete on any thread.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Facts about the last fetch.</summary>
    RemoteConfigFetchInfo Info { get; }

    /// <summary>Makes the last fetched values the active ones; true when something changed.</summary>
    bool Activate();

    /// <summary>The active text value of a key; empty when the key has none.</summary>
    string GetString(string key);

    /// <summary>The active value of a key read as a boolean; throws <see cref="FormatException"/> when the value is not boolean text.</summary>
    bool GetBoolean(string key);
}
