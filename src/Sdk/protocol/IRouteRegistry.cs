namespace ZorvikU3DSDK.Network.API.Protocol;

/// <summary>The API client's route table as the schema layer sees it: keyed by request message name.</summary>
public interface IRouteRegistry
{
    /// <summary>Whether a route is registered under the request name.</summary>
    bool ContainsRoute(string requestName);

    /// <summary>Adds a route under a request name that is not registered yet.</summary>
    void AddRoute(string requestName, SchemaRoute route);
}
