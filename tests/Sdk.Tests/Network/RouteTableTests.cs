/*
 * Checks the route table's rows, defaults and lookup, and how the configured module name decides
 * whether CGetPersonas has a row. The simple tests read the table of the normally loaded assembly.
 * The module tests need a table that has not been built yet, so they load another copy through
 * FreshHost, set its ClassNameSource before the table is first read, and unload it afterwards.
 * Types in that copy differ from the ones this test is compiled against, so they are reached by
 * reflection.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.Loader;
using ZorvikU3DSDK.Network.API;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Network;

/// <summary>The route table: its rows, its lookup and which configuration modules add to it.</summary>
public sealed class RouteTableTests
{
    [Fact]
    public void OnlyTheFourPublicRoutesSkipTheLogin()
    {
        // Sorted by name, so the comparison does not depend on the order in which rows were added.
        var open = APIConfig.APIEntries.Where(e => e.Value.ignoreAuth).Select(e => e.Key).Order().ToArray();

        Assert.Equal(["CGetConfig", "CListAnnouncements", "CLogin", "CSendEvents"], open);
        Assert.False(APIConfig.APIEntries["CHeartBeat"].ignoreAuth);
    }

    [Fact]
    public void RoutesSharingAPathDifferByVerb()
    {
        // Three messages share one path, so only the verb tells the server which of them it got.
        var profile = APIConfig.APIEntries.Where(e => e.Value.uri == "/api/profile").ToDictionary(e => e.Key, e => e.Value.method);

        Assert.Equal(new Dictionary<string, string> { ["CGetProfile"] = "GET", ["CCreateProfile"] = "POST", ["CUpdateProfile"] = "PUT" }, profile);
        Assert.Equal(["CCreateProfile", "CSendEvents", "CUpdateProfile", "CUploadFile"],
            APIConfig.APIEntries.Where(e => e.Value.gzip).Select(e => e.Key).Order().ToArray());
    }

    [Fact]
    public void TestGroupsRowHasItsLongTimeOut()
    {
        var row = APIConfig.APIEntries["CGetTestGroups"];

        Assert.Equal(("/api/account/test_groups", "GET", "https", 60, false, false), (row.uri, row.method, row.scheme, row.timeout, row.gzip, row.ignoreAuth));
    }

    /// <summary>
    /// Keys are case-sensitive and carry no namespace; a name without a row is just absent.
    /// </summary>
    [Theory]
    [InlineData("CLogin", true)]
    [InlineData("clogin", false)]
    [InlineData("CLOGIN", false)]
    [InlineData("ZorvikU3DSDK.Network.API.Protocol.CLogin", false)]
    [InlineData("CListProfiles", false)]
    public void LookupIsByExactSimpleName(string name, bool found) => Assert.Equal(found, APIConfig.APIEntries.ContainsKey(name));

    [Fact]
    public void NewRowHasTheDefaults()
    {
        var row = new APIEntry();

        Assert.Equal(("/", "POST", "https", 10, false, false), (row.uri, row.method, row.scheme, row.timeout, row.gzip, row.ignoreAuth));
    }

    // Each case builds the table in a fresh copy of the host assembly, where no schema module has been
    // initialised yet, so whether the personas row appears depends only on the configured module name.
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("PersonasAPIConfig", true)]
    [InlineData("MoxaroAPIConfig", false)]
    [InlineData("NoSuchAPIConfig", false)]
    [InlineData("APIConfig", false)]
    [InlineData("ZorvikU3DSDK.Network.API.PersonasAPIConfig", false)]
    public void ConfiguredModuleDecidesThePersonasRow(string? className, bool personas)
    {
        // Null and an empty name lead to the personas module as the default. An unknown name, or
        // the right one with its namespace, adds nothing and does not throw.
        var keys = FreshTableKeys(className);

        // 42 rows are there in each case, and the personas module adds exactly one.
        Assert.Equal(personas ? 43 : 42, keys.Count);
        Assert.Equal(personas, keys.Contains("CGetPersonas"));
        Assert.Contains("CGetTestGroups", keys);
    }

    [Fact]
    public void PersonasRowAddedOnceWhenItsSchemaWasUsedBeforeTheTable()
    {
        // Reading the schema's descriptor first initialises it before the table is built; a count
        // of 43 shows that the row is neither lost nor added twice.
        var keys = FreshTableKeys("PersonasAPIConfig", touchPersonasFirst: true);

        Assert.Equal(43, keys.Count);
        Assert.Contains("CGetPersonas", keys);
    }

    [Theory]
    [InlineData("MoxaroAPIConfig", 4)]
    [InlineData("PersonasAPIConfig", 16)]
    public void PersonasRequestFailsAsMissingRouteWithoutItsModule(string className, int expected)
    {
        // Logged out and no server: a present route ends in "not login", a missing one in code 4 before that.
        Moxaro.Engine.Loop.Application.StartHeadless();
        var context = new FreshHost();
        try
        {
            var host = context.LoadFromAssemblyPath(typeof(APIConfig).Assembly.Location);
            // Finds the fresh copy's type with the same full name as one known here.
            Type Fresh(Type t) => host.GetType(t.FullName!, throwOnError: true)!;
            Fresh(typeof(APIConfig)).GetProperty("ClassNameSource", BindingFlags.NonPublic | BindingFlags.Static)!
                .SetValue(null, (Func<string?>)(() => className));
            // Has to be the fresh copy's own type, because an instance of the test's
            // ConfigurationController could not be cast to it there. It is registered before the
            // client is first asked for.
            var config = Activator.CreateInstance(Fresh(typeof(ZorvikU3DSDK.ConfigurationController)))!;
            config.GetType().GetField("API_Server_URL_Beta")!.SetValue(config, "http://127.0.0.1:1");
            config.GetType().GetField("API_Server_Secret_Beta")!.SetValue(config, "freshfreshfreshf");
            Moxaro.Engine.Scene.Resources.RegisterAsset("Settings/ConfigurationController", config);

            var manager = Fresh(typeof(APIManager));
            // Instance is declared on the generic base, and reflection does not return inherited
            // static members by default, so the base type is asked.
            var api = manager.BaseType!.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
            var (request, reply, code) = (Fresh(typeof(CGetPersonas)), Fresh(typeof(SGetPersonas)), Fresh(typeof(ErrorCode)));
            var seen = new List<(int Code, string Text)>();
            // The callback's type is built from the fresh copy's ErrorCode and reply, which cannot
            // be named at compile time. Capture is closed over those types and bound to the list
            // as its first argument.
            var onError = typeof(RouteTableTests).GetMethod(nameof(Capture), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(code, reply)
                .CreateDelegate(typeof(Action<,,>).MakeGenericType(code, typeof(string), reply), seen);
            manager.GetMethods().Single(m => m.Name == nameof(APIManager.Send) && m.IsGenericMethod)
                .MakeGenericMethod(request, reply)
                .Invoke(api, [Activator.CreateInstance(request), null, onError]);
            // The error is queued rather than raised inside Send, so frames have to run before the
            // callback is called.
            Moxaro.Engine.Loop.Application.Step();
            Moxaro.Engine.Loop.Application.Step();

            var (errorCode, text) = Assert.Single(seen);
            Assert.Equal(expected, errorCode);
            if (expected == 4) Assert.Equal("api mapping dosen't contain the CGetPersonas", text);
        }
        finally
        {
            // The engine loop is shared with the other tests, unlike the loaded copy, so it must
            // be reset as well.
            Moxaro.Engine.Loop.Application.Reset();
            context.Unload();
        }
    }

    /// <summary>
    /// Turns the code into an int, since the fresh copy's ErrorCode is a different type from the
    /// one used here.
    /// </summary>
    private static void Capture<TCode, TReply>(List<(int Code, string Text)> seen, TCode code, string text, TReply? reply) =>
        seen.Add((Convert.ToInt32(code, System.Globalization.CultureInfo.InvariantCulture), text));

    private static List<string> FreshTableKeys(string? className, bool touchPersonasFirst = false)
    {
        var context = new FreshHost();
        try
        {
            var host = context.LoadFromAssemblyPath(typeof(APIConfig).Assembly.Location);
            var config = host.GetType(typeof(APIConfig).FullName!, throwOnError: true)!;
            var source = config.GetProperty("ClassNameSource", BindingFlags.NonPublic | BindingFlags.Static)!;
            // Must come before anything builds the table; a name set later would not be consulted
            // for it.
            source.SetValue(null, (Func<string?>)(() => className));
            if (touchPersonasFirst)
                _ = host.GetType("ZorvikU3DSDK.Network.API.Protocol.PersonasApiReflection", throwOnError: true)!
                    .GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
            // The non-generic interface avoids naming the row type, which belongs to the fresh
            // copy. Only the string keys are copied out, so the result holds nothing that would
            // keep the context from unloading.
            var entries = (IDictionary)config.GetProperty(nameof(APIConfig.APIEntries))!.GetValue(null)!;
            return entries.Keys.Cast<string>().ToList();
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Loads its own copy of the host assembly and shares everything else with the test.</summary>
    private sealed class FreshHost() : AssemblyLoadContext(isCollectible: true)
    {
        /// <summary>
        /// Null passes each dependency on to the default context. The engine and protobuf libraries
        /// are thus shared, and only the assembly loaded by path exists twice.
        /// </summary>
        protected override Assembly? Load(AssemblyName name) => null;
    }
}
