namespace Nubrix;

/// <summary>The plug-in configuration record under the key "Adjust": app token, event tokens and tracker tokens.</summary>
public sealed class AdjustConfigInfo : PluginsInfoBase
{
    /// <summary>The attribution app token.</summary>
    public string appToken = string.Empty;

    /// <summary>Event name to event token.</summary>
    public List<KVPair>? events;

    /// <summary>Tracker name to tracker token.</summary>
    public List<KVPair>? trackers;

    /// <summary>A record named by its key.</summary>
    public AdjustConfigInfo() : base("Adjust") { }

    /// <summary>The token of the first event named <paramref name="key"/>; empty when none.</summary>
    public string GetValue(string key) => Find(events, key);

    /// <summary>The token of the first tracker named <paramref name="name"/>; empty when none.</summary>
    public string GetTrackerToken(string name) => Find(trackers, name);

    private static string Find(List<KVPair>? list, string key)
    {
        if (list == null) return string.Empty;
        foreach (var pair in list)
        {
            if (pair != null && pair.key == key) return pair.value ?? string.Empty;
        }
        return string.Empty;
    }
}
