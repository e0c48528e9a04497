using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Input;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.Foundation;

/// <summary>The whole game booted headless on the shipped content, with the real play and screens, a fake clock and a seeded random; buttons are
/// tapped and pieces dragged as a finger would. Started past the tutorial it waits for the home screen (and, in debug mode, the debug panel).</summary>
internal sealed class BootedGame : IDisposable
{
    public const float FixedDelta = 1f / 60f;

    /// <summary>Bit 4 of the start-up bits.</summary>
    public const int DebugBit = 1 << 4;

    private readonly ClockScope _clock;
    private readonly GameTestScope _game;

    /// <summary>A player past the tutorial, at <paramref name="level"/>, on the home screen.</summary>
    public BootedGame(bool debug = true, int level = 10003, int starLevel = 2, int energy = 5, int coins = 300, int seed = 7, int width = 540, int height = 960)
        : this(new SaveData { currentLevel = level, energy = energy, coins = coins, starLevel = starLevel }.ToJson(), debug ? DebugBit : 0, seed, width, height)
    {
        if (debug) Until(() => GameManager.started && Window.Get<DebugWindow>() is { } w && w.Node.ActiveInHierarchy, 10f, "the debug panel did not open");
        Until(() => GameManager.isStartScene && !GameManager.loading && Home is { } h && h.Node.ActiveInHierarchy, 10f, "the home screen did not open");
    }

    /// <summary>A start with <paramref name="save"/> as the stored record (none: a first start), once the level controller runs.</summary>
    public BootedGame(string? save, int bits = 0, int seed = 7, int width = 540, int height = 960, IReadOnlyDictionary<string, string>? prefs = null, Action<string>? prepareDataFolder = null)
    {
        _clock = new ClockScope(new DateTimeOffset(2024, 3, 1, 10, 0, 0, TimeSpan.Zero));
        _game = new GameTestScope(FixedDelta);
        ExtendMethods.s_shuffleRandom = new Random(seed);
        Util.ReseedForTests((uint)seed);
        _game.Backend.Width = width;
        _game.Backend.Height = height;
        if (save != null) Prefs.SetString(SaveManager.key, save);
        foreach (var (key, value) in prefs ?? new Dictionary<string, string>()) Prefs.SetString(key, value);
        prepareDataFolder?.Invoke(_game.DataFolder);
        _game.Boot(bits);
        // Outside debug mode the root switches the engine log off; the tests read it.
        EngineLog.Enabled = true;
        Logger.enabled = true;
        Until(() => GameManager.initialized, 1f, "the level controller did not start");
        Assert.IsType<LevelPlay>(GameManager.play);
        SaveProxy.onClear += remote => Clears.Add(remote);
        SaveProxy.onSave += () => Writes++;
        GameProxy.onSaveResult += (kind, stars, tries) => SaveResults.Add((kind, stars, tries));
    }

    public static DebugWindow Panel => Window.Get<DebugWindow>() ?? throw new InvalidOperationException("no debug panel");

    public static StartWindow? Home => Window.Get<StartWindow>();

    public List<bool> Clears { get; } = new();

    public List<(int Kind, int Stars, int Tries)> SaveResults { get; } = new();

    /// <summary>Writes of the save record since the start (or since a test zeroed it).</summary>
    public int Writes { get; set; }

    /// <summary>The texts logged so far.</summary>
    public IEnumerable<string> Log() => _game.Log.Lines.Select(l => l.Text);

    /// <summary>Fails with each logged error and the lines that led to it.</summary>
    public void AssertNoErrors()
    {
        var lines = _game.Log.Lines.ToList();
        var errors = new List<string>();
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Level != LogLevel.Error) continue;
            for (var j = Math.Max(0, i - 4); j <= i; j++) errors.Add(lines[j].Text);
        }
        Assert.True(errors.Count == 0, "errors logged:\n" + string.Join("\n", errors));
    }

    public void Step(int frames = 1) => _game.Step(frames);

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / FixedDelta));

    /// <summary>Steps until the condition holds, failing after <paramref name="seconds"/> of game time; returns the game time it took.</summary>
    public float Until(Func<bool> done, float seconds, string what) => Until(done, seconds, () => what);

    /// <summary>Steps until the condition holds; the failure text is made only when it fails.</summary>
    public float Until(Func<bool> done, float seconds, Func<string> what)
    {
        var frames = (int)(seconds / FixedDelta);
        for (var i = 0; i < frames; i++)
        {
            if (done()) return i * FixedDelta;
            Step();
        }
        if (!done()) Assert.Fail(what());
        return seconds;
    }

    /// <summary>Taps the button at <paramref name="path"/> below the window with a finger, once it is shown, takes clicks and is the topmost control at its centre (a fade or an opening may cover it for a moment).</summary>
    public void Press(Window window, string path)
    {
        var button = window.Node.Find(path)?.GetComponent<Button>();
        Assert.True(button != null, "no button " + path);
        var at = Vector2.Zero;
        Graphic? hit = null;
        bool Ready()
        {
            if (!button!.Exists() || !button.Node.ActiveInHierarchy || !button.interactable) return false;
            at = CentreOf(button.Node.GetComponent<RectTransform>()!);
            hit = EventSystem.Raycast(at);
            return hit != null && hit.Node.GetComponentInParent<Button>() == button;
        }
        var waited = 0;
        while (!Ready() && waited++ < (int)(5f / FixedDelta)) Step();
        Assert.True(Ready(), $"{path} cannot be pressed: shown {button!.Node.ActiveInHierarchy}, interactable {button.interactable}, topmost {PathOf(hit?.Node)}");
        Input.Queue(new PointerEvent(1, PointerPhase.Down, at));
        Step();
        Input.Queue(new PointerEvent(1, PointerPhase.Up, at));
        Step();
    }

    private static Vector2 CentreOf(RectTransform rt)
    {
        Canvas.ForceUpdateCanvases();
        Assert.True(RectTransformUtility.TryGetLocalToScreen(rt, out var m));
        var c = Vector3.Transform(new Vector3(rt.rect.center, 0), m);
        return new Vector2(c.X, c.Y);
    }

    private static string PathOf(Node? n)
    {
        if (n == null) return "nothing";
        var parts = new List<string>();
        for (var x = n; x != null; x = x.Parent) parts.Insert(0, x.Name);
        return string.Join("/", parts);
    }

    /// <summary>The windows now shown, for failure texts.</summary>
    public static string Shown()
    {
        var f = typeof(Window).GetField("m_windows", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var windows = (List<Window>)f.GetValue(null)!;
        return string.Join(", ", windows.Where(w => w.Exists() && w.Node.ActiveInHierarchy).Select(w => w.GetType().Name + (w is PopWindow ? " " + PopWindow.OpendType : "")));
    }

    /// <summary>The dialog of that type when it is up.</summary>
    public static PopWindow? Dialog(int type) =>
        PopWindow.OpendType == type && Window.Get<PopWindow>() is { } w && w.Node.ActiveInHierarchy ? w : null;

    /// <summary>The home screen offers the day's gift at its first opening; the player closes it.</summary>
    public void CloseDayGift()
    {
        Seconds(0.5f);
        if (Window.Get<FlashGiftWindow>() is not { } gift || !gift.Node.ActiveInHierarchy) return;
        Press(gift, "Root/Content/Btn_Close");
        Until(() => Window.Get<FlashGiftWindow>() == null, 3f, "the day's gift did not close");
    }

    /// <summary>Presses the home screen's Play button and waits until the level runs with its pieces at rest.</summary>
    public void PlayFromHome()
    {
        var home = Home!;
        CloseDayGift();
        Until(() => home.Node.Find("Root/Panels/Content/Start/ButtonGroup/Btn_Play")?.ActiveInHierarchy == true, 5f, "no Play button");
        Press(home, "Root/Panels/Content/Start/ButtonGroup/Btn_Play");
        Until(() => !GameManager.isStartScene && !GameManager.loading && Window.Get<MainWindow>() is { } m && m.Node.ActiveInHierarchy, 10f, "the level did not start");
        // The pieces drop into the play area as the level starts.
        Seconds(1.5f);
    }

    /// <summary>Opens the collapsed panel's left and right columns with its "Show" button.</summary>
    public void OpenColumns()
    {
        var panel = Panel;
        Press(panel, "Show");
        Assert.True(panel.Node.Find("Buttons")!.ActiveSelf && panel.Node.Find("ButtonsRight")!.ActiveSelf);
    }

    public PairMatchSystem Tray => PlayWorld.world.GetOrCreateSystem<PairMatchSystem>();

    public PickSystem Pick => PlayWorld.world.GetOrCreateSystem<PickSystem>();

    /// <summary>The pieces of the level still in play, by kind.</summary>
    public static List<LevelElement> Pieces()
    {
        var pieces = new List<LevelElement>();
        LevelPlay.instance.GetPieces(pieces);
        return pieces;
    }

    private Vector3 PositionOf(Entity e) => PlayWorld.entityManager.GetComponent<Position>(e).Value;

    private Vector2 ScreenOf(Vector3 world)
    {
        var s = Root.worldCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static readonly Vector2[] s_presses = [Vector2.Zero, new(0, 12), new(0, -12), new(12, 0), new(-12, 0), new(10, 10), new(-10, 10), new(10, -10), new(-10, -10)];

    /// <summary>True when some press point on the piece falls through the screens to the play.</summary>
    public bool Uncovered(Entity piece)
    {
        var centre = ScreenOf(PositionOf(piece));
        return s_presses.Any(o => EventSystem.Raycast(centre + o) == null);
    }

    /// <summary>A finger presses the piece where no control of the screens covers it, drags it over a tray slot, holds a moment and lets go; false when no press took it.</summary>
    public bool DragIntoTray(Entity piece)
    {
        var centre = ScreenOf(PositionOf(piece));
        foreach (var offset in s_presses)
        {
            var from = centre + offset;
            if (EventSystem.Raycast(from) != null) continue;
            Input.Queue(new PointerEvent(1, PointerPhase.Down, from));
            Step();
            if (!Pick.Picked(piece))
            {
                Input.Queue(new PointerEvent(1, PointerPhase.Up, from));
                Step(2);
                continue;
            }
            var slot = Tray.leftEntity.IsNull ? Tray.leftPoint : Tray.rightPoint;
            var to = ScreenOf(slot);
            const int frames = 20;
            for (var i = 1; i <= frames; i++)
            {
                Input.Queue(new PointerEvent(1, PointerPhase.Drag, Vector2.Lerp(from, to, i / (float)frames)));
                Step();
            }
            Step(5);
            Input.Queue(new PointerEvent(1, PointerPhase.Up, to));
            Step();
            return true;
        }
        return false;
    }

    /// <summary>Drags pairs into the tray, waiting for the tray to empty between pairs, until the level is won.</summary>
    public void WinByDragging()
    {
        // The pieces drop into the play area as the level starts; the finger waits until they rest.
        Seconds(1f);
        while (!GameManager.ended)
        {
            var kinds = Pieces().Where(p => PickSystem.IsDraggable(PlayWorld.entityManager, p.entity)).GroupBy(p => p.id).Where(g => g.Count() >= 2).ToList();
            Assert.NotEmpty(kinds);
            var dragged = false;
            foreach (var kind in kinds)
            {
                var pair = kind.Take(2).ToList();
                if (!pair.All(p => Uncovered(p.entity)) || !DragIntoTray(pair[0].entity)) continue;
                Assert.True(DragIntoTray(pair[1].entity), $"the second piece of kind {kind.Key} could not be taken");
                Until(() => Tray.leftEntity.IsNull && Tray.rightEntity.IsNull, 5f, $"the pair of kind {kind.Key} stayed in the tray");
                dragged = true;
                break;
            }
            Assert.True(dragged, "no piece could be taken by the finger: " + Describe());
        }
        Assert.Equal(MatchResult.Win, GameManager.matchResult);
    }

    /// <summary>Where each piece is, on the ground and on the screen, and what covers it; for failure texts.</summary>
    public string Describe()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append($"screen {Engine.Loop.Screen.Width}x{Engine.Loop.Screen.Height}; ");
        foreach (var p in Pieces())
        {
            var w = PositionOf(p.entity);
            var c = ScreenOf(w);
            var hit = EventSystem.Raycast(c);
            sb.Append($"[{p.id} w=({w.X:0.00},{w.Y:0.00},{w.Z:0.00}) s=({c.X:0},{c.Y:0}) drag={PickSystem.IsDraggable(PlayWorld.entityManager, p.entity)} ui={hit?.Node.Name ?? "-"}] ");
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        _game.Dispose();
        PlayWorld.Shutdown();
        _clock.Dispose();
        GameStatics.ResetAll();
    }
}
