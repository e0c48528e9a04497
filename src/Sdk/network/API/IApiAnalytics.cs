using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK.Network.API;

/// <summary>Where the API client reports the exceptions it catches.</summary>
public interface IApiAnalytics
{
    /// <summary>Reports an exception and its inner exceptions; callers pass depth 0.</summary>
    void SendException(Exception exception, int depth);

    /// <summary>Queues a common game event with its text parameters (empty when none).</summary>
    void SendCommonGameEvent(BiEventCommon.Types.CommonGameEventType type, string[] parameters);
}
