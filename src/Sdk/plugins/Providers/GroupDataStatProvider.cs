using System.Text.Json;
using Nubrix.PluginStructs;

namespace Nubrix;

/// <summary>Data-stat providers used as one: every event reaches every member.</summary>
public class GroupDataStatProvider : GroupServiceProvider
{
    /// <summary>Forwards the event to every member in order.</summary>
    public void TrackEvent(string eventId, long secondsInUTC, string infomation)
    {
        foreach (var member in m_AllService) (member as IDataStatProvider)?.TrackEvent(eventId, secondsInUTC, infomation);
    }

    /// <summary>Tracks "login" with the login record as JSON.</summary>
    public void TrackLogin(DataStatLogin login, long secondsInUTC) =>
        TrackEvent(Constants.kEventTypeLogin, secondsInUTC, JsonSerializer.Serialize(new Dictionary<string, string> { ["userId"] = login.userId }));

    /// <summary>Tracks "launchApp" with an empty text.</summary>
    public void TrackLaunch(long secondsInUTC) => TrackEvent(Constants.kEventTypeLaunch, secondsInUTC, string.Empty);

    /// <summary>The first non-empty member id, else null.</summary>
    public string? GetTrackeeID()
    {
        foreach (var member in m_AllService)
        {
            if (member is IDataStatProvider stat && stat.GetTrackeeID() is { Length: > 0 } id) return id;
        }
        return null;
    }
}
