/*
 * Checks how AssetManager loads bundles with their dependencies, counts references and releases
 * them. A test writes a manifest and bundles into the fixture's temporary folders, calls Start,
 * requests names with Load or LoadAsset, and steps frames until the callbacks have run. A final
 * progress of 1 means that a request has ended, not that it worked, so success is read from
 * IsLoaded, GetAsset or the error log. The manager's state is static; the fixture resets it when
 * created and when disposed.
 */
using Moxaro.Engine.Assets;
using Moxaro.Engine.Scene;
using Moxaro.Game.Foundation;
using Moxaro.Tests.Shared;

namespace Moxaro.Game.Tests.Assets;

public sealed class AssetManagerTests : IDisposable
{
    private readonly AssetFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Null covers both a name that is not loaded and a bundle without a text object for that name.
    /// </summary>
    private static string? TextOf(string name) => AssetManager.GetAsset<TextAsset>(name)?.Text;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADependencyChainLoadsDependenciesFirst_AndTheLastReleaseUnloadsThemAll(bool sync)
    {
        _f.Manifest("a>b", "b>c", "c").Text("a").Text("b").Text("c");
        _f.Start();
        var order = new List<string>();
        // Requested from the top of the chain down, so the expected order c, b, a cannot just be
        // the order of the requests.
        foreach (var n in new[] { "a", "b", "c" })
        {
            // Each callback checks that everything below it is already there.
            void Done(float p)
            {
                // A name that finishes before its dependencies gets a suffix, which makes the
                // comparison of the order fail.
                if (p >= 1f) order.Add(n + (AssetManager.DependenciesLoaded(n) ? "" : " early"));
            }
            if (sync) AssetManager.Load(n, Done);
            else AssetManager.LoadAsset(n, Done);
        }

        // Frames are needed in both modes, as Load too reports a name that is not yet loaded only
        // in a later frame.
        Assert.True(_f.StepUntil(() => order.Count == 3));
        Assert.Equal(new[] { "c", "b", "a" }, order);
        // b is held as a's dependency and by its own request; c as a's and b's dependency and by its own request.
        Assert.Equal((1, 2, 3), (AssetManager.RefCountOf("a"), AssetManager.RefCountOf("b"), AssetManager.RefCountOf("c")));

        // Releasing a gives back its hold on the whole chain: b goes from 2 to 1 and c from 3 to
        // 2.
        AssetManager.UnloadAsset("a");
        Assert.False(AssetManager.IsLoaded("a"));
        Assert.Equal((1, 2), (AssetManager.RefCountOf("b"), AssetManager.RefCountOf("c")));
        AssetManager.UnloadAsset("b");
        AssetManager.UnloadAsset("c");
        // With checkDep false the question is about the entry itself; by default its dependencies
        // must be loaded too.
        Assert.False(AssetManager.IsLoaded("c", checkDep: false));
        // The manifest's own bundle stays open. It is written as Linux but listed in lower case.
        Assert.Empty(AssetBundle.AllOpen.Where(b => b.Name != "linux"));
    }

    [Fact]
    public void ASharedDependencyStaysUntilBothHoldersAreReleased()
    {
        _f.Manifest("a>s", "b>s", "s").Text("a").Text("b").Text("s", "shared");
        _f.Start();
        AssetManager.LoadAsset("a");
        AssetManager.LoadAsset("b");
        Assert.True(_f.StepUntil(() => AssetManager.IsLoaded("a") && AssetManager.IsLoaded("b")));
        // Nobody asked for s by name; each holder accounts for one reference.
        Assert.Equal(2, AssetManager.RefCountOf("s"));

        AssetManager.UnloadAsset("a");
        Assert.Equal("shared", TextOf("s"));
        AssetManager.UnloadAsset("b");
        Assert.False(AssetManager.IsLoaded("s"));
    }

    public static TheoryData<bool, bool> Contract() => new() { { false, true }, { false, false }, { true, true }, { true, false } };

    [Theory]
    [MemberData(nameof(Contract))]
    public void EveryLoadReportsBelowOneThenExactlyOneOne_AndTheObjectIsThereAtThatMoment(bool sync, bool exists)
    {
        _f.Manifest("dep", "thing>dep").Text("dep");
        // The manifest lists thing in every case, so leaving out its bundle is what makes the load
        // fail.
        if (exists) _f.Text("thing", "here");
        _f.Start();
        var progress = new ProgressLog();
        string? atOne = null;
        void Callback(float p)
        {
            progress.Callback(p);
            // The object is read inside the callback, because a check after stepping could not
            // tell whether it was there at the moment of the 1.
            if (p >= 1f) atOne = TextOf("thing");
        }

        if (sync) AssetManager.Load("thing", Callback);
        else AssetManager.LoadAsset("thing", Callback);
        // Nothing is reported during the call, not even by Load.
        Assert.Empty(progress.Values);
        // A fixed number of frames instead of StepUntil, so that any value sent after the final 1
        // is caught as well.
        _f.Step(30);

        progress.AssertContract();
        Assert.Equal(exists ? "here" : null, atOne);
        Assert.Equal(0, AssetManager.loadingCount);
        // Only LoadAsset on an existing bundle has to show a value strictly between 0 and 1.
        if (!sync && exists) Assert.Contains(progress.Values, v => v is > 0f and < 1f);
        if (!exists) Assert.Contains(_f.Errors, e => e.Contains("Load thing failed...", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondRequestWhileLoadingSharesTheLoad_ALoadedNameIsAnsweredAtOnce()
    {
        _f.Manifest("x").Text("x");
        _f.Start();
        var first = new ProgressLog();
        var second = new ProgressLog();
        AssetManager.LoadAsset("x", first.Callback);
        // Made before any frame has run, so the first load is still under way; both callbacks must
        // hear the same values, and each request counts as a reference.
        AssetManager.LoadAsset("x", second.Callback);
        _f.Step(10);

        first.AssertContract();
        Assert.Equal(first.Values, second.Values);
        Assert.Equal(2, AssetManager.RefCountOf("x"));

        var third = new ProgressLog();
        // The capital X finds the same entry. As it is already loaded, the callback gets its
        // single 1 within the call, with no frame stepped.
        AssetManager.LoadAsset("X", third.Callback);
        Assert.Equal(new[] { 1f }, third.Values);
        Assert.Equal(3, AssetManager.RefCountOf("x"));
        // Two releases bring the count from 3 to 1, which keeps x loaded; the third one removes
        // it.
        AssetManager.UnloadAsset("x");
        AssetManager.UnloadAsset("x");
        Assert.True(AssetManager.IsLoaded("x"));
        AssetManager.UnloadAsset("x");
        Assert.False(AssetManager.IsLoaded("x"));
    }

    [Fact]
    public void AMixedCaseNameIsTheSameEntry_AndTheObjectInsideFollowsTheNamingRule()
    {
        _f.Manifest("ui_startui", "shared_", "plain");
        // For ui_startui the object asked for is startui, without the prefix, while shared_ is
        // looked up by its whole name.
        _f.Bundle("ui_startui", w => w.AddTemplate("startui", """{"name": "StartUI"}"""));
        _f.Bundle("shared_", w => w.AddText("shared_", "whole name"));
        _f.Bundle("plain", w => w.AddText("other", "not by the rule"));
        _f.Start();

        AssetManager.Load("UI_StartUI");
        AssetManager.Load("ui_startui");
        AssetManager.Load("Shared_");
        AssetManager.Load("plain");
        _f.Step();

        // Both spellings add to one entry, so the count is 2.
        Assert.Equal(2, AssetManager.RefCountOf("ui_startui"));
        // The node's name comes from the template's JSON, not from the name it was requested by.
        Assert.Equal("StartUI", AssetManager.GetAsset<Node>("Ui_StartUi")!.Name);
        Assert.Equal("whole name", TextOf("SHARED_"));
        // A bundle without an object of the chosen name still enters, with its bundle only.
        Assert.True(AssetManager.IsLoaded("plain"));
        Assert.Null(TextOf("plain"));
    }

    [Fact]
    public void ABundleLoadedOnlyAsADependencyIsOneEntry_AlsoForAnImmediateLoad()
    {
        _f.Manifest("top>lib", "lib");
        _f.Text("top");
        // No object carries the bundle's name, so the later load by name has only the bundle
        // itself to go by.
        _f.Bundle("lib", w => w.AddText("unrelated", "no object by the bundle's name"));
        _f.Start();
        AssetManager.LoadAsset("top");
        Assert.True(_f.StepUntil(() => AssetManager.IsLoaded("top")));
        // Kept to show further down that the load by name uses this open bundle and does not
        // replace it.
        var bundle = AssetBundle.AllOpen.Single(b => b.Name == "lib");

        var progress = new ProgressLog();
        AssetManager.Load("lib", progress.Callback);

        Assert.Equal(new[] { 1f }, progress.Values);
        // One reference is held for top and one for the request by name.
        Assert.Equal(2, AssetManager.RefCountOf("lib"));
        Assert.Single(AssetBundle.AllOpen, b => b.Name == "lib");
        Assert.False(bundle.IsUnloaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedDependencyEndsTheLoadsWaitingOnIt_WithOneFinalOne(bool sync)
    {
        // The manifest lists gone but no bundle is written for it, so app fails through one
        // dependency while lib is fine.
        _f.Manifest("app>lib,gone", "lib", "gone").Text("app").Text("lib");
        _f.Start();
        var progress = new ProgressLog();
        if (sync) AssetManager.Load("app", progress.Callback);
        else AssetManager.LoadAsset("app", progress.Callback);

        _f.Step(30);

        progress.AssertContract();
        Assert.Equal(0, AssetManager.loadingCount);
        Assert.False(AssetManager.IsLoaded("app", checkDep: false));
        Assert.Contains(_f.Errors, e => e.Contains("Load app failed...", StringComparison.Ordinal));
        // The log has to name the dependency that failed as well as the load that waited for it.
        Assert.Contains(_f.Errors, e => e.Contains("[gone]", StringComparison.Ordinal));
        // A load that fails this way must not leave its own bundle open.
        Assert.DoesNotContain(AssetBundle.AllOpen, b => b.Name == "app");
    }

    [Fact]
    public void ACycleIsCaught_EveryLoadInOrOnItEndsWithOneFinalOne()
    {
        // x and y need each other, while user stands outside the cycle and only leads into it.
        _f.Manifest("x>y", "y>x", "user>x").Text("x").Text("y").Text("user");
        _f.Start();
        var x = new ProgressLog();
        var user = new ProgressLog();
        AssetManager.LoadAsset("x", x.Callback);
        AssetManager.LoadAsset("user", user.Callback);

        // Waits a fixed number of frames, so a load stuck in the cycle shows up as a missing final
        // 1 instead of a hang.
        _f.Step(30);

        x.AssertContract();
        user.AssertContract();
        Assert.Equal(0, AssetManager.loadingCount);
        Assert.False(AssetManager.IsLoaded("x", checkDep: false) || AssetManager.IsLoaded("y", checkDep: false) || AssetManager.IsLoaded("user", checkDep: false));
        // The logged path starts at x, the first name requested, and ends where it closes on
        // itself.
        Assert.Contains(_f.Errors, e => e.Contains("x -> y -> x", StringComparison.Ordinal));
    }

    [Fact]
    public void ReleasingABundleWhoseDependencyIsGone_StillReleasesIt()
    {
        _f.Manifest("a>b", "b").Text("a").Text("b");
        _f.Start();
        AssetManager.Load("a");
        _f.Step();
        // b was loaded only for a, with a count of 1, so this release removes it while a still
        // depends on it.
        AssetManager.UnloadAsset("b");
        Assert.False(AssetManager.IsLoaded("b"));
        // The entry for a is still there, but IsLoaded also asks for its dependencies and so
        // answers false.
        Assert.False(AssetManager.IsLoaded("a"));

        AssetManager.UnloadAsset("a");

        Assert.False(AssetManager.IsLoaded("a", checkDep: false));
        Assert.DoesNotContain(AssetBundle.AllOpen, b => b.Name == "a");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADownloadedCopyIsPreferredOverThePackagedOne(bool sync)
    {
        // The same name goes into both folders with different texts, so the text read back tells
        // which copy was opened.
        _f.Manifest("config_x").Text("config_x", "packaged").Text("config_x", "downloaded", downloaded: true);
        _f.Start();
        if (sync) AssetManager.Load("config_x");
        else AssetManager.LoadAsset("config_x");
        Assert.True(_f.StepUntil(() => AssetManager.IsLoaded("config_x")));
        Assert.Equal("downloaded", TextOf("config_x"));
    }

    public static TheoryData<bool, string> DamagedDownloads()
    {
        var data = new TheoryData<bool, string>();
        foreach (var sync in new[] { true, false })
        {
            // Three kinds of damage in two modes make six cases. The words are matched by the
            // switch in the test below, where any text it does not list counts as a changed byte,
            // so a new kind needs its own arm.
            foreach (var damage in new[] { "not a bundle", "cut short", "one data byte changed" }) data.Add(sync, damage);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedDownloads))]
    public void ADamagedDownloadIsSetAside_LeavesTheCachedList_AndThePackagedCopyServesInTheSameLoad(bool sync, string damage)
    {
        _f.Manifest("config_x").Text("config_x", "packaged");
        // Starts from a valid bundle with its own text, so reading that text back would show that
        // the damaged copy had been used.
        var good = new BundleWriter("config_x").AddText("config_x", "downloaded").ToBytes();
        var bytes = damage switch
        {
            "not a bundle" => System.Text.Encoding.UTF8.GetBytes("half a download"),
            "cut short" => DamagedBundles.Truncated(good),
            _ => DamagedBundles.FlippedDataByte(good, "objects/config_x"),
        };
        var broken = Path.Combine(_f.Download, "config_x");
        File.WriteAllBytes(broken, bytes);
        // Each line is 32 characters, a bar and a name. Only the line for config_x may go; the
        // other must stay exactly as written.
        File.WriteAllText(Path.Combine(_f.Data, "cached"), new string('a', 32) + "|config_x\n" + new string('b', 32) + "|other\n");
        _f.Start();

        var progress = new ProgressLog();
        if (sync) AssetManager.Load("config_x", progress.Callback);
        else AssetManager.LoadAsset("config_x", progress.Callback);
        // Waits for the final report rather than for IsLoaded, so that a failed load ends the wait
        // too and the checks below can say what went wrong.
        Assert.True(_f.StepUntil(() => progress.Finals > 0));

        progress.AssertContract();
        Assert.Equal("packaged", TextOf("config_x"));
        Assert.False(File.Exists(broken));
        // The damaged download is moved, not deleted: the same bytes are found under the suffix.
        Assert.Equal(bytes, File.ReadAllBytes(broken + AssetManager.damagedSuffix));
        Assert.Equal(new string('b', 32) + "|other\n", File.ReadAllText(Path.Combine(_f.Data, "cached")));
        // One error tells of the file set aside, and the load itself must not be logged as failed,
        // because the packaged copy served it.
        Assert.Single(_f.Errors, e => e.Contains("set aside", StringComparison.Ordinal));
        Assert.DoesNotContain(_f.Errors, e => e.Contains("Load config_x failed", StringComparison.Ordinal));

        // The next load opens the packaged copy without a word.
        AssetManager.UnloadAsset("config_x");
        // The log keeps growing over the test, so an unchanged count is what shows the second load
        // to be silent.
        var errors = _f.Errors.Count();
        AssetManager.LoadAsset("config_x");
        Assert.True(_f.StepUntil(() => AssetManager.IsLoaded("config_x")));
        Assert.Equal("packaged", TextOf("config_x"));
        Assert.Equal(errors, _f.Errors.Count());
    }

    [Fact]
    public void TheDownloadedManifestIsPreferred_ABrokenOneIsSetAside()
    {
        _f.Manifest("a").Text("a");
        var broken = Path.Combine(_f.Download, "Linux");
        // Put where the downloaded manifest is looked for, so Start meets it first and has to fall
        // back to the packaged one.
        File.WriteAllText(broken, "not a bundle");
        _f.Start();
        Assert.False(File.Exists(broken));
        Assert.Equal("not a bundle", File.ReadAllText(broken + AssetManager.damagedSuffix));
        Assert.Contains(_f.Errors, e => e.Contains("Downloaded manifest [Linux] invalid", StringComparison.Ordinal));

        // Makes the manager forget the manifest it has read. The packaged one gives a no
        // dependencies, so the answer fresh can come only from the new download.
        AssetManager.ResetForTests();
        BundleWriter.Manifest("Linux", new AssetBundleManifest(new[] { new KeyValuePair<string, string[]>("a", new[] { "fresh" }) })).WriteTo(broken);
        Assert.Equal(new[] { "fresh" }, AssetManager.GetDependencies("a"));
    }

    [Fact]
    public void ADownloadedManifestWhoseObjectIsMalformed_IsSetAside_AndThePackagedOneServes()
    {
        _f.Manifest("a>b", "b").Text("a").Text("b");
        var broken = Path.Combine(_f.Download, "Linux");
        // The bundle is well formed and opens; only the manifest object in it is wrong, with a
        // number where a dependency's name belongs. The fallback must therefore also cover errors
        // found while reading the object.
        new BundleWriter("Linux").Add(AssetBundleManifest.ObjectName, AssetKind.Manifest, System.Text.Encoding.UTF8.GetBytes("""{"bundles": {"a": [1]}}""")).WriteTo(broken);

        _f.Start();

        Assert.Equal(new[] { "b" }, AssetManager.GetDependencies("a"));
        Assert.False(File.Exists(broken));
        Assert.True(File.Exists(broken + AssetManager.damagedSuffix));
        // Compared without regard to case, as the message may spell the bundle and object names
        // differently from the constant.
        Assert.Contains(_f.Errors, e => e.Contains("linux/" + AssetBundleManifest.ObjectName, StringComparison.OrdinalIgnoreCase) && e.Contains("not a name", StringComparison.Ordinal));
        Assert.Contains(_f.Errors, e => e.Contains("Downloaded manifest [Linux] invalid", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("BeOS", "Unsupported platform [].")]
    [InlineData("Linux", "Load assetbundle manifest failed...")]
    public void StartUpStopsWithoutAManifestOrOnAnUnknownPlatform(string platform, string message)
    {
        // Replaces the platform set by the fixture's constructor, so it has to come before Start.
        // No manifest is written: Linux fails for lack of it, BeOS because the platform is
        // unknown.
        AssetManager.ResetForTests(() => platform);
        var e = Assert.Throws<InvalidOperationException>(() => _f.Start());
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void ListsReportTheFractionOfNamesDone_BlankNamesCountAtOnce()
    {
        _f.Manifest("a").Text("a");
        _f.Start();
        var list = new ProgressLog();
        AssetManager.Load(new[] { "  ", "a" }, list.Callback);
        // The blank name is done at once, which makes one of two names, or 0.5, within the call; a
        // adds the other half after a frame.
        Assert.Equal(new[] { 0.5f }, list.Values);
        _f.Step();
        Assert.Equal(new[] { 0.5f, 1f }, list.Values);

        var empty = new ProgressLog();
        AssetManager.LoadAssets(Array.Empty<string>(), empty.Callback);
        // An empty list still reports its 1, so a caller waiting for the end is not left hanging.
        Assert.Equal(new[] { 1f }, empty.Values);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/dir")]
    [InlineData("C:drive")]
    [InlineData("tab\tname")]
    public void UnsafeNamesAreRefusedBeforeTheyBecomePaths(string name)
    {
        _f.Manifest("a").Text("a");
        _f.Start();
        var progress = new ProgressLog();
        AssetManager.LoadAsset(name, progress.Callback);

        // The refusal is answered within the call by the final 1, and nothing is left in the
        // loading count.
        Assert.Equal(new[] { 1f }, progress.Values);
        Assert.Equal(0, AssetManager.loadingCount);
        Assert.Null(AssetManager.GetPath(name));
        Assert.Contains(_f.Errors, e => e.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void ACopyOfATemplateIsANewNode_TheLoadedOneStaysATemplate()
    {
        _f.Manifest("panel");
        _f.Bundle("panel", w => w.AddTemplate("panel", """{"name": "Panel", "children": [{"name": "Body"}]}"""));
        _f.Start();
        AssetManager.Load("panel");
        _f.Step();

        // Without clone this is the loaded node itself, which belongs to no scene; the copy
        // becomes a scene root.
        var template = AssetManager.GetAsset<Node>("panel")!;
        var copy = AssetManager.GetAsset<Node>("panel", clone: true)!;
        Assert.NotSame(template, copy);
        Assert.Contains(copy, SceneManager.Roots);
        Assert.DoesNotContain(template, SceneManager.Roots);
        // Asking for a type the object does not have gives null instead of throwing.
        Assert.Null(AssetManager.GetAsset<TextAsset>("panel"));

        // Releasing keeps what was taken.
        AssetManager.UnloadAsset("panel");
        Assert.True(template.IsAlive && copy.IsAlive);
    }
}
