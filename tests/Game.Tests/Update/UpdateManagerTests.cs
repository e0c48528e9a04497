/*
 * Runs whole update passes against a local test server and checks what is requested, written,
 * recorded and logged. UpdateScope supplies the server, the packaged and download folders and the
 * frame loop: a test plants bundles and replies, calls Start, then pumps frames until the pass is
 * idle. A pass reads the server's version list, compares its hashes with the packaged and
 * downloaded bundles, fetches those that differ, verifies them and records them in the cached
 * list. Because the manager and its proxies are static, a second start within one test has to
 * reset the manager first.
 */
using Moxaro.Engine.Assets;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Update;

public sealed class UpdateManagerTests
{
    /// <summary>
    /// The same seed and size give the same bytes within one run. String hash codes are randomised
    /// per process, so the bytes differ between runs and a test must compute the expected hash
    /// rather than write it down.
    /// </summary>
    private static byte[] Bytes(string seed, int size = 50_000)
    {
        var bytes = new byte[size];
        new Random(seed.GetHashCode(StringComparison.Ordinal) ^ size).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Sorted by ordinal so that results compare directly with an expected list. A missing folder
    /// reads as empty.
    /// </summary>
    private static string[] FilesIn(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray() : Array.Empty<string>();

    [Fact]
    public async Task HashesThatMatch_DownloadNothing_CountingPackagedBundles()
    {
        await using var s = await UpdateScope.StartAsync();
        var ui = Bytes("ui");
        var config = Bytes("config");
        var shop = Bytes("shop");
        s.Package(("ui_startui", ui), ("config_game", config));
        s.Downloaded("ui_shopui", shop);
        // Hex case carries no meaning; an upper-case server list must not fetch everything again.
        s.Web.SetVersionList(
            ui.GetMD5(upper: true) + "|ui_startui\n" +
            config.GetMD5() + "|config_game\n" +
            shop.GetMD5() + "|ui_shopui\n");

        s.Start();
        s.PumpUntilIdle();

        Assert.Equal(1, s.Web.Hits("version"));
        // The version list is the single request of the pass, so no bundle was fetched.
        Assert.Equal(1, s.Web.TotalHits);
        Assert.True(s.Logged("Update: 0 new assets need update."));
        Assert.True(s.Logged("Update: Updating <color=#ffffff>[progress: 1, current: 0, total: 0, downloaded: 0]</color>"));
        Assert.True(s.Logged("Update: End update."));
        // Packaged bundles that match are used where they are and not copied into the download
        // folder.
        Assert.Equal(new[] { "ui_shopui" }, FilesIn(s.DownloadFolder));
        Assert.True(File.Exists(Path.Combine(s.DataFolder, "version")));
    }

    // A version list is a line per bundle: one longer than a list file may be is refused, not held and not saved.
    [Fact]
    public async Task AVersionListPastItsBound_FailsThePassAndIsNotSaved()
    {
        await using var s = await UpdateScope.StartAsync();
        var line = new string('0', 32) + "|config_game\n";
        // A line is 45 characters, and one line more than the whole-number quotient puts the text
        // past the bound by at most one line.
        s.Web.SetVersionList(string.Concat(Enumerable.Repeat(line, (int)(Moxaro.Engine.Storage.FileLimits.List / line.Length) + 1)));

        s.Start();
        s.PumpUntilIdle(60);

        // Nothing of it reached the disk, not even as a damaged copy set aside by the reader.
        Assert.Empty(Directory.EnumerateFileSystemEntries(s.DataFolder, "version*"));
        Assert.Equal(0, s.Web.Hits("config_game"));
    }

    [Fact]
    public async Task ChangedBundles_AreDownloadedVerifiedMovedAndRecordedOnce()
    {
        await using var s = await UpdateScope.StartAsync();
        // The click bundle matches the server's, so the pass handles four of the five bundles: two
        // packaged ones that changed, one downloaded before and one that is new.
        s.Package(("ui_startui", Bytes("ui-old")), ("config_game", Bytes("config-old")), ("audio_click", Bytes("click")));
        s.Downloaded("ui_shopui", Bytes("shop-old"));
        var fresh = new Dictionary<string, byte[]>
        {
            ["ui_startui"] = Bytes("ui-new"),
            ["config_game"] = Bytes("config-new"),
            ["ui_shopui"] = Bytes("shop-new"),
            ["ui_mainui"] = Bytes("main-new"),
        };
        foreach (var (name, bytes) in fresh) s.Web.SetBundle(name, bytes);
        s.Web.SetBundle("audio_click", Bytes("click"));
        var notices = new List<string>();
        ConfigProxy.onConfigDownload += notices.Add;

        s.Start();
        s.PumpUntilIdle();

        foreach (var (name, bytes) in fresh)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(s.DownloadFolder, name)));
            Assert.Equal(1, s.Web.Hits(name));
        }
        Assert.Equal(0, s.Web.Hits("audio_click"));
        Assert.Equal(fresh.Keys.Order(StringComparer.Ordinal), FilesIn(s.DownloadFolder));
        // The old "cached" line of ui_shopui is replaced, not joined by a second one.
        var lines = File.ReadAllText(s.CachedPath).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(fresh.Count, lines.Length);
        Assert.Equal(fresh.ToDictionary(f => f.Key, f => f.Value.GetMD5()), s.Cached());
        // Of the four downloads just the config bundle raises the notice, and it does so once.
        Assert.Equal(new[] { "config_game" }, notices);
        Assert.True(s.Logged("Update: Updating <color=#ffffff>[progress: 1, current: 4, total: 4, downloaded: 4]</color>"));

        // The next pass finds everything in place.
        UpdateManager.BeginUpdate();
        s.PumpUntilIdle();
        Assert.Equal(2, s.Web.Hits("version"));
        // The version list is asked for a second time while the bundle counts stay at one, so the
        // recorded hashes were enough to skip them.
        Assert.All(fresh.Keys, name => Assert.Equal(1, s.Web.Hits(name)));
    }

    [Fact]
    public async Task DownloadedBundle_IsTheOneTheLoaderOpens()
    {
        await using var s = await UpdateScope.StartAsync();
        // Writes a real bundle, since the loader has to open it. Both versions hold the same asset
        // name and differ in the text, which tells the two apart at the end.
        static byte[] Config(string text) => new BundleWriter("config_game").AddText("config_game", text).ToBytes();
        s.Package(("config_game", Config("shipped")));
        // The manifest gives the bundle no dependencies, so loading it needs no other bundle.
        var manifest = new AssetBundleManifest(new Dictionary<string, string[]> { ["config_game"] = Array.Empty<string>() });
        BundleWriter.Manifest("Linux", manifest).WriteTo(Path.Combine(s.PackagedFolder, "Linux"));
        s.Web.SetBundle("config_game", Config("downloaded"));

        s.Start();
        s.PumpUntilIdle();
        new Node("Assets").AddComponent<AssetManager>().Initialize(false, true);
        var loaded = false;
        // Progress may be reported several times; the flag stays set once a report reaches 1.
        AssetManager.LoadAsset("config_game", p => loaded |= p >= 1f);
        s.PumpUntil(() => loaded);

        // The packaged copy is still there with "shipped", so this text shows that the download
        // folder takes precedence.
        Assert.Equal("downloaded", AssetManager.GetAsset<TextAsset>("config_game")?.Text);
    }

    /// <summary>
    /// Wrong bytes and stalls are tried three times, while a broken connection or a 404 ends after
    /// a single request.
    /// </summary>
    [Theory]
    [InlineData(Reply.WrongBytes, 3, "hash mismatch...")]
    [InlineData(Reply.Stall, 3, "timeout...")]
    // A cut may reach the client before or after the headers, so its code is 200 or 0.
    [InlineData(Reply.Cut, 1, "failed. ")]
    [InlineData(Reply.NotFound, 1, "failed. 404:")]
    public async Task FailedDownload_KeepsTheOldBundleAndItsLine(Reply reply, int tries, string error)
    {
        await using var s = await UpdateScope.StartAsync();
        // The shorter limit applies to each of the three attempts and keeps the stalled case
        // quick.
        if (reply == Reply.Stall) UpdateManager.settings.downloadTimeout = 0.3f;
        var old = Bytes("old");
        s.Downloaded("ui_startui", old);
        var fresh = Bytes("new");
        s.Web.SetBundle("ui_startui", fresh, reply);
        // The list carries the hash of the right bytes, so the wrong-bytes reply arrives whole and
        // fails just at the hash check.
        s.Web.SetVersionList(fresh.GetMD5() + "|ui_startui\n");

        s.Start();
        s.PumpUntilIdle();

        Assert.Equal(tries, s.Web.Hits("ui_startui"));
        Assert.Equal(old, File.ReadAllBytes(Path.Combine(s.DownloadFolder, "ui_startui")));
        // The old bundle is the one file left, so a failed attempt leaves no partial download in
        // the folder.
        Assert.Equal(new[] { "ui_startui" }, FilesIn(s.DownloadFolder));
        Assert.Equal(old.GetMD5(), s.Cached()["ui_startui"]);
        var url = s.Web.BaseUrl + "ui_startui";
        Assert.True(s.Log.Lines.Any(l => l.Text.Contains("Update: Download " + url + " failed.", StringComparison.Ordinal) && l.Text.Contains(error, StringComparison.Ordinal)), string.Join("\n", s.Log.Lines.Select(l => l.Text)));
        // "current" counts the bundles dealt with and "downloaded" the successes, so a failed
        // bundle still brings progress to 1.
        Assert.True(s.Logged("Update: Updating <color=#ffffff>[progress: 1, current: 1, total: 1, downloaded: 0]</color>"));
    }

    [Fact]
    public async Task VersionListUnavailable_EndsThePassWithoutDownloads()
    {
        await using var s = await UpdateScope.StartAsync();
        s.Web.SetBundle("ui_startui", Bytes("new"));
        s.Web.VersionReply = Reply.NotFound;

        s.Start();
        s.PumpUntilIdle();

        Assert.True(s.Logged("Update: Failed to download version file..."));
        Assert.Equal(0, s.Web.Hits("ui_startui"));
        // A pass that fails at its first step still has to end, with updating cleared.
        Assert.False(UpdateManager.updating);
        Assert.True(UpdateManager.lastUpdate >= 0);
    }

    [Fact]
    public async Task SlowButSteadyDownload_OutlastsTheStallTimeOut()
    {
        await using var s = await UpdateScope.StartAsync();
        UpdateManager.settings.downloadTimeout = 0.3f;
        // The reply is spread over a second, more than three times the limit. It passes because
        // the limit measures time without new data and not the length of the whole download.
        s.Web.TrickleTime = TimeSpan.FromSeconds(1);
        var fresh = Bytes("slow");
        s.Web.SetBundle("ui_startui", fresh, Reply.Trickle);

        s.Start();
        s.PumpUntilIdle();

        Assert.Equal(1, s.Web.Hits("ui_startui"));
        Assert.Equal(fresh, File.ReadAllBytes(Path.Combine(s.DownloadFolder, "ui_startui")));
    }

    [Fact]
    public async Task NamesThatAreNotPlainFileNames_AreNeverFetchedNorWritten()
    {
        await using var s = await UpdateScope.StartAsync();
        var good = Bytes("good");
        s.Web.SetBundle("ui_startui", good);
        // A well-formed hash, so that the name is the one reason to refuse these lines.
        var hash = Bytes("evil").GetMD5();
        string[] bad = { "../evil", "..", ".", "sub/evil", "..\\evil", "C:evil", "evil\u0001" };
        s.Web.SetVersionList(string.Concat(bad.Select(n => hash + "|" + n + "\n")) + good.GetMD5() + "|ui_startui\n");

        s.Start();
        s.PumpUntilIdle();

        Assert.Equal(new[] { "ui_startui" }, FilesIn(s.DownloadFolder));
        // The search starts one folder above the data folder, because a name such as "../evil"
        // would land outside the folder it is joined to.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(s.DataFolder)!, "*evil*", SearchOption.AllDirectories));
        // One request for the version list and one for the good bundle.
        Assert.Equal(2, s.Web.TotalHits);
        Assert.True(s.Logged("Update: Refused bundle name [../evil] of the server list."));
        // Refused names are left out of the total, which is 1 and not 8.
        Assert.True(s.Logged("Update: Updating <color=#ffffff>[progress: 1, current: 1, total: 1, downloaded: 1]</color>"));

        bool? answer = null;
        UpdateManager.DownloadAsset("../prefs.json", Bytes("x").GetMD5(), ok => answer = ok);
        // The refusal is answered inside the call, with no frames pumped; null would mean that the
        // callback had not run.
        Assert.False(answer);
    }

    /// <summary>
    /// Both kinds of slash and the colon are refused on any platform, along with control characters
    /// and names that are empty, blank or just dots. A dot inside a longer name is allowed.
    /// </summary>
    [Theory]
    [InlineData("ui_startui", true)]
    [InlineData("config_game.bundle", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("  ", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc", false)]
    [InlineData("C:x", false)]
    [InlineData("x\ny", false)]
    [InlineData("x\0", false)]
    public void PlainNameCheck(string name, bool plain) => Assert.Equal(plain, UpdateManager.IsPlainName(name));

    /// <summary>
    /// A purge needs a stored code that differs from the current one. An empty stored value stands
    /// for a first start, where nothing is deleted.
    /// </summary>
    [Theory]
    [InlineData("1", "2", true)]
    [InlineData("", "2", false)]
    [InlineData("2", "2", false)]
    public async Task VersionChange_PurgesDownloadsAndCachedOnly_Once(string stored, string now, bool purged)
    {
        // No server: the purge, the folders and the hooks still happen; only the pass is skipped.
        await using var s = await UpdateScope.StartAsync(withServer: false);
        if (stored.Length > 0) Prefs.SetString("cache_version_code", stored);
        UpdateProxy.versionCode = now;
        s.Downloaded("ui_startui", Bytes("old"));
        var keep = Path.Combine(s.DataFolder, "keep.txt");
        File.WriteAllText(keep, "mine");
        File.WriteAllText(Path.Combine(s.DataFolder, "version"), "list");

        s.Start();

        // The code is stored even when nothing was purged, so the next start has a value to
        // compare with.
        Assert.Equal(now, Prefs.GetString("cache_version_code"));
        Assert.Equal(!purged, File.Exists(Path.Combine(s.DownloadFolder, "ui_startui")));
        Assert.Equal(!purged, File.Exists(s.CachedPath));
        Assert.True(Directory.Exists(s.DownloadFolder));
        Assert.True(File.Exists(keep));
        // The purge takes the download folder's content and the cached list; the version list and
        // unrelated files in the data folder stay.
        Assert.True(File.Exists(Path.Combine(s.DataFolder, "version")));
        Assert.True(s.Logged("No resource server configured, update skipped."));
        Assert.False(UpdateManager.updating);
        // The level hook is installed even though no server is set and no pass ran.
        Assert.NotNull(GameProxy.onSpawnLevel);
        Assert.Equal(purged, s.Logged("Deleting old version bundles ["));

        // A later start under the same version leaves the new downloads alone.
        UpdateManager.ResetForTests();
        s.Downloaded("ui_mainui", Bytes("new"));
        // The manager's static state was reset, so this start has to find the version in the
        // stored preferences, not in memory.
        s.Start();
        Assert.True(File.Exists(Path.Combine(s.DownloadFolder, "ui_mainui")));
    }

    [Fact]
    public async Task LevelSpawn_StartsAPassOnlyAfterTheInterval_OfAtLeastTenSeconds()
    {
        await using var s = await UpdateScope.StartAsync();
        GameConfigManager.ResetForTests();
        // Const 8 is set to 3, yet the jump of 5 seconds below starts no pass, so it is the
        // ten-second minimum that decides.
        Assert.True(GameConfigManager.Initialize("""{"consts":[{"id":8,"value":"3"}]}"""));
        try
        {
            s.Start();
            s.PumpUntilIdle();
            Assert.Equal(1, s.Web.Hits("version"));

            // Moves the game clock in a single frame and then restores the normal frame time,
            // since the later pumping relies on small steps.
            void Jump(float seconds)
            {
                s.Backend.FixedDelta = seconds;
                Application.Step();
                s.Backend.FixedDelta = UpdateScope.FrameDelta;
            }

            Jump(5);
            GameProxy.onSpawnLevel!();
            Assert.False(UpdateManager.updating);
            // The two jumps add up to ten seconds since the first pass, enough for the next level
            // spawn to start another.
            Jump(5);
            GameProxy.onSpawnLevel!();
            Assert.True(UpdateManager.updating);
            s.PumpUntilIdle();
            Assert.Equal(2, s.Web.Hits("version"));
        }
        finally
        {
            // The config is static, so it is reset even when an assertion fails; otherwise the
            // value would reach later tests.
            GameConfigManager.ResetForTests();
        }
    }

    [Fact]
    public async Task TwoRequestsForOneUrl_ShareOneTask()
    {
        await using var s = await UpdateScope.StartAsync();
        s.Web.SetBundle("ui_startui", Bytes("one"));
        // With an empty list the first pass fetches no bundle, so the hit counted at the end
        // belongs to the two direct requests.
        s.Web.SetVersionList(string.Empty);
        s.Start();
        s.PumpUntilIdle();
        var url = s.Web.BaseUrl + "ui_startui";
        var target = Path.Combine(s.DownloadFolder, "ui_startui");
        var answers = new List<string>();
        UpdateManager.Download(url, target, ok => answers.Add("first:" + ok));
        UpdateManager.Download(url, target, ok => answers.Add("second:" + ok));
        // The second call joins the running task and adds its callback to it. IsDownloading is
        // asked by bundle name and not by URL.
        Assert.Equal(1, UpdateManager.downloadCount);
        Assert.True(UpdateManager.IsDownloading("ui_startui"));

        s.PumpUntil(() => answers.Count == 2);

        // The callbacks run in the order in which they were added, both with the result of the one
        // request.
        Assert.Equal(new[] { "first:True", "second:True" }, answers);
        Assert.Equal(1, s.Web.Hits("ui_startui"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task HostDownloads_CountOnlyWhenTheFileMatches_AndAreHandledOnTheMainThread(bool goodBytes)
    {
        await using var s = await UpdateScope.StartAsync();
        var fresh = Bytes("config-new");
        s.Web.SetBundle("config_game", fresh);
        // The upper-case hash shows that the host and the cached list get the text as the server
        // wrote it, while the comparison with the file ignores case.
        var expected = fresh.GetMD5(upper: true);
        s.Web.SetVersionList(expected + "|config_game\n");
        var requests = new List<(string Url, string Md5, string Path)>();
        // Once this handler is set the host does the fetching, so the test server sees no request
        // for the bundle.
        UpdateProxy.onRequestDownload = (url, md5, path, done) =>
        {
            requests.Add((url, md5, path));
            // The host answers from its own thread, as a download library may.
            Task.Run(() =>
            {
                // Reports success in both cases. With the tampered bytes the manager has to find
                // the mismatch itself by hashing the file.
                File.WriteAllBytes(path, goodBytes ? fresh : Bytes("tampered"));
                done(true);
                // The second answer must be logged and otherwise ignored; acting on it would add a
                // second notice.
                done(true);
            });
        };
        var notices = new List<bool>();
        // Stores whether the notice came on the main thread, which shows that the answer was
        // handed over from the worker thread.
        ConfigProxy.onConfigDownload += _ => notices.Add(MainThread.IsMainThread);

        s.Start();
        s.PumpUntilIdle();

        var target = Path.Combine(s.DownloadFolder, "config_game");
        Assert.Equal(new[] { (s.Web.BaseUrl + "config_game", expected, target) }, requests);
        Assert.Equal(0, s.Web.Hits("config_game"));
        Assert.True(s.Logged("answered more than once"));
        if (goodBytes)
        {
            Assert.Equal(fresh, File.ReadAllBytes(target));
            Assert.Equal(expected, s.Cached()["config_game"]);
            Assert.Equal(new[] { true }, notices);
        }
        else
        {
            // A file that fails its hash is deleted, gets no line in the cached list and raises no
            // notice, so nothing later takes it for a finished download.
            Assert.False(File.Exists(target));
            Assert.False(File.Exists(s.CachedPath));
            Assert.Empty(notices);
            Assert.True(s.Logged("does not match its hash"));
        }
    }
}
