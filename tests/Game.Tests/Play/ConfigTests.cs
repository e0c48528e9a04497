/*
 * Checks what happens to the game's tables when a configuration text is missing, blank, malformed
 * or replaced while the game runs. The tests boot a LevelScope on a text from Fixture, then feed a
 * new text either straight to GameManager.ReloadGameConfig or through the shell's Texts and
 * ConfigProxy.onConfigDownload. The outcome is read from the log, the GameConfigManager tables
 * and, in some tests, a reload counter. That counter is hooked up after Boot, so it leaves out the
 * first load.
 */
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.Play;

public sealed class ConfigTests
{
    [Theory]
    [InlineData("[]", 0)]
    [InlineData("""[{"duration":3000}]""", 1)]
    public void A_combo_table_of_fewer_than_two_rows_is_refused_and_a_reload_keeps_the_good_tables(string rows, int count)
    {
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10002));
        var reloads = 0;
        ConfigProxy.onConfigReload = () => reloads++;

        GameManager.ReloadGameConfig(Fixture.With("combo", rows), false);

        // The row count in the message follows the input: 0 for "[]" and 1 for the single row. The
        // four rows checked next are those of Fixture.Config, still in place because the new text
        // was refused as a whole.
        Assert.Contains(scope.Log, l => l.Text.Contains($"Table \"combo\" needs at least two rows, it has {count}."));
        Assert.Equal(4, GameConfigManager.instance.combo.Count);
        Assert.Equal(0, reloads);
    }

    [Fact]
    public void A_first_start_with_a_bad_combo_table_reports_it_and_still_runs_on_empty_tables()
    {
        using var scope = new LevelScope(Fixture.With("combo", """[{"duration":3000}]"""));
        scope.Boot();

        Assert.Contains(scope.Errors, e => e.Contains("GameConfigManager: Initialize failed"));
        Assert.Contains(scope.Log, l => l.Text.Contains("Table \"combo\" needs at least two rows, it has 1."));
        Assert.False(GameConfigManager.loaded);
        // Stepping is itself the check here: with no tables loaded, three steps must run without
        // throwing.
        scope.Step(3);
    }

    [Fact]
    public void A_text_without_a_combo_table_plays_without_chains()
    {
        using var scope = new LevelScope(Fixture.With("combo", null)).PlayLevel(10006);
        scope.Play.Match();
        scope.Play.Match();
        Assert.Equal((1, 0, 0f), (GameManager.nextCombo, GameManager.comboStar, GameManager.comboDuration));
    }

    [Fact]
    public void A_blank_reload_is_refused_and_a_missing_text_at_start_is_reported()
    {
        using (var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10002)))
        {
            GameManager.ReloadGameConfig(" ", false);
            Assert.Contains(scope.Errors, e => e.Contains("Failed to reload config, json data is null or empty."));
            Assert.Equal(8, GameConfigManager.instance.level.Count);
        }
        using (var scope = new LevelScope(Fixture.Config))
        {
            // Emptying Texts before Boot makes GetText return null, which is the missing-text
            // case; the blank case above needs a booted game first.
            scope.Shell.Texts.Clear();
            scope.Boot();
            Assert.Contains(scope.Errors, e => e.Contains("Failed to load config json..."));
            scope.Step(3);
        }
    }

    [Fact]
    public void A_downloaded_configuration_is_applied_when_the_start_scene_next_spawns()
    {
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10002));
        var reloads = 0;
        ConfigProxy.onConfigReload = () => reloads++;
        scope.Shell.Texts[GameManager.gameConfigName] = Fixture.With("level", """[{"id":10001,"count":4},{"id":10002,"count":2},{"id":10009,"count":1}]""");

        // A download under another name must be ignored, so the single release checked below
        // belongs to the second call.
        ConfigProxy.onConfigDownload?.Invoke("config_other");
        ConfigProxy.onConfigDownload?.Invoke(GameManager.gameConfigName);
        Assert.Equal(new[] { GameManager.gameConfigName }, scope.Shell.Releases);

        // Spawning a level must not apply the waiting text: the last level is still 10008.
        // ReturnToStart applies it, and the new last row raises maxLevel to 10009.
        GameManager.SpawnLevel(10002, null);
        Assert.Equal((0, 10008), (reloads, GameManager.maxLevel));

        GameManager.ReturnToStart();
        Assert.Equal((1, 10009), (reloads, GameManager.maxLevel));
        Assert.Equal(-1, GameManager.cachedLevel);
    }

    [Fact]
    public void A_refused_downloaded_configuration_is_set_aside_but_a_refused_panel_text_leaves_the_download_alone()
    {
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10002));
        Directory.CreateDirectory(AssetManager.downloadPath);
        var download = AssetManager.downloadPath + GameManager.gameConfigName;
        File.WriteAllText(download, "a downloaded bundle");

        // The same broken JSON is used twice. Passed directly, it says nothing about the file on
        // disk, which must stay; arriving as a download, it must move the file to the
        // damagedSuffix name with its content intact.
        GameManager.ReloadGameConfig("{\"level\": [", false);
        Assert.True(File.Exists(download));

        scope.Shell.Texts[GameManager.gameConfigName] = "{\"level\": [";
        ConfigProxy.onConfigDownload?.Invoke(GameManager.gameConfigName);
        GameManager.SpawnLevel(10002, null);
        GameManager.ReturnToStart();

        Assert.False(File.Exists(download));
        Assert.Equal("a downloaded bundle", File.ReadAllText(download + AssetManager.damagedSuffix));
        Assert.Equal(8, GameConfigManager.instance.level.Count);
    }
}
