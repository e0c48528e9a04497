/*
 * Follows a record through SaveManager: building it from the configuration, loading it, announcing
 * changes, delayed writing, backup, replacement by the host and clearing. The constructor hooks
 * the proxies so that the tests can see item reports, changed field codes and writes. Timing
 * depends on the setup: after BootRoot a write waits about a second of stepped frames, at a
 * quarter second each, and without a root it happens at once. The record is built or loaded on
 * first access, so stored text and hooks must be in place before that.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Reason = Moxaro.Game.Foundation.ItemProxy.ItemChangeReason;

namespace Moxaro.Game.Tests.Data;

public sealed class SaveManagerTests : IDisposable
{
    private readonly SaveScope _scope;
    /// <summary>
    /// Arguments of onItemChange in call order: reason, item id, new total, amount changed and
    /// optional data.
    /// </summary>
    private readonly List<(Reason Reason, int Item, int Total, int Change, string? Data)> _reports = new();
    /// <summary>
    /// Field codes as SaveData announces them, for example 1 for coins and 2 for energy.
    /// </summary>
    private readonly List<int> _changes = new();
    /// <summary>
    /// Counts onSave calls; text that a test puts into Prefs itself is not included.
    /// </summary>
    private int _writes;

    public SaveManagerTests()
    {
        // Comes first because the SaveScope constructor clears the proxy hooks, which would remove
        // the ones set below.
        _scope = new SaveScope();
        ItemProxy.onItemChange = (r, i, t, c, d) => _reports.Add((r, i, t, c, d));
        SaveProxy.onSaveChanged = c => _changes.Add(c);
        SaveProxy.onSave = () => _writes++;
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Null means nothing is stored under the key, which GetString alone might not tell apart from
    /// empty text.
    /// </summary>
    private static string? Stored => Prefs.HasKey(SaveManager.key) ? Prefs.GetString(SaveManager.key) : null;

    [Fact]
    public void A_first_start_builds_the_record_from_the_configuration_and_writes_nothing_yet()
    {
        var rebuilt = 0;
        SaveProxy.onSaveRebuilt = () => rebuilt++;

        var save = SaveManager.save;

        Assert.Equal(10001, save.currentLevel);
        Assert.Equal(5, save.energy);
        Assert.Equal(200, save.coins);
        // Items 30001 and 30002 are reported below as energy and coins but are not listed here,
        // and 30004 is left out because its startCount is 0.
        Assert.Equal("30003,2;30005,1;", save.items);
        Assert.Equal(new[]
        {
            (Reason.Profile, 30001, 5, 5, (string?)null),
            (Reason.Profile, 30002, 200, 200, null),
            (Reason.Profile, 30003, 2, 2, null),
            (Reason.Profile, 30005, 1, 1, null),
        }, _reports);
        Assert.Equal(1, rebuilt);
        // Starting values are not treated as changes: without a root a single announced change
        // would have been written by now.
        Assert.Null(Stored);
        Assert.Empty(_changes);
        Assert.Same(save, SaveManager.save);
    }

    [Fact]
    public void A_burst_of_changes_is_announced_field_by_field_and_written_once_a_second_later()
    {
        _scope.BootRoot();
        var versionBefore = SaveManager.version;

        SaveManager.coins = 250;
        SaveManager.energy = 2;
        // Neither this repeated value nor the version assignment is a change, so two codes are
        // expected and the version rises by 2.
        SaveManager.coins = 250;
        SaveManager.save.version = SaveManager.version;

        Assert.Equal(new[] { 1, 2 }, _changes);
        Assert.Equal(versionBefore + 2, SaveManager.version);
        // Three frames make 0.75 seconds, before the write is due; two more reach 1.25 seconds,
        // after it.
        _scope.Step(3);
        Assert.Null(Stored);
        Assert.Equal(0, _writes);

        _scope.Step(2);
        Assert.Equal(1, _writes);
        var written = SaveData.FromJson(Stored!);
        Assert.Equal(250, written.coins);
        Assert.Equal(2, written.energy);

        // Two more seconds show that the delayed write does not repeat.
        _scope.Step(8);
        Assert.Equal(1, _writes);
    }

    [Fact]
    public void Without_a_root_object_every_change_is_written_at_once()
    {
        // No BootRoot here, so there is no root object to run a delayed write on.
        SaveManager.star = 3;
        Assert.Equal(1, _writes);
        Assert.Equal(3, SaveData.FromJson(Stored!).star);
    }

    [Fact]
    public void A_change_made_just_before_quitting_is_there_after_a_restart()
    {
        // A folder with a random name keeps runs apart and can be deleted whole afterwards.
        var file = Path.Combine(Path.GetTempPath(), "moxaro-save-" + Guid.NewGuid().ToString("N"), Prefs.FileName);
        try
        {
            Prefs.Open(file);
            _scope.BootRoot();
            SaveManager.coins = 321;
            // This level is in the table, so loading does not clamp it and the comparison after
            // the restart stays exact.
            SaveManager.currentLevel = 10002;
            Application.Quit();
            // One frame is a quarter second, too short for the delayed write, so the data can
            // reach the file only through quitting.
            _scope.Step();
            Assert.True(Application.HasQuit);

            // Dropping the record and reopening the file makes the next read come from disk
            // instead of from memory.
            SaveManager.ResetForTests();
            Prefs.Open(file);

            Assert.Equal(321, SaveManager.coins);
            Assert.Equal(10002, SaveManager.currentLevel);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    [Fact]
    public void A_pending_write_lands_in_the_file_when_the_game_is_paused_and_only_once()
    {
        var file = Path.Combine(Path.GetTempPath(), "moxaro-save-" + Guid.NewGuid().ToString("N"), Prefs.FileName);
        try
        {
            Prefs.Open(file);
            _scope.BootRoot();
            SaveManager.coins = 1;

            Application.SetPause(true);

            // The pause's write runs on a worker; nothing else writes the file meanwhile.
            var stored = Landed(file, SaveManager.key);
            Assert.NotNull(stored);
            Assert.Equal(1, SaveData.FromJson(stored).coins);
            // Two seconds pass the time at which the delayed write was due; the pause must have
            // cancelled it or left it nothing to do.
            _scope.Step(8);
            Assert.Equal(1, _writes);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    // The text under the key once a write of the file has landed (a write replaces the file whole), or null after ten seconds.
    private static string? Landed(string file, string key)
    {
        // Waits in real time, because the worker thread does not follow the stepped frames. A file
        // without the key ends the wait at once with null.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (File.Exists(file)) return System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))?[key]?.GetValue<string>();
            Thread.Sleep(5);
        }
        return null;
    }

    [Fact]
    public void An_unreadable_save_is_kept_under_the_backup_key_before_a_new_record_replaces_it()
    {
        const string damaged = "{\"coins\":99,\"energy\":";
        Prefs.SetString(SaveManager.key, damaged);

        var save = SaveManager.save;

        Assert.Equal(200, save.coins);
        // The damaged text is copied during loading, before any change is made, so it is already
        // kept when the first write replaces the main key.
        Assert.Equal(damaged, Prefs.GetString(SaveManager.backupKey));
        Assert.Contains(_scope.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(SaveManager.backupKey));
        Assert.Contains(_scope.Log.Lines, l => l.Text.Contains("EXC"));

        // With no root this writes at once and overwrites the damaged text under the main key,
        // while the backup must stay as it was.
        SaveManager.coins = 201;
        Assert.Equal(201, SaveData.FromJson(Stored!).coins);
        Assert.Equal(damaged, Prefs.GetString(SaveManager.backupKey));
    }

    [Fact]
    public void Without_a_configuration_no_default_record_is_built_or_written()
    {
        // SaveScope has already installed a configuration, so both services are reset to reach a
        // start without one.
        GameConfigManager.ResetForTests();
        SaveManager.ResetForTests();
        Assert.False(GameConfigManager.Initialize("{ truncated"));
        var rebuilt = 0;
        SaveProxy.onSaveRebuilt = () => rebuilt++;

        var standIn = SaveManager.save;
        SaveManager.coins = 5;
        SaveManager.SaveImmediate();
        SaveManager.OnUpdate(0f);

        Assert.Same(standIn, SaveManager.save);
        Assert.Null(Stored);
        Assert.Equal(0, _writes);
        Assert.Empty(_changes);
        Assert.Empty(_reports);
        Assert.Equal(0, rebuilt);
        // The record is requested several times above, but the message may appear just once.
        Assert.Single(_scope.Log.Lines, l => l.Text.Contains("no game configuration is installed"));

        Assert.True(GameConfigManager.Initialize(SaveScope.Config));
        Assert.NotSame(standIn, SaveManager.save);
        Assert.Equal(200, SaveManager.coins);
        Assert.Equal(1, rebuilt);
    }

    [Fact]
    public void Without_a_configuration_a_stored_record_still_loads_and_a_damaged_one_stays_put()
    {
        GameConfigManager.ResetForTests();
        SaveManager.ResetForTests();
        Prefs.SetString(SaveManager.key, new SaveData { coins = 42 }.ToJson());
        Assert.Equal(42, SaveManager.coins);

        // Forgets the loaded record; otherwise the damaged text stored next would not be read.
        SaveManager.ResetForTests();
        Prefs.SetString(SaveManager.key, "{\"coins\":");
        Assert.Equal(0, SaveManager.coins);
        SaveManager.coins = 3;
        // With no defaults to replace it, the damaged text stays under its own key, and the change
        // to 3 coins is not written over it.
        Assert.Equal("{\"coins\":", Stored);
    }

    [Fact]
    public void A_host_that_overrides_the_loaded_record_has_it_written_back_at_once()
    {
        Prefs.SetString(SaveManager.key, new SaveData { coins = 5 }.ToJson());
        // TrySetStoredField raises no notice, so SaveManager cannot learn of the override through
        // onChanged; the write has to come from the loading step itself.
        SaveProxy.onRequestSaveData = s => s.TrySetStoredField("m_coins", 900);

        Assert.Equal(900, SaveManager.coins);
        Assert.Equal(900, SaveData.FromJson(Stored!).coins);
        Assert.Equal(1, _writes);
        Assert.Empty(_changes);
    }

    [Fact]
    public void Resolving_installs_the_hosts_record_writes_it_and_drops_the_old_ones_handlers()
    {
        var old = SaveManager.save;
        var rebuilt = 0;
        SaveProxy.onSaveRebuilt = () => rebuilt++;
        var cloud = new SaveData();
        // Level 10030 is not in the table, yet the host's record is installed and stored with it
        // unchanged.
        Assert.True(cloud.TrySetStoredField("m_currentLevel", 10030));

        SaveManager.ResolveSaveData(cloud);

        Assert.Same(cloud, SaveManager.save);
        Assert.Equal(10030, SaveData.FromJson(Stored!).currentLevel);
        Assert.Equal(1, rebuilt);
        // The replaced record must be detached; otherwise a late change to it would be announced
        // as if it belonged to the current one.
        old.coins = 1;
        Assert.Empty(_changes);
        SaveManager.coins = 2;
        Assert.Equal(new[] { 1 }, _changes);

        // Null asks for a fresh record from the configuration, and unlike on a first start it is
        // written immediately.
        SaveManager.ResolveSaveData(null);
        Assert.Equal(10001, SaveManager.currentLevel);
        Assert.Equal(10001, SaveData.FromJson(Stored!).currentLevel);
    }

    [Fact]
    public void Clearing_twice_in_a_frame_erases_once_and_the_next_change_schedules_a_new_write()
    {
        _scope.BootRoot();
        SaveManager.coins = 7;
        Prefs.SetString("StorageData", "host");
        var clears = new List<bool>();
        SaveProxy.onClear = remote => clears.Add(remote);

        // The "StorageData" key goes at once, while onClear waits for the next frame, which lets
        // the two calls merge. The one notice carries false, the argument of the second call.
        SaveManager.ClearSaveData();
        SaveManager.ClearSaveData(clearRemote: false);
        Assert.False(Prefs.HasKey("StorageData"));
        Assert.Empty(clears);

        _scope.Step();
        Assert.Equal(new[] { false }, clears);
        // Seven frames make 1.75 seconds, past the time the write of 7 coins was due, so clearing
        // must also cancel a pending write.
        _scope.Step(6);
        Assert.Single(clears);
        Assert.Null(Stored);
        Assert.Equal(0, _writes);

        Assert.Equal(200, SaveManager.coins);
        // Guards against a stale pending mark left by the cancelled write, which would keep this
        // change from scheduling its own.
        SaveManager.coins = 8;
        _scope.Step(5);
        Assert.Equal(8, SaveData.FromJson(Stored!).coins);
        Assert.Equal(1, _writes);
    }

    [Fact]
    public void Neighbouring_levels_follow_table_order_and_skip_ids_up_to_zero()
    {
        // The rows run 0, 10001, 10003, 10002, so the next level after 10001 is 10003, not the
        // next higher id. Going back from 10001 meets only id 0 and stays put. A reference of -5
        // gives the same answer as leaving it out.
        SaveManager.currentLevel = 10001;
        Assert.Equal(10003, SaveManager.GetNextOrPrevLevel());
        Assert.Equal(10001, SaveManager.GetNextOrPrevLevel(next: false, reference: 10003));
        Assert.Equal(10001, SaveManager.GetNextOrPrevLevel(next: false));
        Assert.Equal(10001, SaveManager.GetNextOrPrevLevel(reference: 10003));
        Assert.Equal(10003, SaveManager.GetNextOrPrevLevel(reference: -5));
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    public void The_shown_level_number_counts_from_the_tutorial(int levelId, int order)
    {
        GameConfigManager.ResetForTests();
        // Constant 1 sets the start level to 3. Ids from there count as id - 3 + 1, so 4 gives 2;
        // lower ids keep their own number, with 1 as the minimum.
        Assert.True(GameConfigManager.Initialize("""{"consts":[{"id":1,"value":"3"}]}"""));
        Assert.Equal(order, Util.LevelIDToLevelOrder(levelId));
    }

    [Fact]
    public void Constants_are_not_cached_before_a_load_and_are_dropped_on_reload()
    {
        GameConfigManager.ResetForTests();
        // The 0 read before loading must not be remembered, or the configured 5 would not appear
        // afterwards.
        Assert.Equal(0, SaveManager.maxEnergy);
        Assert.True(GameConfigManager.Initialize(SaveScope.Config));
        Assert.Equal(5, SaveManager.maxEnergy);
        _ = SaveManager.save;

        Assert.True(GameConfigManager.Initialize(SaveScope.Config.Replace("\"value\":\"5\"", "\"value\":\"8\"")));
        // Installing a new configuration does not refresh the cached 5; the value changes to 8
        // when onConfigReload is raised, which the test does by hand.
        Assert.Equal(5, SaveManager.maxEnergy);
        ConfigProxy.onConfigReload?.Invoke();
        Assert.Equal(8, SaveManager.maxEnergy);
    }

    [Fact]
    public void Preference_values_round_trip_as_text()
    {
        SaveManager.SetCache(SaveManager.cacheShake, false);
        SaveManager.SetCache("count", 12);
        // Null is stored as empty text, so the key counts as present, unlike a missing key, which
        // returns false and the type's default. A blank key stores nothing.
        SaveManager.SetCache("empty", null);
        SaveManager.SetCache("  ", 5);

        Assert.Equal("False", Prefs.GetString(SaveManager.cacheShake));
        Assert.True(SaveManager.GetCache<bool>(SaveManager.cacheShake, out var shake) && !shake);
        Assert.True(SaveManager.GetCache<int>("count", out var count) && count == 12);
        Assert.True(SaveManager.GetCache("empty", out var empty) && empty == string.Empty);
        Assert.False(SaveManager.GetCache<int>("missing", out var missing));
        Assert.Equal(0, missing);
        Assert.False(Prefs.HasKey("  "));

        SaveManager.DeleteCache("count");
        Assert.False(SaveManager.GetCache("count", out _));
    }
}
