/*
 * Checks how GameManager turns a level record into pairs of pieces, and which templates it loads,
 * keeps and releases on the way. FakePlay holds the pieces and their states, while FakeShell
 * records loads, releases and screen calls. Loads finish at once unless a test sets DeferLoads,
 * after which FinishLoads has to be called to let a spawn go on. The tests cover replays,
 * overlapping requests, a change of level, bad records and the tutorial with its negative ids.
 */
using Moxaro.Engine.Backend;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.Play;

public sealed class SpawnTests
{
    /// <summary>
    /// The two levels share kind 102, so going from 10002 to 10003 has one kind leave (101), one
    /// stay (102) and one arrive (103).
    /// </summary>
    private const string TwoLevels = """
        [{"id":10001,"name":"1","count":4,"objects":[],"time":0},
         {"id":10002,"name":"A","count":2,"objects":[101,102],"time":0},
         {"id":10003,"name":"B","count":2,"objects":[102,103],"time":0}]
        """;

    /// <summary>
    /// Returns the sorted ids of the kinds still in the world and asserts that each has exactly two
    /// pieces, so the length of the result is the number of pairs. ToArray runs the lazy query, and
    /// with it the asserts.
    /// </summary>
    private static int[] Kinds(LevelScope scope) =>
        scope.Play.Pieces.Where(p => p.State != FakePlay.State.Gone).GroupBy(p => p.Id).Select(g =>
        {
            Assert.Equal(2, g.Count());
            return g.Key;
        }).OrderBy(id => id).ToArray();

    /// <summary>
    /// Level 10002 needs 2 pairs and names only 101, so one more kind is drawn. In 10004 the
    /// unknown 999 costs one error, but the level still fills its 3 pairs. Level 10005 names all
    /// six kinds and leaves nothing to draw.
    /// </summary>
    [Theory]
    [InlineData(10002, 2, new[] { 101 }, null)]
    [InlineData(10004, 3, new[] { 102 }, "Failed to select object [999] from level [10004].")]
    [InlineData(10005, 6, new[] { 101, 102, 103, 104, 105, 106 }, null)]
    public void A_level_shows_its_own_objects_among_a_shuffled_pick_of_the_unlocked_ones(int level, int pairs, int[] included, string? error)
    {
        using var scope = new LevelScope(Fixture.Config);
        if (error == null)
        {
            scope.PlayLevel(level);
        }
        else
        {
            // The level table refuses an unknown object id; a record spawned directly (as the tuning panel does) still reaches the spawning.
            scope.Boot(LevelScope.SavedRecord(level));
            GameManager.SpawnLevel(new GameLevelConfig { id = level, name = "4", count = pairs, objects = new List<int>(included) { 999 }, time = 120 }, null);
        }

        var kinds = Kinds(scope);
        Assert.Equal(pairs, kinds.Length);
        Assert.Equal(pairs, GameManager.cachedCount);
        Assert.All(included, id => Assert.Contains(id, kinds));
        Assert.All(kinds, id => Assert.InRange(id, 101, 106));
        var errors = scope.Errors.ToList();
        Assert.Equal(error == null ? 0 : 1, errors.Count);
        if (error != null) Assert.Contains(error, errors[0]);
    }

    [Fact]
    public void Replaying_the_level_in_the_world_loads_nothing_and_draws_no_new_poses()
    {
        using var scope = new LevelScope(Fixture.Config).PlayLevel(10006);
        var poses = scope.Play.Pieces.Select(p => (p.Entity, p.StartPosition, p.StartRotation)).ToArray();
        scope.Play.Match();
        // One pair is matched before this point, so the replay also has to bring back pieces that
        // had left the board.
        var loads = scope.Shell.Loads.Count;

        GameManager.ReturnToStart();
        Assert.All(scope.Play.Pieces, p => Assert.Equal(FakePlay.State.Parked, p.State));
        Assert.Empty(scope.Play.Removed);
        // The generator's state is taken just before the replay; finding it unchanged afterwards
        // proves that no random number was drawn for new poses.
        var state = Util.sharedRandom.State;

        GameManager.SpawnLevel(10006, null);

        Assert.Equal(loads, scope.Shell.Loads.Count);
        Assert.Equal(state, Util.sharedRandom.State);
        Assert.Equal(poses, scope.Play.Pieces.Select(p => (p.Entity, p.StartPosition, p.StartRotation)).ToArray());
        Assert.All(scope.Play.Pieces, p => Assert.Equal(FakePlay.State.Resting, p.State));
        // All 4 pairs count again, although one was matched in the first play.
        Assert.Equal((4, 4, false), (GameManager.cachedCount, GameManager.lastCount, GameManager.isStartScene));
    }

    [Fact]
    public void A_request_during_a_spawn_waits_for_it_and_only_the_last_one_opens_its_screen()
    {
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10002));
        // Loads are held back only after the boot, which needs its own loads to finish.
        scope.Shell.DeferLoads = true;
        scope.Shell.Calls.Clear();
        var spawned = scope.Spawned;
        var done = new List<string>();

        // The first request starts loading and the other two arrive meanwhile. Each of them logs a
        // warning, and the third takes the place of the second, whose callback never runs.
        GameManager.SpawnLevel(10002, () => done.Add("a"));
        GameManager.SpawnLevel(10003, () => done.Add("b"));
        GameManager.SpawnLevel(10006, () => done.Add("c"));
        Assert.Equal(2, scope.Log.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("is loading, cached.")));

        // This completes the first level: its callback runs, but with a request waiting no level
        // screen opens and no spawn is reported.
        scope.Shell.FinishLoads();
        Assert.Equal(new[] { "a" }, done);
        Assert.Equal(spawned, scope.Spawned);
        Assert.DoesNotContain("level", scope.Shell.Calls);

        // The waiting request had its own loads to start, so it takes a second round to finish.
        scope.Shell.FinishLoads();
        Assert.Equal(new[] { "a", "c" }, done);
        Assert.Equal(spawned + 1, scope.Spawned);
        Assert.Single(scope.Shell.Calls, "level");
        Assert.Equal(10006, GameManager.cachedLevel);
        Assert.Equal(4, Kinds(scope).Length);
    }

    [Fact]
    public void Kinds_that_stay_are_reused_and_each_kind_that_leaves_releases_its_template_once()
    {
        using var scope = new LevelScope(Fixture.With("level", TwoLevels)).PlayLevel(10002);
        // The entities are remembered so that the test can tell reused pieces from new ones of the
        // same kind.
        var balls = scope.Play.Pieces.Where(p => p.Id == 102).Select(p => p.Entity).ToArray();
        var apples = scope.Play.Pieces.Where(p => p.Id == 101).Select(p => p.Entity).ToArray();
        scope.Shell.Loads.Clear();

        GameManager.SpawnLevel(10003, null);

        Assert.Equal(new[] { "apple" }, scope.Shell.Releases);
        Assert.Equal(new[] { "dice" }, scope.Shell.Loads);
        // Holds are counted per template: the apple's is given back, the ball keeps its single
        // hold instead of gaining a second, and the dice gets its first.
        Assert.Equal((0, 1, 1), (scope.Shell.Holds("apple"), scope.Shell.Holds("ball"), scope.Shell.Holds("dice")));
        Assert.Equal(apples, scope.Play.Removed);
        Assert.Equal(new[] { 102, 103 }, Kinds(scope));
        Assert.Equal(balls, scope.Play.Pieces.Where(p => p.Id == 102).Select(p => p.Entity));
        Assert.Equal(2, GameManager.cachedCount);
    }

    [Fact]
    public void Each_completed_spawn_hands_the_freed_native_memory_back_once_and_one_still_loading_does_not()
    {
        using var scope = new LevelScope(Fixture.With("level", TwoLevels)).PlayLevel(10002);
        var backend = Assert.IsType<HeadlessBackend>(Application.Backend);
        // The count is taken after the first level has spawned, so the checks below measure only
        // what follows.
        var before = backend.FreeMemoryReleases;
        scope.Shell.DeferLoads = true;

        GameManager.SpawnLevel(10003, null);
        // The spawn is still waiting for its loads, so nothing has been handed back yet.
        Assert.Equal(before, backend.FreeMemoryReleases);
        scope.Shell.FinishLoads();
        Assert.Equal((10003, before + 1), (GameManager.cachedLevel, backend.FreeMemoryReleases));

        // Going back to the start scene counts as a completed spawn too, which makes the second
        // release.
        GameManager.ReturnToStart();
        scope.Shell.FinishLoads();
        Assert.True(GameManager.isStartScene);
        Assert.Equal(before + 2, backend.FreeMemoryReleases);
    }

    [Fact]
    public void After_a_configuration_reload_the_same_level_is_loaded_afresh()
    {
        using var scope = new LevelScope(Fixture.Config).PlayLevel(10002);
        GameManager.ReloadGameConfig(Fixture.Config, false);
        // With cachedLevel at -1 no request can match the level in the world, so the same id is
        // loaded again instead of replaying pieces built from the old configuration.
        Assert.Equal(-1, GameManager.cachedLevel);
        GameManager.SpawnLevel(10002, null);

        Assert.DoesNotContain(scope.Log, l => l.Text.Contains("from cache."));
        // One message comes from PlayLevel and one from the spawn after the reload.
        Assert.Equal(2, scope.Log.Count(l => l.Text.Contains("Spawn level [<color=#00ff00>10002:2</color>].")));
        Assert.Equal((10002, 2), (GameManager.cachedLevel, Kinds(scope).Length));
    }

    [Fact]
    public void A_missing_template_drops_its_pair_and_a_missing_level_still_completes_its_request()
    {
        using var scope = new LevelScope(Fixture.Config);
        // The template has to be marked missing before the level is played. Level 10002 then keeps
        // 1 of its 2 pairs.
        scope.Shell.Missing.Add("apple");
        scope.PlayLevel(10002);
        Assert.Equal(1, GameManager.cachedCount);
        Assert.Contains(scope.Errors, e => e.Contains("Failed to load object <color=#ccff22>[101:apple]</color>, asset not exist."));

        var completed = 0;
        // Neither an id without a row nor a null record can spawn, yet both callbacks must run, or
        // a caller waiting for one would hang. The level in the world stays as it was.
        GameManager.SpawnLevel(10000, () => completed++);
        GameManager.SpawnLevel((GameLevelConfig?)null, () => completed++);
        Assert.Equal(2, completed);
        Assert.Contains(scope.Errors, e => e.Contains("Failed to load level 10000 config."));
        Assert.Contains(scope.Errors, e => e.Contains("Spawn level failed, level is null."));
        Assert.Equal(10002, GameManager.cachedLevel);
    }

    [Fact]
    public void A_first_start_spawns_the_tutorial_template_and_releases_it_once()
    {
        using var scope = new LevelScope(Fixture.Config).Boot();

        Assert.Equal((Fixture.Tutorial, 4, false), (GameManager.cachedLevel, GameManager.cachedCount, GameManager.isStartScene));
        // The tutorial's four pairs have ids below zero, which keeps them apart from the
        // configured kinds.
        Assert.Equal(new[] { -4, -3, -2, -1 }, Kinds(scope));
        Assert.Equal(new[] { "Level1" }, scope.Shell.Releases);
        Assert.Contains("level", scope.Shell.Calls);
        Assert.Equal(1, GameManager.tryCount);
    }

    [Fact]
    public void The_tutorial_releases_each_kind_it_removes_once_and_its_template_goes_when_its_pieces_have()
    {
        using var scope = new LevelScope(Fixture.With("level", TwoLevels)).PlayLevel(10002);
        scope.Shell.Releases.Clear();

        GameManager.SpawnTutorialLevel(null, true);
        // The names are sorted because the order of the releases does not matter, only that each
        // name appears once.
        Assert.Equal(new[] { "Level1", "apple", "ball" }, scope.Shell.Releases.OrderBy(n => n, StringComparer.Ordinal));
        var level1 = scope.Play.Pieces.First(p => p.Id < 0).Node.Parent!;
        Assert.Equal("Level1", level1.Name);

        GameManager.SpawnLevel(10003, null);
        // The check comes a few frames after the spawn, by which time the tutorial's root object
        // must be gone along with its pieces.
        scope.Step(3);
        Assert.False(level1.Exists());
    }

    /// <summary>
    /// The pieces may sit directly under the template or together under a single child; both
    /// layouts must give the same pairs.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tutorial_pieces_pair_up_by_name_without_the_suffix_and_get_negative_ids(bool underOneChild)
    {
        using var scope = new LevelScope(Fixture.Config).Boot(LevelScope.SavedRecord(10002));
        var template = SceneManager.CreateTemplate("Custom");
        template.AddComponent<TutorialLevel>();
        var holder = template;
        if (underOneChild)
        {
            holder = SceneManager.CreateTemplate("Pile");
            holder.SetParent(template, false);
        }
        foreach (var name in new[] { "Cup", "Pot", "Cup 1", "Pot 1", "Jar", "Jar 1" })
        {
            SceneManager.CreateTemplate(name).SetParent(holder, false);
        }

        var level = SceneManager.Instantiate(template).GetComponent<TutorialLevel>()!;

        Assert.Equal(3, level.objectCount);
        // Ids are given out in order of first appearance: Cup is -1 and Pot -2, "Cup 1" and "Pot
        // 1" join them, and Jar opens -3.
        Assert.Equal(new[] { -1, -2, -1, -2, -3, -3 }, scope.Play.Pieces.Select(p => p.Id));
    }
}
