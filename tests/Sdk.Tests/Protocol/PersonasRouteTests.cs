/*
 * Tests how a schema's route reaches a route table, whichever of the two appears first. The first
 * test goes through the static SchemaRoutes, whose state is shared across the process, while the
 * others give a RouteHandOff of their own to each case. The nested Table stands in for the real
 * registry and throws on a duplicate key, so a repeated or unchecked add fails the test by itself.
 */
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>The personas schema's route and its hand-off to the route table.</summary>
public sealed class PersonasRouteTests
{
    private static readonly SchemaRoute Sample = new("/api/x", "POST", "https", 10, Gzip: true, IgnoreAuth: false);

    /// <summary>A route table that, like the real one, refuses a key it already holds.</summary>
    private sealed class Table : IRouteRegistry
    {
        public Dictionary<string, SchemaRoute> Routes { get; } = new(StringComparer.Ordinal);

        public bool ContainsRoute(string requestName) => Routes.ContainsKey(requestName);

        /// <summary>
        /// Dictionary.Add throws when the key is present, whereas the indexer would overwrite
        /// silently and hide a second add.
        /// </summary>
        public void AddRoute(string requestName, SchemaRoute route) => Routes.Add(requestName, route);
    }

    [Fact]
    public void UsingThePersonasSchemaContributesItsRouteOnce()
    {
        // Reading the property is what matters and the value is discarded. The second read must
        // not contribute the route again.
        _ = PersonasApiReflection.Descriptor;
        _ = PersonasApiReflection.Descriptor;
        var table = new Table();

        // The same table is attached twice on purpose. Adding the route again would throw in
        // Table.AddRoute.
        SchemaRoutes.Attach(table);
        SchemaRoutes.Attach(table);

        Assert.True(PersonasApiReflection.RouteContributed);
        Assert.Single(SchemaRoutes.Contributed, c => c.Key == "CGetPersonas");
        var route = Assert.Single(table.Routes).Value;
        Assert.Equal(new SchemaRoute("/api/personas", "GET", "https", 10, Gzip: false, IgnoreAuth: false), route);
        Assert.Equal("SGetPersonas", MessageRegistry.ReplyName(PersonasApiReflection.RouteKey));
    }

    [Fact]
    public void ContributionMadeAfterTheTableExistsIsAddedAtOnce()
    {
        var handOff = new RouteHandOff();
        var table = new Table();
        handOff.Attach(table);

        handOff.Contribute("CX", Sample);
        // The second contribution carries another Uri, so the final comparison shows that the
        // first one stays in force.
        handOff.Contribute("CX", Sample with { Uri = "/other" });

        Assert.Equal(Sample, Assert.Single(table.Routes).Value);
    }

    [Fact]
    public void ContributionMadeBeforeTheTableExistsWaitsForIt()
    {
        var handOff = new RouteHandOff();
        // No table is attached yet, so the route has to be held until Attach hands it over.
        handOff.Contribute("CX", Sample);
        var table = new Table();

        handOff.Attach(table);

        Assert.Equal(Sample, Assert.Single(table.Routes).Value);
    }

    [Fact]
    public void KeyTheTableAlreadyHoldsIsLeftAlone()
    {
        var handOff = new RouteHandOff();
        var table = new Table();
        var builtIn = Sample with { Uri = "/built-in" };
        // The key is put in directly, before the hand-off sees the table. Attach must then leave
        // the waiting route out, or Table would throw on the duplicate.
        table.Routes.Add("CX", builtIn);

        handOff.Contribute("CX", Sample);
        handOff.Attach(table);

        Assert.Equal(builtIn, Assert.Single(table.Routes).Value);
    }
}
