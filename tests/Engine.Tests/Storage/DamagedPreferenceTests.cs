using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Storage;

namespace Moxaro.Engine.Tests.Storage;

public sealed class DamagedPreferenceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("moxaro-prefs-").FullName;
    private readonly RecordingLogSink _log = new();
    private readonly ILogSink _old = EngineLog.Sink;

    public DamagedPreferenceTests()
    {
        EngineLog.Sink = _log;
        EngineLog.Enabled = true;
    }

    private string File1 => Path.Combine(_dir, "prefs.json");

    private IEnumerable<string> Errors => _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose()
    {
        EngineLog.Sink = _old;
        Directory.Delete(_dir, recursive: true);
    }

    // Each file holds the record and the mute switch that read, next to the damage.
    public static TheoryData<string, string, string> Damaged() => new()
    {
        { "duplicate key", """{"cache_save": "{\"currentLevel\":10002}", "cache_audio": "1", "cache_audio": "0"}""", "cache_audio" },
        { "lone surrogate", """{"cache_save": "{\"currentLevel\":10002}", "cache_audio": "0", "name": "\ud800"}""", "name" },
        { "lone surrogate key", """{"cache_save": "{\"currentLevel\":10002}", "cache_audio": "0", "\udc00": "x"}""", "\\udc00" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void AFileThatStillReadsKeyByKey_IsKeptAside_EveryReadableValueIsRecovered_AndWritesWork(string damage, string text, string dropped)
    {
        File.WriteAllText(File1, text);

        var store = PreferenceStore.Open(File1);

        Assert.NotNull(store.DamagedCopy);
        Assert.Equal(text, File.ReadAllText(store.DamagedCopy!));
        Assert.Equal("{\"currentLevel\":10002}", store.GetString("cache_save"));
        Assert.Equal("0", store.GetString("cache_audio"));
        Assert.Contains(Errors, e => e.Contains(dropped, StringComparison.Ordinal) && e.Contains("dropped", StringComparison.Ordinal));
        foreach (var key in store.Keys) _ = store.GetString(key);

        store.SetInt("later", 3);
        Assert.True(store.Save(), damage);
        var again = PreferenceStore.Open(File1);
        Assert.Null(again.DamagedCopy);
        Assert.Equal((3, "{\"currentLevel\":10002}"), (again.GetInt("later"), again.GetString("cache_save")));
    }

    // Once the text is no longer one whole object a key can meet another key's value, so nothing is taken; the copy keeps it all.
    [Theory]
    [InlineData("""{"cache_save": "{\"currentLevel\":10002}", "cache_audio": "0", "cache_sh""")]
    [InlineData("""{"cache_audio": "1", "cache_save": "cache_save": "{\"currentLevel\":10002}"}""")]
    [InlineData("""{"cache_save": "{\"currentLevel\":10002}"} trailing""")]
    public void AFileThatIsNoLongerOneObject_YieldsNothing_ButKeepsItsCopy(string text)
    {
        File.WriteAllText(File1, text);
        var store = PreferenceStore.Open(File1);
        Assert.Empty(store.Keys);
        Assert.Equal(text, File.ReadAllText(store.DamagedCopy!));
    }

    // A folder in its place, a file no read opens, or one past the store's bound: kept whole beside it, said once, and the store writes again.
    [Theory]
    [InlineData("folder")]
    [InlineData("unreadable")]
    [InlineData("too large")]
    public void AFileThatCannotBeRead_IsSetAsideWhole_SaidOnce_AndTheStoreWritesAgain(string damage)
    {
        Moxaro.Tests.Shared.DamagedFiles.Plant(File1, damage, largeBytes: 9 << 20, prefix: """{"cache_audio": "0"}""");

        var store = PreferenceStore.Open(File1);

        // The large file's one value reads within its bound, past the whole file's.
        Assert.Equal(damage == "too large" ? ["cache_audio"] : [], store.Keys);
        var aside = Assert.Single(Moxaro.Tests.Shared.DamagedFiles.SetAside(File1));
        Assert.Equal(aside, store.DamagedCopy);
        Assert.True(Moxaro.Tests.Shared.DamagedFiles.IsPlanted(aside, damage));
        Assert.Single(Errors, e => e.Contains(aside, StringComparison.Ordinal) && e.Contains("could not be read", StringComparison.Ordinal));
        store.SetInt("later", 3);
        Assert.True(store.Save());
        Assert.Equal(3, PreferenceStore.Open(File1).GetInt("later"));
    }

    // One value of 6 MB takes the file past the store's bound; it sits first, between or last, as a text, an object or an array, whose brackets
    // and quotes inside texts must not end it early.
    [Theory]
    [InlineData(0, "text")]
    [InlineData(1, "object")]
    [InlineData(2, "array")]
    [InlineData(1, "text")]
    [InlineData(2, "object")]
    public void A_file_past_its_bound_because_of_one_oversized_value_keeps_every_other_value(int at, string kind)
    {
        var big = new string('x', 6_000_000);
        var junk = kind switch
        {
            "text" => $"\"{big}\"",
            "object" => $"{{\"a\": [1, \"}}]\"], \"b\": \"{big}\"}}",
            _ => $"[\"{big}\", {{\"c\": \"\\\"]\"}}]",
        };
        // A record of 3 MB that is the player's own, so the file is past 8 MiB only with the oversized value.
        var entries = new List<string> { "\"cache_save\": \"{\\\"currentLevel\\\":10040}\"", "\"cache_audio\": \"0\"", $"\"cache_events\": \"{new string('e', 3_000_000)}\"" };
        entries.Insert(at, $"\"junk\": {junk}");
        var text = "{\n  " + string.Join(",\n  ", entries) + "\n}";
        File.WriteAllText(File1, text);
        EngineLog.Quiet = true;
        PreferenceStore store;
        try
        {
            store = PreferenceStore.Open(File1);
        }
        finally
        {
            EngineLog.Quiet = false;
        }

        var line = Assert.Single(_log.Lines).Text;
        Assert.StartsWith($"Preference file '{File1}' could not be read (", line);
        Assert.Contains($"kept as '{store.DamagedCopy}'", line);
        Assert.Equal(new FileInfo(store.DamagedCopy!).Length, text.Length);
        Assert.Equal(["cache_audio", "cache_events", "cache_save"], store.Keys);
        Assert.Equal(("{\"currentLevel\":10040}", "0"), (store.GetString("cache_save"), store.GetString("cache_audio")));

        Assert.True(store.Save());
        var again = PreferenceStore.Open(File1);
        Assert.Null(again.DamagedCopy);
        Assert.Equal("{\"currentLevel\":10040}", again.GetString("cache_save"));
    }

    [Theory]
    [InlineData("cut short", "{\"cache_save\": \"10040\", \"junk\": \"BIG")]
    [InlineData("text after the object", "{\"cache_save\": \"10040\", \"junk\": \"BIG\"} {\"cache_save\": \"1\"}")]
    [InlineData("no object", "[\"BIG\"]")]
    public void A_file_past_its_bound_that_is_not_one_whole_object_gives_nothing(string damage, string text)
    {
        File.WriteAllText(File1, text.Replace("BIG", new string('x', 9_000_000), StringComparison.Ordinal));

        var store = PreferenceStore.Open(File1);

        Assert.NotNull(store.DamagedCopy);
        Assert.True(store.Keys.Count == 0, damage);
    }
}
