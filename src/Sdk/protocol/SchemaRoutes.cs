namespace ZorvikU3DSDK.Network.API.Protocol;

/// <summary>The seam through which schema files hand their own routes to the API client's route table.</summary>
/// <remarks>
/// The route table attaches itself once it exists (after loading its built-in routes); routes contributed
/// before that are kept and added on attach, each name exactly once.
/// </remarks>
public static class SchemaRoutes
{
    private static readonly RouteHandOff HandOff = new();

    /// <summary>The routes contributed by schema files so far, in the order of contribution.</summary>
    public static IReadOnlyList<KeyValuePair<string, SchemaRoute>> Contributed => HandOff.Contributed;

    /// <summary>Makes <paramref name="table"/> the route table and adds to it every route contributed so far.</summary>
    public static void Attach(IRouteRegistry table) => HandOff.Attach(table);

    /// <summary>Records a schema file's route and adds it to the attached table, once per request name.</summary>
    internal static void Contribute(string requestName, SchemaRoute route) => HandOff.Contribute(requestName, route);
}
