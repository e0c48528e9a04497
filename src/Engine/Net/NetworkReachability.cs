namespace Moxaro.Engine.Net;

/// <summary>How the device can reach the internet, as last sampled.</summary>
public enum NetworkReachability
{
    /// <summary>No route out.</summary>
    NotReachable = 0,
    /// <summary>Through the carrier's data network.</summary>
    ReachableViaCarrierDataNetwork = 1,
    /// <summary>Through a local area network.</summary>
    ReachableViaLocalAreaNetwork = 2,
}
