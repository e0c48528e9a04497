namespace ZorvikU3DSDK.Network.API.Protocol;

/// <summary>Keeps contributed routes and adds each one exactly once to whichever route table is attached.</summary>
/// <remarks>
/// A schema holder may be initialised before the route table exists, so a contribution waits until a table
/// is attached; a table attached later receives every contribution made so far. A name the table already
/// holds is left alone, because the table treats a second add of a key as an error.
/// </remarks>
internal sealed class RouteHandOff
{
    private readonly Lock _gate = new();
    private readonly List<KeyValuePair<string, SchemaRoute>> _contributions = [];
    private IRouteRegistry? _table;

    /// <summary>The routes contributed so far, in the order of contribution.</summary>
    public IReadOnlyList<KeyValuePair<string, SchemaRoute>> Contributed
    {
        get
        {
            lock (_gate)
                return _contributions.ToArray();
        }
    }

    /// <summary>Makes <paramref name="table"/> the route table and adds to it every route contributed so far.</summary>
    public void Attach(IRouteRegistry table)
    {
        ArgumentNullException.ThrowIfNull(table);
        lock (_gate)
        {
            _table = table;
            foreach (var (name, route) in _contributions)
                AddIfMissing(table, name, route);
        }
    }

    /// <summary>Records a route and adds it to the attached table; a name contributed before changes nothing.</summary>
    public void Contribute(string requestName, SchemaRoute route)
    {
        ArgumentNullException.ThrowIfNull(requestName);
        ArgumentNullException.ThrowIfNull(route);
        lock (_gate)
        {
            if (_contributions.Exists(c => c.Key == requestName))
                return;
            _contributions.Add(new(requestName, route));
            if (_table is not null)
                AddIfMissing(_table, requestName, route);
        }
    }

    private static void AddIfMissing(IRouteRegistry table, string requestName, SchemaRoute route)
    {
        if (!table.ContainsRoute(requestName))
            table.AddRoute(requestName, route);
    }
}
