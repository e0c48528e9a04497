using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using ZorvikU3DSDK;

namespace Moxaro.Sdk.Tests.Host;

/// <summary>The whole game booted headless on the shipped content, as the game's own tests boot it, with the host attached at runtime load.</summary>
/// <remarks>Made in three moves so a test can act between them: the constructor prepares, <see cref="Load"/> is the runtime load, <see cref="Boot"/> the first scene.</remarks>
internal sealed class HostedGame : IDisposable
{
    public const float FixedDelta = 1f / 60f;

    /// <summary>The fake clock's start: 2024-03-01 10:00 UTC.</summary>
    public static readonly DateTimeOffset Start = new(2024, 3, 1, 10, 0, 0, TimeSpan.Zero);

    private readonly ClockScope _clock;
    private readonly GameTestScope _game;
    private readonly HostScope _host;

    /// <summary>A player past the tutorial (level 10003) unless another save text (none: a first start) is given.</summary>
    public HostedGame(bool seams = true, string? save = "", TimeZoneInfo? zone = null)
    {
        _clock = new ClockScope(Start, zone);
        _game = new GameTestScope(FixedDelta);
        _host = new HostScope(seams);
        ExtendMethods.s_shuffleRandom = new Random(7);
        Util.ReseedForTests(7);
        if (save == "") save = new SaveData { currentLevel = 10003, energy = 5, coins = 300, starLevel = 2 }.ToJson();
        if (save != null) Prefs.SetString(SaveManager.key, save);
    }

    public RecordingHost Host => _host.Host ?? throw new InvalidOperationException("the seams are empty");

    public HostScope Scope => _host;

    public ClockScope Clock => _clock;

    public GameTestScope Game => _game;

    /// <summary>The engine's load hook: the host attaches.</summary>
    public HostedGame Load()
    {
        SDKBridge.OnRuntimeLoad();
        return this;
    }

    /// <summary>The first scene: launcher, root, the host's start-up inside it; returns once the level controller runs.</summary>
    public HostedGame Boot(int bits = 0)
    {
        _game.Boot(bits);
        EngineLog.Enabled = true;
        Logger.enabled = true;
        Until(() => GameManager.initialized, 2f, "the level controller did not start");
        return this;
    }

    /// <summary>Loaded and booted.</summary>
    public static HostedGame Started(bool seams = true) => new HostedGame(seams).Load().Boot();

    public IReadOnlyList<string> Log() => _game.Log.Lines.Select(l => l.Text).ToList();

    public void Step(int frames = 1) => _game.Step(frames);

    public void Until(Func<bool> done, float seconds, string what)
    {
        for (var i = 0; i < (int)(seconds / FixedDelta) && !done(); i++) Step();
        Assert.True(done(), what);
    }

    public void Dispose()
    {
        _game.Dispose();
        PlayWorld.Shutdown();
        _clock.Dispose();
        GameStatics.ResetAll();
        _host.Dispose();
    }
}
