/*
 * Pins down how a bundle manifest answers questions about its dependency graph, and which
 * manifests and names are turned down. Manifests are built from name and dependency pairs or
 * parsed from JSON, then asked for closures, cycles or their problem. The constructor takes graphs
 * that are cyclic or far past the bounds; Problem describes these as text, while FromJson throws
 * when its input is malformed or exceeds the bounds. The last tests hold names to rules that
 * AssetNames and BundleWriter share.
 */
using Moxaro.Engine.Assets;

namespace Moxaro.Engine.Tests.Assets;

public sealed class ManifestAndNameTests
{
    private static AssetBundleManifest Manifest(params (string Name, string[] Deps)[] bundles) =>
        new(bundles.Select(b => new KeyValuePair<string, string[]>(b.Name, b.Deps)));

    [Fact]
    public void AllDependencies_AreTheClosure_DeepestFirst_WithoutTheBundleItself()
    {
        // Lookups ignore case and results come back in lower case. From a the walk goes to b and
        // then c, which has no dependencies, so c is listed first, then b; d follows, its own c
        // being listed already.
        var m = Manifest(("A", new[] { "b", "d" }), ("b", new[] { "C" }), ("c", Array.Empty<string>()), ("d", new[] { "c" }));

        Assert.Equal(new[] { "c", "b", "d" }, m.GetAllDependencies("a"));
        Assert.Equal(new[] { "c" }, m.GetAllDependencies("D"));
        Assert.Empty(m.GetAllDependencies("unknown"));
        Assert.Null(m.FindCycle("a"));
        Assert.Equal(new[] { "a", "b", "c", "d" }, m.GetAllAssetBundles());
    }

    [Theory]
    [InlineData("a", "a>a", "a,a")]
    [InlineData("a", "a>b b>a", "a,b,a")]
    [InlineData("b", "a>b b>c c>a", "b,c,a,b")]
    public void CyclesAreFound_AndTheClosureStillEnds(string start, string edges, string cycle)
    {
        // An edge such as a>b is split by position: character 0 is the bundle and the text from
        // character 2 its dependency, so bundle names here must be one letter long.
        var m = Manifest(edges.Split(' ').Select(e => (e[..1], new[] { e[2..] })).ToArray());

        Assert.Equal(cycle.Split(','), m.FindCycle(start));
        Assert.DoesNotContain(start, m.GetAllDependencies(start));
        Assert.NotNull(AssetBundleManifest.FindAnyCycle(m.GetAllAssetBundles().ToDictionary(n => n, m.GetDirectDependencies)));
    }

    [Fact]
    public void ABundleThatOnlyDependsOnACycle_IsNotOnIt()
    {
        // x leads into the loop of a and b but nothing leads back to it, so no cycle is reported
        // for x; its closure still ends, with b before a because b lies deeper.
        var m = Manifest(("x", new[] { "a" }), ("a", new[] { "b" }), ("b", new[] { "a" }));
        Assert.Null(m.FindCycle("x"));
        Assert.Equal(new[] { "b", "a" }, m.GetAllDependencies("x"));
    }

    [Fact]
    public void JsonRoundTrip()
    {
        var m = Manifest(("a", new[] { "b" }), ("b", Array.Empty<string>()));
        var back = AssetBundleManifest.FromJson(m.ToJson());
        Assert.Equal(m.ToJson(), back.ToJson());
        Assert.Equal(new[] { "b" }, back.GetDirectDependencies("a"));
    }

    [Fact]
    public void AHundredThousandLongChain_IsWalkedWithoutRecursion()
    {
        const int length = 100_000;
        // The last bundle points back to b0, closing one ring of 100,000 bundles. The reported
        // cycle is one longer because b0 stands at both ends, and the closure one shorter because
        // it omits b0. Recursion this deep would risk a stack overflow, which ends the test
        // process.
        var chain = Enumerable.Range(0, length).Select(i => ("b" + i, i + 1 < length ? new[] { "b" + (i + 1) } : new[] { "b0" })).ToArray();
        var m = Manifest(chain);

        var cycle = m.FindCycle("b0");
        Assert.Equal(length + 1, cycle!.Count);
        Assert.Equal(length - 1, m.GetAllDependencies("b0").Length);
        Assert.Equal(new[] { "b0", "b99999" }, m.GetAllDependencies("b1")[..2]);
        Assert.NotNull(AssetBundleManifest.FindAnyCycle(chain.ToDictionary(c => c.Item1, c => c.Item2)));
    }

    [Fact]
    public void ACycleBehindABundleThatIsNotOnIt_IsFoundByTheWholeMapSearch()
    {
        var map = new Dictionary<string, string[]> { ["0"] = ["a"], ["a"] = ["b"], ["b"] = ["a"] };
        Assert.Equal(new[] { "a", "b", "a" }, AssetBundleManifest.FindAnyCycle(map));
        // Here b is reached twice, from 0 and through a, which makes it a shared dependency and
        // not a cycle.
        Assert.Null(AssetBundleManifest.FindAnyCycle(new Dictionary<string, string[]> { ["0"] = ["a", "b"], ["a"] = ["b"], ["b"] = [] }));
    }

    /// <summary>
    /// Gives links + 1 bundles, since the last one, without dependencies, ends the chain.
    /// </summary>
    private static (string, string[])[] Chain(int links) =>
        Enumerable.Range(0, links + 1).Select(i => ("b" + i, i < links ? new[] { "b" + (i + 1) } : Array.Empty<string>())).ToArray();

    /// <summary>
    /// A null problem means the manifest is accepted. 4,000 links make 4,001 bundles, within the
    /// count limit, so the depth is reported; 100,000 links break the count limit, which is named
    /// instead. 300 bundles with 250 entries each give 75,000 entries, too many although the bundle
    /// count is fine.
    /// </summary>
    public static TheoryData<string, (string, string[])[], string?> Manifests => new()
    {
        { "sound", [("config_game", ["commonatlas"]), ("mainui", ["commonatlas", "config_game"])], null },
        { "cycle through config_game", [("config_game", ["loop"]), ("loop", ["config_game"])], "dependency cycle [config_game -> loop -> config_game]" },
        { "cycle elsewhere", [("config_game", []), ("a", ["b"]), ("b", ["a"])], "dependency cycle [a -> b -> a]" },
        { "climbing name", [("config_game", ["../../../../x"])], "bundle name '../../../../x'" },
        { "dots and a space", [("config_game", [". ."])], "bundle name '. .'" },
        { "chain as deep as allowed", Chain(AssetBundleManifest.MaxDepth), null },
        { "chain one deeper", Chain(AssetBundleManifest.MaxDepth + 1), "deeper than 64" },
        { "chain of 4,000 links", Chain(4000), "deeper than 64" },
        { "chain of 100,000 links", Chain(100_000), "100001 bundles, more than 4096" },
        { "as many bundles as allowed", Enumerable.Range(0, AssetBundleManifest.MaxBundles).Select(i => ("b" + i, Array.Empty<string>())).ToArray(), null },
        { "too many entries", Enumerable.Range(0, 300).Select(i => ("r" + i, Enumerable.Range(0, 250).Select(j => "l" + j).ToArray())).ToArray(), "75000 dependency entries, more than 65536" },
    };

    [Theory]
    [MemberData(nameof(Manifests))]
    public void AManifestThatNoLoadCanUse_NamesItsProblem(string kind, (string, string[])[] bundles, string? problem)
    {
        var found = Manifest(bundles).Problem();
        if (problem == null) Assert.True(found == null, kind + ": " + found);
        else Assert.Contains(problem, found ?? "(none)", StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(AssetBundleManifest.MaxBundles + 1, 0, "at most 4096 bundles")]
    [InlineData(300, 250, "at most 65536 dependency entries")]
    public void AManifestPastItsBounds_IsRefusedWhileItIsRead(int bundles, int each, string named)
    {
        var deps = "[" + string.Join(",", Enumerable.Range(0, each).Select(j => "\"l" + j + "\"")) + "]";
        var json = "{\"bundles\": {" + string.Join(",", Enumerable.Range(0, bundles).Select(i => "\"b" + i + "\": " + deps)) + "}}";
        var e = Assert.Throws<FormatException>(() => AssetBundleManifest.FromJson(json));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The error names the bundle whose dependency list is not an array of strings, or the bundles
    /// member when the outer shape is wrong.
    /// </summary>
    [Theory]
    [InlineData("""{"bundles": {"a": [1]}}""", "'a'")]
    [InlineData("""{"bundles": {"a": [null]}}""", "'a'")]
    [InlineData("""{"bundles": {"a": [["b"]]}}""", "'a'")]
    [InlineData("""{"bundles": {"a": "b"}}""", "'a'")]
    [InlineData("""{"bundles": []}""", "bundles")]
    [InlineData("""[]""", "bundles")]
    public void AMalformedManifestIsRefusedWithAFormatError(string json, string named)
    {
        var e = Assert.Throws<FormatException>(() => AssetBundleManifest.FromJson(json));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ui/startui", "separator")]
    [InlineData("ui\\startui", "separator")]
    [InlineData("..", "..")]
    [InlineData("a..b", "..")]
    [InlineData(".", "\".\"")]
    [InlineData("C:startui", "drive")]
    [InlineData("bad\u0001name", "control")]
    [InlineData("line\nbreak", "control")]
    [InlineData(" padded", "white space")]
    [InlineData("", "blank")]
    [InlineData("   ", "blank")]
    [InlineData("...", "..")]
    [InlineData(". .", "only dots and spaces")]
    public void UnsafeNames_AreRefusedWithTheReason(string name, string reason)
    {
        // The writer applies the same rule to its own name and to the names of added assets. Three
        // dots are caught by the two-dot check, while ". ." has no adjacent dots and falls to the
        // check for dots and spaces.
        Assert.Contains(reason, AssetNames.Problem(name));
        Assert.Throws<ArgumentException>(() => new BundleWriter(name));
        Assert.Throws<ArgumentException>(() => new BundleWriter("ok").AddText(name, "x"));
    }

    [Theory]
    [InlineData("Linux")]
    [InlineData("audio_sfx_click")]
    [InlineData("ui_startui")]
    [InlineData("shared_")]
    [InlineData("config_game.v2")]
    public void PlainFileNames_Pass(string name) => Assert.True(AssetNames.IsValid(name));
}
