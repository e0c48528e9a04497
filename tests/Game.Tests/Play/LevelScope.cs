using System.Numerics;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;

namespace Moxaro.Game.Tests.Play;

/// <summary>A booted game on a headless loop, a fake clock, a fake play and a recording shell; everything static is put back on dispose.</summary>
internal sealed class LevelScope : IDisposable
{
    /// <summary>2024-03-01 10:00:00 UTC, in a zone on UTC.</summary>
    public static readonly DateTimeOffset Start = new(2024, 3, 1, 10, 0, 0, TimeSpan.Zero);

    private readonly ClockScope _clock;
    private readonly GameTestScope _game;
    private readonly Random _shuffle;

    public LevelScope(string config, float fixedDelta = 0.25f, int seed = 7)
    {
        GameStatics.ResetAll();
        _clock = new ClockScope(Start);
        _game = new GameTestScope(fixedDelta);
        FixedDelta = fixedDelta;
        _shuffle = ExtendMethods.s_shuffleRandom;
        ExtendMethods.s_shuffleRandom = new Random(seed);
        ResetStatics();
        Shell.Texts[GameManager.gameConfigName] = config;
        GameManager.play = Play;
        GameManager.shell = Shell;
        GameProxy.onSaveResult = (kind, stars, tries) => SaveResults.Add((kind, stars, tries));
        GameProxy.onMatchResult = r => MatchResults.Add(r);
        GameProxy.onSpawnLevel = () => Spawned++;
        Util.onRequestPlayAreaBounds = () => (Vector3.Zero, new Vector3(4f, 1f, 8f));
    }

    public float FixedDelta { get; }

    public FakePlay Play { get; } = new();

    public FakeShell Shell { get; } = new();

    public List<(int Kind, int Stars, int Tries)> SaveResults { get; } = new();

    public List<MatchResult> MatchResults { get; } = new();

    public int Spawned { get; private set; }

    public Microsoft.Extensions.Time.Testing.FakeTimeProvider Clock => _clock.Fake;

    public IReadOnlyList<(LogLevel Level, string Text)> Log => _game.Log.Lines;

    public IEnumerable<string> Errors => Log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>A stored save record for a player past the tutorial.</summary>
    public static string SavedRecord(int currentLevel, int coins = 200, int energy = 5, int starLevel = 1, int star = 0, string items = "", string comboSkills = "") =>
        new SaveData
        {
            currentLevel = currentLevel, coins = coins, energy = energy, starLevel = starLevel, star = star,
            items = items, comboSkills = comboSkills,
        }.ToJson();

    /// <summary>Starts the game as the App does, with <paramref name="save"/> as the stored record (none: a first start).</summary>
    public LevelScope Boot(string? save = null)
    {
        if (save != null) Prefs.SetString(SaveManager.key, save);
        _game.Boot();
        // Outside debug mode the root switches the engine log off; these tests read it.
        EngineLog.Enabled = true;
        // The root hands over to the level controller once its preload reports 1, which a loader may do a frame later.
        for (var i = 0; i < 10 && !GameManager.initialized; i++) _game.Step();
        Assert.True(GameManager.initialized, "the level controller did not start");
        // The root turns the engine log off outside debug mode; the tests read it.
        EngineLog.Enabled = true;
        return this;
    }

    /// <summary>Boots past the tutorial and plays a level: the start scene, then the level's spawn.</summary>
    public LevelScope PlayLevel(int id, string? save = null)
    {
        Boot(save ?? SavedRecord(id));
        GameManager.SpawnLevel(id, null);
        return this;
    }

    public void Step(int frames = 1) => _game.Step(frames);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / FixedDelta));

    /// <summary>Matches every pair left, one a frame.</summary>
    public void MatchAll()
    {
        while (Play.InPlay.Any())
        {
            Play.Match();
            Step();
        }
    }

    public void Dispose()
    {
        ResetStatics();
        ExtendMethods.s_shuffleRandom = _shuffle;
        _game.Dispose();
        _clock.Dispose();
    }

    private static void ResetStatics()
    {
        GameManager.ResetForTests();
        Items.ResetForTests();
        SaveManager.ResetForTests();
        GameConfigManager.ResetForTests();
        GameProxy.onMatch = null;
        GameProxy.onSpawnLevel = null;
        GameProxy.onRetryLevel = null;
        GameProxy.onMatchResult = null;
        GameProxy.onCombo = null;
        GameProxy.onRequestHaptics = null;
        GameProxy.onSaveResult = null;
        GameProxy.onRequestTimestamp = null;
        GameProxy.onRootInitialize = null;
        GameProxy.onRootInitialized = null;
        SaveProxy.onSaveChanged = null;
        SaveProxy.onSaveRebuilt = null;
        SaveProxy.onSave = null;
        SaveProxy.onClear = null;
        SaveProxy.onRequestSaveData = null;
        SaleProxy.onBuy = null;
        SaleProxy.onBuyedCount = null;
        SaleProxy.onBuyedTime = null;
        ItemProxy.onItemChange = null;
        ConfigProxy.onConfigDownload = null;
        ConfigProxy.onConfigReload = null;
        ADProxy.onRequestAD = null;
        ADProxy.onRequestResetCD = null;
        Util.onRequestPlayAreaBounds = null;
    }
}
