/*
 * Each case builds its own data folder holding a good save record and one damaged file, runs the
 * App on it as a separate process, and judges the start by exit code, log text and the files left
 * behind. The record comes from one earlier clean run, shared by the cases through a lazy static.
 * A damage is named by a plain string that selects both the file to plant and its bytes. Damaged
 * manifests are built from the shipped one, so only the added dependencies differ.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Moxaro.Engine.Assets;
using Moxaro.Game.Foundation;
using Moxaro.Tests.Shared;

namespace Moxaro.App.Tests;

/// <summary>The App, headless, started on a data folder holding one damaged file: it reaches the home screen (or the message that the game data could not be loaded), exits 0 and leaves the record as it was.</summary>
public sealed class DamagedDataTests : IDisposable
{
    /// <summary>
    /// Cases can run side by side: the first to ask runs the App once while the others wait for its
    /// result. If that run throws, Lazy keeps the exception and every case that asks fails with it.
    /// </summary>
    private static readonly Lazy<string> s_record = new(SettledRecord);

    private static string Record => s_record.Value;
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets a folder of its own and parallel runs
    /// never meet in one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-damaged-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // A clean start first: the record as the game leaves it after a start (its daily shop refresh set), so a damaged start has nothing of its own to change.
    private static string SettledRecord()
    {
        var dir = Path.Combine(Path.GetTempPath(), "moxaro-settled-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var prefs = Path.Combine(dir, "prefs.json");
            var start = new SaveData { currentLevel = 10003, coins = 300, energy = 5, starLevel = 2 }.ToJson();
            File.WriteAllText(prefs, "{\"cache_save\": " + JsonSerializer.Serialize(start) + "}");
            var (code, _, errors) = RunApp(dir);
            Assert.True(code == 0, errors);
            // GetValue undoes the JSON escaping, so the record is the save's own text; Prefs
            // escapes it again when it writes it back.
            return JsonNode.Parse(File.ReadAllText(prefs))!["cache_save"]!.GetValue<string>();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Runs the App for 300 frames on the folder and returns its exit code and streams; a run
    /// longer than 90 seconds is killed with its children and fails the test.
    /// </summary>
    private static (int Code, string Output, string Errors) RunApp(string dataFolder)
    {
        var psi = AppProcess.StartInfo();
        // Debug mode puts the game's log on the standard streams, where the test reads how far the start got.
        foreach (var a in new[] { "--headless", "--debug", "--frames", "300" }) psi.ArgumentList.Add(a);
        psi.Environment["MOXARO_DATA_DIR"] = dataFolder;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills an unread pipe blocks on
        // its next write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit");
        }
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    private static string Packaged(string name) => Path.Combine(AppContext.BaseDirectory, "Bundles", name);

    /// <summary>
    /// The save is stored as a string holding JSON, hence the serializing. The rest is spliced in
    /// raw before the closing brace, so it must begin with a comma; raw text is what lets a case
    /// write a duplicate key or a lone surrogate.
    /// </summary>
    private static string Prefs(string rest = "") => "{\"cache_save\": " + JsonSerializer.Serialize(Record) + rest + "}";

    /// <summary>
    /// Appends each dependency to the shipped map, creating an entry for an unknown name. For the
    /// cycle, config_game gains loop_a, then loop_a is added as a new bundle depending on
    /// config_game.
    /// </summary>
    private static byte[] ManifestWith(params (string Name, string Dependency)[] extra)
    {
        var shipped = AssetBundle.LoadFromFile(Packaged("Linux"))!;
        var manifest = shipped.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ObjectName)!;
        var map = manifest.GetAllAssetBundles().ToDictionary(n => n, n => manifest.GetDirectDependencies(n).ToList());
        // The names and dependencies are already copied into the map's own lists, so the bundle
        // can be unloaded here.
        shipped.Unload(true);
        foreach (var (name, dependency) in extra)
        {
            if (!map.TryGetValue(name, out var deps)) map[name] = deps = new List<string>();
            deps.Add(dependency);
        }
        return BundleWriter.Manifest("Linux", new AssetBundleManifest(map.Select(p => new KeyValuePair<string, string[]>(p.Key, p.Value.ToArray())))).ToBytes();
    }

    // config_game -> link_0 -> link_1 -> ... -> link_{n-1}.
    private static (string, string)[] Chain(int links) =>
        Enumerable.Range(0, links).Select(i => (i == 0 ? "config_game" : "link_" + (i - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "link_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();

    /// <summary>
    /// Gives the path inside the data folder and the bytes to plant there. The strings must match
    /// the theory's rows exactly; an unknown one throws.
    /// </summary>
    private static (string File, byte[] Bytes) Damaged(string damage) => damage switch
    {
        "config download cut short" => ("Download/config_game", DamagedBundles.Truncated(File.ReadAllBytes(Packaged("config_game")))),
        "config download with a changed byte" => ("Download/config_game", DamagedBundles.FlippedDataByte(File.ReadAllBytes(Packaged("config_game")), "objects/config_game")),
        "config download refused" => ("Download/config_game", new BundleWriter("config_game").AddText("config_game", "{\"level\": [").ToBytes()),
        "popui download cut short" => ("Download/popui", DamagedBundles.Truncated(File.ReadAllBytes(Packaged("popui")))),
        "manifest download malformed" => ("Download/Linux", new BundleWriter("Linux").Add(AssetBundleManifest.ObjectName, AssetKind.Manifest, Encoding.UTF8.GetBytes("{\"bundles\": {\"config_game\": [1]}}")).ToBytes()),
        "manifest download with a cycle" => ("Download/Linux", ManifestWith(("config_game", "loop_a"), ("loop_a", "config_game"))),
        "manifest download with a refused name" => ("Download/Linux", ManifestWith(("config_game", ". ."))),
        "manifest download with a climbing name" => ("Download/Linux", ManifestWith(("config_game", "../../../../x"))),
        "manifest download with a 100,000-link chain" => ("Download/Linux", ManifestWith(Chain(100_000))),
        "manifest download with a missing dependency" => ("Download/Linux", ManifestWith(("config_game", "nowhere"))),
        "cached list with damaged lines" => ("cached", Encoding.UTF8.GetBytes("zz|config_game\n" + new string('a', 32) + "|\n" + new string('b', 32) + "|popui\n")),
        "preferences with a duplicate key" => ("prefs.json", Encoding.UTF8.GetBytes(Prefs(", \"cache_audio\": \"1\", \"cache_audio\": \"0\""))),
        "preferences with a lone surrogate" => ("prefs.json", Encoding.UTF8.GetBytes(Prefs(", \"name\": \"\\ud800\""))),
        _ => throw new ArgumentOutOfRangeException(nameof(damage)),
    };

    /// <summary>
    /// A new damage needs a row here and an arm of the same text in Damaged; the flag says whether
    /// the home screen or the load-failure message is expected.
    /// </summary>
    [Theory]
    [InlineData("config download cut short", true)]
    [InlineData("config download with a changed byte", true)]
    [InlineData("config download refused", true)]
    [InlineData("popui download cut short", true)]
    [InlineData("manifest download malformed", true)]
    [InlineData("manifest download with a cycle", true)]
    [InlineData("manifest download with a refused name", true)]
    [InlineData("manifest download with a climbing name", true)]
    [InlineData("manifest download with a 100,000-link chain", true)]
    [InlineData("manifest download with a missing dependency", true)]
    [InlineData("cached list with damaged lines", true)]
    [InlineData("preferences with a duplicate key", true)]
    [InlineData("preferences with a lone surrogate", true)]
    public void TheAppStartsOnDamagedData_AndExitsZero_WithTheRecordUnchanged(string damage, bool home)
    {
        // Creates the data folder along with Download, since writing a file does not create
        // missing folders.
        Directory.CreateDirectory(Path.Combine(_dir, "Download"));
        var prefs = Path.Combine(_dir, "prefs.json");
        // Written before the damage, so a case that damages prefs.json replaces this file; its
        // version carries the same record, and the final comparison still holds.
        File.WriteAllText(prefs, Prefs());
        var (file, bytes) = Damaged(damage);
        File.WriteAllBytes(Path.Combine(_dir, file), bytes);

        var (code, output, errors) = RunApp(_dir);

        Assert.True(code == 0, $"exit code {code}: {errors}");
        var homeShown = output.Contains("Spawn level [0] complete", StringComparison.Ordinal);
        var messageShown = errors.Contains("No game configuration could be loaded", StringComparison.Ordinal);
        // Exactly one outcome may show: with home true, the spawn line must be on standard output
        // and the message absent from standard error.
        Assert.True(home ? homeShown && !messageShown : messageShown && !homeShown, $"home {homeShown}, message {messageShown}:\n{output}");
        Assert.Equal(Record, JsonNode.Parse(File.ReadAllText(prefs))!["cache_save"]!.GetValue<string>());
        // Chosen by the damage's name, so a manifest case must start with this word to be checked
        // for Download/Linux having become Download/Linux.damaged.
        if (damage.StartsWith("manifest", StringComparison.Ordinal))
        {
            // The refused download is set aside in the same start, so the next one does not meet it again.
            Assert.False(File.Exists(Path.Combine(_dir, file)), "the downloaded manifest was not set aside");
            Assert.True(File.Exists(Path.Combine(_dir, file + ".damaged")));
        }
    }
}
