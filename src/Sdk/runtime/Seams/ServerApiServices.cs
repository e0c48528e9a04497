namespace ZorvikU3DSDK.Seams;

/// <summary>Holds the server API services once they attach; null until then, and the runtime falls back to local answers.</summary>
public static class ServerApiServices
{
    /// <summary>The attached services, or null.</summary>
    public static IServerApiServices? Current { get; set; }
}
