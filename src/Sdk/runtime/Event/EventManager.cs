namespace ZorvikU3DSDK.Event;

/// <summary>The host's one process-wide event bus.</summary>
public sealed class EventManager : SubjectAggregation
{
    private static EventManager? instance;

    /// <summary>The bus, created on first use (main thread).</summary>
    public static EventManager Instance => instance ??= new EventManager();

    /// <summary>Drops the bus and every subscription (tests).</summary>
    internal static void Reset() => instance = null;
}
