namespace ZorvikU3DSDK.Network.API.Protocol;

/// <summary>Descriptor holder of <c>personas/personas_api.proto</c>; its one-time initialisation also contributes the personas route.</summary>
public static partial class PersonasApiReflection
{
    /// <summary>Request name under which the personas route is registered.</summary>
    public const string RouteKey = "CGetPersonas";

    /// <summary>The route of <see cref="CGetPersonas"/>.</summary>
    public static readonly SchemaRoute Route = new("/api/personas", "GET", "https", 10, Gzip: false, IgnoreAuth: false);

    // A field initialiser runs inside the holder's type initialiser, so the route is contributed exactly
    // once, on first use of the descriptor, however many threads get there together.
    private static readonly bool routeContributed = ContributeRoute();

    /// <summary>Whether the holder's initialisation has contributed the route (always true once the holder is used).</summary>
    internal static bool RouteContributed => routeContributed;

    private static bool ContributeRoute()
    {
        SchemaRoutes.Contribute(RouteKey, Route);
        return true;
    }
}
