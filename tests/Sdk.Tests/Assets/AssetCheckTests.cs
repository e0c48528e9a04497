/*
 * Tests the asset self-test from its hidden tap entry to its final verdict. Small tests drive the
 * AssetCheck component directly and compare its report text, while the larger ones start it with
 * CheckStart and step the scene until Finished or Failed is set. The full run needs its folders,
 * built-in version, config and server files in place before CheckStart. The report is the main
 * evidence, so its exact wording, colour tags and line order matter here.
 */
using System.Text;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Scene;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;

namespace Moxaro.Sdk.Tests.Assets;

public sealed class AssetCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own scope and
    /// Dispose ends it.
    /// </summary>
    private readonly SdkAssetScope _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A pass is complete when both sides stand at ten, in whatever order the taps came, and the
    /// second pass starts the test. In the first row the passes end at taps 20 and 40. With 11 left
    /// taps first, the left count is already beyond ten when the right side gets there, so no pass
    /// completes.
    /// </summary>
    public static TheoryData<string, string, int> Taps => new()
    {
        // taps (L/R), the tap that starts the self-test (1-based, 0 for none)
        { "10L 10R 10R 10L", new string('L', 10) + new string('R', 20) + new string('L', 10), 40 },
        { "interleaved", string.Concat(Enumerable.Repeat("LR", 20)), 40 },
        { "11 left blocks the pass", new string('L', 11) + new string('R', 10) + new string('L', 10) + new string('R', 10), 0 },
        { "one pass only", new string('L', 10) + new string('R', 10), 0 },
        { "taps after the start do nothing", string.Concat(Enumerable.Repeat("LR", 20)) + "LRLR", 40 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Two_passes_of_exactly_ten_taps_a_side_start_the_self_test(string _, string taps, int startsAt)
    {
        var starts = new List<int>();
        var tap = 0;
        // The lambda captures the variable, not its value, so it records the number of the tap
        // being handled when the start happens.
        EnterAssetCheck.Starter = () => starts.Add(tap);
        var entry = new Node("Home").AddComponent<EnterAssetCheck>();

        foreach (var c in taps)
        {
            // Counted before the click is sent, which makes the recorded positions 1-based.
            tap++;
            if (c == 'L') entry.LeftOnClick();
            else entry.RightOnClick();
        }

        // Comparing the whole list also catches a second start, which the row with extra taps
        // would reveal.
        Assert.Equal(startsAt == 0 ? Array.Empty<int>() : new[] { startsAt }, starts);
    }

    private static AssetCheck Report() => new Node("r").AddComponent<AssetCheck>();

    [Fact]
    public void A_progress_line_replaces_only_a_progress_line_before_it()
    {
        var r = Report();
        r.Log("copy progress：0.0%");
        // The true argument marks a line that may be replaced by the next marked one. The 0.0%
        // line was written without it and stays, while 50.0% gives way to 100.0%.
        r.Log("copy progress：50.0%", true);
        r.Log("copy progress：100.0%", true);
        Assert.Equal("copy progress：0.0%\ncopy progress：100.0%\n", r.Report);

        var f = Report();
        f.Log("p：0.0%");
        f.Log("p：50.0%", true);
        // The failure now stands between the two progress lines, so 50.0% has to survive and
        // 100.0% is appended. The earlier Fail also makes Result write the failing verdict.
        f.Fail("bad");
        f.Log("p：100.0%", true);
        f.Result();
        Assert.Equal("p：0.0%\np：50.0%\n<color=#880000FF>bad</color>\np：100.0%\n<color=#880000FF>fail!!!</color>\n", f.Report);
    }

    [Fact]
    public void An_empty_bundle_test_writes_a_start_and_an_end_line_for_each_phase()
    {
        var r = Report();
        var run = r.CheckAsset(new List<string>());
        // Draining the enumerator by hand runs the phases to their end without stepping the scene.
        while (run.MoveNext()) { }

        // Even with no bundles each phase reports 0.0% and 100.0%. The object lines end in a space
        // before the line break, which the comparison needs.
        Assert.Equal(
            "load bundle progress：0.0%\nload bundle progress：100.0%\nObject progress：0.0% \nObject progress：100.0% \nunload bundle progress：0.0%\nunload bundle progress：100.0%\n",
            r.Report);
        Assert.False(r.Failed);
    }

    [Fact]
    public void Each_missing_component_of_an_object_and_its_children_is_one_failure_line()
    {
        // Four components cannot be resolved: two on the root, one on the inactive child and one
        // on the grandchild. RectTransform resolves and adds no line. Inactive objects must be
        // searched too, or the count would drop.
        const string tree = """
            { "name": "thing", "components": [ { "type": "NoSuchThing" }, { "type": "RectTransform" }, { "type": "NoSuchOther" } ],
              "children": [ { "name": "hidden", "active": false, "components": [ { "type": "NoSuchThing" } ],
                "children": [ { "name": "deep", "components": [ { "type": "NoSuchThing" } ] } ] } ] }
            """;
        Directory.CreateDirectory(_s.DownloadFolder + "/fx");
        File.WriteAllBytes(_s.DownloadFolder + "/fx/boom.ab", Bundle("fx_boom", tree));
        var r = Report();

        var run = r.CheckAsset(["fx/boom.ab"]);
        while (run.MoveNext()) { }

        var lines = r.Report.Split('\n');
        // The lines carry the name of the root object even when the fault lies on a child, so the
        // same text appears four times. The loaded prefab and the instance made from it are
        // checked separately, which doubles the total.
        Assert.Equal(4, lines.Count(l => l == "<color=#880000FF>thing prefab exist null component in bundle ：fx/boom.ab</color>"));
        Assert.Equal(4, lines.Count(l => l == "<color=#880000FF>thing instance exist null component in bundle ：fx/boom.ab</color>"));
        Assert.True(r.Failed);
    }

    private static byte[] Bundle(string name, string template) =>
        new BundleWriter(name).AddTemplate("thing", template).AddText("note", "n").ToBytes();

    [Fact]
    public async Task A_whole_run_against_the_server_ends_in_success_and_a_missing_component_fails_it()
    {
        await using var server = await LoopbackServer.StartAsync();
        Resources.RegisterAsset(ConfigurationController.AssetPath, new ConfigurationController { Res_Server_URL_Beta = server.BaseUrl + "/" });
        var good = """{ "name": "thing", "components": [ { "type": "RectTransform" } ] }""";
        var packed = Bundle("ui_home", good);
        var remote = Bundle("fx_boom", good);
        var md5 = (byte[] b) => AssetUtils.FormatMD5(AssetUtils.CreateMD5(b));
        Directory.CreateDirectory(_s.PackagedFolder + "/linux/ui");
        // This file plays the bundle shipped with the application. Its path is the lower-cased
        // form of the config's "UI/Home" plus ".ab", and the built-in version lists it with the
        // matching md5.
        File.WriteAllBytes(_s.PackagedFolder + "/linux/ui/home.ab", packed);
        var local = new VersionInfo { Version = "v1" };
        var ui = new VersionItemInfo();
        ui.Add("ui/home.ab", new AssetBundleInfo { AssetBundleName = "ui/home.ab", Md5 = md5(packed) });
        local.Add("main", ui);
        SdkAssetScope.BuiltInVersion(local);
        SdkAssetScope.Config(new AssetConfigController { Groups = [new BundleGroup { GroupName = "main", Paths = [new BundleState { Path = "UI/Home", InInitialPacket = true }] }] });
        // The server's version lists just the fx bundle, so that is the one to download. Its file
        // is served below a folder named after the version, v2.
        var remoteFile = new VersionInfo { Version = "v2" };
        var fx = new VersionItemInfo();
        fx.Add("fx/boom.ab", new AssetBundleInfo { AssetBundleName = "fx/boom.ab", Md5 = md5(remote) });
        remoteFile.Add("fx", fx);
        server.Set("/linux/Version.1.txt", Encoding.UTF8.GetBytes(remoteFile.ToJson()));
        server.Set("/linux/v2/fx/boom.ab", remote);
        Directory.CreateDirectory(_s.DownloadFolder);
        // A leftover that no version lists; the cleaning stage has to remove it.
        File.WriteAllText(_s.DownloadFolder + "/stale.ab", "stale");

        AssetCheck.CheckStart();
        var check = SceneManager.FindFirst<AssetCheck>()!;
        SdkAssetScope.StepUntil(() => check.Finished, 20);

        Assert.EndsWith("<color=#00FF00FF>success!!!</color>\n", check.Report);
        Assert.Contains("init version done\nclean initpackage done\ncopy progress：0.0%\ncopy progress：100.0%\ncopy initpackage done\n", check.Report);
        Assert.Contains("download progress：100.0%\ndownload all asset done\n", check.Report);
        Assert.False(File.Exists(_s.DownloadFolder + "/stale.ab"));
        Assert.Equal(remote, File.ReadAllBytes(_s.DownloadFolder + "/fx/boom.ab"));
        // The text on screen need only be a part of the report, so this is a containment check and
        // not equality.
        Assert.Contains(check.text!.text, check.Report);

        // A bundle whose object names a component no assembly has fails the verdict.
        var broken = Bundle("fx_boom", """{ "name": "thing", "components": [ { "type": "NoSuchThing" } ] }""");
        // The bundle and its md5 change together. The version file must be served again as well,
        // because the server was given the JSON made before the change.
        server.Set("/linux/v2/fx/boom.ab", broken);
        fx.Refresh("fx/boom.ab", new AssetBundleInfo { AssetBundleName = "fx/boom.ab", Md5 = md5(broken) });
        server.Set("/linux/Version.1.txt", Encoding.UTF8.GetBytes(remoteFile.ToJson()));
        check.Back();
        AssetCheck.CheckStart();
        SdkAssetScope.Step();
        // The variable has to be pointed at the new run's component. The first one already has
        // Finished set, so waiting on it would return at once with the old report.
        check = SceneManager.FindFirst<AssetCheck>()!;
        SdkAssetScope.StepUntil(() => check.Finished, 20);
        Assert.Contains("thing prefab exist null component in bundle ：fx/boom.ab", check.Report);
        Assert.EndsWith("<color=#880000FF>fail!!!</color>\n", check.Report);
    }

    [Fact]
    public void A_failed_version_request_stops_the_run_without_a_verdict()
    {
        // Nothing is expected to listen on port 1 of the local machine, so the version request
        // fails without a server having to be set up.
        Resources.RegisterAsset(ConfigurationController.AssetPath, new ConfigurationController { Res_Server_URL_Beta = "http://127.0.0.1:1/" });
        AssetCheck.CheckStart();
        var check = SceneManager.FindFirst<AssetCheck>()!;
        SdkAssetScope.StepUntil(() => check.Failed, 10);
        // Extra steps after the failure give a late verdict the chance to appear. Finished must
        // still be false, so code waiting for the end of a run has to watch Failed too.
        SdkAssetScope.Step(10);

        Assert.StartsWith("<color=#880000FF>Response null. Server unreachable? Try again later. http://127.0.0.1:1/linux/Version.1.txt", check.Report);
        Assert.False(check.Finished);
    }
}
