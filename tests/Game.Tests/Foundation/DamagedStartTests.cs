/*
 * Boots the game against damaged bundle files and checks that start-up recovers, or stops, without
 * touching the player's record. Two theories write a bad config or manifest into the data folder's
 * Download directory through the prepareDataFolder callback, wait for the home screen, then check
 * that the file was renamed and the packaged copy used. The last test damages a private copy of
 * the packaged folder instead, so the start must end in a retry message. The helpers build the
 * damaged bytes, and the tests all compare the stored record with the same text.
 */
using Moxaro.Engine.Assets;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.UI;
using Moxaro.Tests.Shared;

namespace Moxaro.Game.Tests.Foundation;

/// <summary>Starts with a damaged configuration download or manifest in the data folder: the player's record is never touched.</summary>
public sealed class DamagedStartTests
{
    /// <summary>
    /// Both the seed given to BootedGame and the expected stored text, so a save that changed even
    /// one character would fail the comparison. Its level 10002 lies above the single level 10001
    /// that the damaged configurations list.
    /// </summary>
    private static readonly string Record = new SaveData { currentLevel = 10002, energy = 5, coins = 300, starLevel = 2 }.ToJson();

    // The shipped bundles, wherever a test points the packaged folder.
    private static string Packaged(string name) => Path.Combine(AppContext.BaseDirectory, "Bundles", name);

    /// <summary>
    /// Creates the folder first, because WriteAllBytes does not create missing directories.
    /// </summary>
    private static void Download(string data, string name, byte[] bytes)
    {
        Directory.CreateDirectory(Path.Combine(data, "Download"));
        File.WriteAllBytes(Path.Combine(data, "Download", name), bytes);
    }

    /// <summary>
    /// Wraps the text in a well-formed bundle under the usual config name, so that the bundle opens
    /// and only its text can be refused.
    /// </summary>
    private static byte[] ConfigBundle(string text) => new BundleWriter(GameManager.gameConfigName).AddText(GameManager.gameConfigName, text).ToBytes();

    // The shipped manifest with config_game given one more dependency.
    private static byte[] ManifestWith(params (string Name, string Dependency)[] extra)
    {
        var shipped = AssetBundle.LoadFromFile(Packaged("Linux"))!;
        var manifest = shipped.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ObjectName)!;
        // The dependencies are copied into lists before the bundle is unloaded, so nothing below
        // reads the manifest asset again.
        var map = manifest.GetAllAssetBundles().ToDictionary(n => n, n => manifest.GetDirectDependencies(n).ToList());
        shipped.Unload(true);
        foreach (var (name, dependency) in extra)
        {
            // A name the manifest does not list gets an entry of its own, which is how loop_a
            // becomes a bundle with a dependency back to the config.
            if (!map.TryGetValue(name, out var deps)) map[name] = deps = new List<string>();
            deps.Add(dependency);
        }
        return BundleWriter.Manifest("Linux", new AssetBundleManifest(map.Select(p => new KeyValuePair<string, string[]>(p.Key, p.Value.ToArray())))).ToBytes();
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test. The last one is taken by the default
    /// arm, so a new name without an arm of its own would run that case again.
    /// </summary>
    public static TheoryData<string> RefusedDownloads() => new() { "cut short", "one data byte changed", "text refused", "a value refused" };

    [Theory]
    [MemberData(nameof(RefusedDownloads))]
    public void ADamagedConfigDownloadIsSetAside_ThePackagedOneLoadsInTheSameStart_AndTheRecordStays(string damage)
    {
        var shipped = File.ReadAllBytes(Packaged(GameManager.gameConfigName));
        // The first two cases damage the shipped bytes, the last two put bad content in a sound
        // bundle. "text refused" is JSON that breaks off inside the first level, while the default
        // case is complete JSON whose values must be rejected, such as a count of 0.
        byte[] bytes = damage switch
        {
            "cut short" => DamagedBundles.Truncated(shipped),
            "one data byte changed" => DamagedBundles.FlippedDataByte(shipped, "objects/" + GameManager.gameConfigName),
            "text refused" => ConfigBundle("{\"level\": [{\"id\": 10001,"),
            _ => ConfigBundle("{\"level\": [{\"id\": 10001, \"count\": 0}], \"consts\": [{\"id\": 1, \"value\": \"10001\"}]}"),
        };
        // Filled in by the callback while the game is being built, since the test learns the data
        // folder's path only there.
        string? data = null;
        using var game = new BootedGame(Record, prepareDataFolder: d => Download(data = d, GameManager.gameConfigName, bytes));
        game.Until(() => GameManager.isStartScene && !GameManager.loading && BootedGame.Home is { } h && h.Node.ActiveInHierarchy, 10f, "the home screen did not open");

        Assert.True(GameConfigManager.loaded);
        // The refused-value config lists level 10001 alone, so a maximum above 10002 shows that
        // the packaged levels are in use.
        Assert.True(GameManager.maxLevel > 10002);
        var download = Path.Combine(data!, "Download", GameManager.gameConfigName);
        Assert.False(File.Exists(download));
        // The file is renamed with the suffix rather than deleted, and its bytes must be exactly
        // those that were downloaded.
        Assert.Equal(bytes, File.ReadAllBytes(download + AssetManager.damagedSuffix));
        Assert.Equal(10002, SaveManager.currentLevel);
        Assert.Equal(Record, Prefs.GetString(SaveManager.key));
    }

    public static TheoryData<string> RefusedManifests() => new() { "dependency cycle", "refused dependency name", "missing dependency" };

    [Theory]
    [MemberData(nameof(RefusedManifests))]
    public void AManifestDownloadThatLeavesTheConfigUnloadableIsSetAside_AndThePackagedOneServesTheSameStart(string damage)
    {
        var manifest = damage switch
        {
            "dependency cycle" => ManifestWith((GameManager.gameConfigName, "loop_a"), ("loop_a", GameManager.gameConfigName)),
            "refused dependency name" => ManifestWith((GameManager.gameConfigName, "a?b/../x")),
            // A manifest sound in itself whose config depends on a bundle that exists nowhere.
            _ => ManifestWith((GameManager.gameConfigName, "nowhere")),
        };
        string? data = null;
        using var game = new BootedGame(Record, prepareDataFolder: d => Download(data = d, "Linux", manifest));
        game.Until(() => GameManager.isStartScene && !GameManager.loading && BootedGame.Home is { } h && h.Node.ActiveInHierarchy, 10f, "the home screen did not open");

        Assert.True(GameConfigManager.loaded);
        // The last test counts this same log text as the sign of a failed start. Its absence shows
        // that the fallback happened without one.
        Assert.DoesNotContain(game.Log(), l => l.Contains("No game configuration could be loaded", StringComparison.Ordinal));
        // The manifest is the download set aside here, although it is the config that could not be
        // loaded through it.
        var download = Path.Combine(data!, "Download", "Linux");
        Assert.False(File.Exists(download));
        Assert.Equal(manifest, File.ReadAllBytes(download + AssetManager.damagedSuffix));
        Assert.Equal(10002, SaveManager.currentLevel);
        Assert.Equal(Record, Prefs.GetString(SaveManager.key));
    }

    [Fact]
    public void WithoutAnyConfiguration_NoLevelStarts_NothingIsWritten_AndTheMessageRetriesTheStart()
    {
        // The packaged configuration itself refused: nothing is left to fall back on.
        string? packaged = null;
        // Works on a copy inside the data folder, because the shipped bundles are shared with the
        // other tests. The damaged config is written after the copying, since File.Copy without
        // overwrite throws when the target exists.
        using var game = new BootedGame(Record, prepareDataFolder: d =>
        {
            packaged = Path.Combine(d, "packaged");
            Directory.CreateDirectory(packaged);
            foreach (var file in Directory.GetFiles(Packaged(""))) File.Copy(file, Path.Combine(packaged, Path.GetFileName(file)));
            File.WriteAllBytes(Path.Combine(packaged, GameManager.gameConfigName), ConfigBundle("{\"level\": [{\"id\": 10001,"));
            DataPaths.Override(d, packaged);
        });
        game.Until(() => PopMsgWindow.OpendType == 9, 10f, "no message was shown");
        // Lets the game run on behind the message, so that a late write or scene change would show
        // in the checks below.
        game.Seconds(2f);

        var message = Window.Get<PopMsgWindow>()!;
        Assert.Equal(GameManager.dataErrorText, message.m_textInfo!.text);
        Assert.Equal("Retry", message.m_textOK!.text);
        Assert.False(GameConfigManager.loaded);
        Assert.False(GameManager.isStartScene);
        Assert.Equal(0, GameManager.cachedCount);
        Assert.Equal(0, game.Writes);
        Assert.Equal(Record, Prefs.GetString(SaveManager.key));

        // A retry with the damage still there shows the message again.
        var shown = game.Log().Count(l => l.Contains("No game configuration could be loaded", StringComparison.Ordinal));
        game.Press(message, "Root/Content/Buttons/Btn_OK");
        // The log keeps its earlier lines, so the test waits for the count to pass the one taken
        // before the press. Waiting for the message alone could be satisfied by the one already
        // open.
        game.Until(() => game.Log().Count(l => l.Contains("No game configuration could be loaded", StringComparison.Ordinal)) > shown, 10f, "the retry did not try again");
        game.Until(() => PopMsgWindow.OpendType == 9, 10f, "the retry showed no message");
        Assert.False(GameConfigManager.loaded);

        // Once the configuration is sound again, the retry reaches the home screen with the record as it was.
        File.Copy(Packaged(GameManager.gameConfigName), Path.Combine(packaged!, GameManager.gameConfigName), overwrite: true);
        // Looks the window up again instead of reusing the earlier variable, so that the press
        // goes to the message shown by the first retry.
        game.Press(Window.Get<PopMsgWindow>()!, "Root/Content/Buttons/Btn_OK");
        game.Until(() => GameManager.isStartScene && !GameManager.loading && BootedGame.Home is { } h && h.Node.ActiveInHierarchy, 10f, "the retry did not reach the home screen");
        Assert.True(GameConfigManager.loaded);
        Assert.Equal(10002, SaveManager.currentLevel);
        Assert.Equal(Record, Prefs.GetString(SaveManager.key));
    }
}
