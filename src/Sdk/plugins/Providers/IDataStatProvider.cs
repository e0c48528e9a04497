namespace Nubrix;

/// <summary>An analytics or attribution provider.</summary>
public abstract class IDataStatProvider : IServiceProvider
{
    /// <summary>Starts the provider.</summary>
    public abstract void Initialize();

    /// <summary>Tracks one event with its UTC seconds and information text.</summary>
    public abstract void TrackEvent(string eventId, long secondsInUTC, string info);

    /// <summary>The provider's id of this installation, or null.</summary>
    public abstract string? GetTrackeeID();

    /// <summary>The tracker URL of <paramref name="name"/>.</summary>
    public abstract string? GetTrackerUrl(string name);
}
