using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Input;
using Moxaro.Engine.Physics;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.EndToEnd;

/// <summary>The whole game booted headless on the shipped content: real play, real screens, a fake clock and in-memory preferences; a scripted finger plays.</summary>
internal sealed class GameScope : IDisposable
{
    public const float FixedDelta = 1f / 60f;

    private readonly ClockScope _clock;
    private readonly GameTestScope _game;

    public GameScope(string? save = null, int seed = 7, int width = 540, int height = 960)
    {
        _clock = new ClockScope(new DateTimeOffset(2024, 3, 1, 10, 0, 0, TimeSpan.Zero));
        _game = new GameTestScope(FixedDelta);
        ExtendMethods.s_shuffleRandom = new Random(seed);
        Util.ReseedForTests((uint)seed);
        _game.Backend.Width = width;
        _game.Backend.Height = height;
        if (save != null) Prefs.SetString(SaveManager.key, save);
        _game.Boot();
        // Outside debug mode the root turns the log off; these runs read it.
        Engine.Diagnostics.EngineLog.Enabled = true;
        Logger.enabled = true;
        Step(10);
        Assert.True(GameManager.initialized, "the level controller did not start");
        Assert.IsType<UILevelShell>(GameManager.shell);
        Assert.IsType<LevelPlay>(GameManager.play);
        GameProxy.onSaveResult += (kind, stars, tries) => SaveResults.Add((kind, stars, tries));
        SaveProxy.onSave += () => Writes++;
    }

    public List<(int Kind, int Stars, int Tries)> SaveResults { get; } = new();

    public int Writes { get; set; }

    public IEnumerable<string> Log() => _game.Log.Lines.Select(l => l.Text);

    /// <summary>Fails with each logged error and the lines that led to it.</summary>
    public void AssertNoErrors()
    {
        var lines = _game.Log.Lines.ToList();
        var errors = new List<string>();
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Level != Engine.Diagnostics.LogLevel.Error) continue;
            for (var j = Math.Max(0, i - 4); j <= i; j++) errors.Add(lines[j].Text);
        }
        Assert.True(errors.Count == 0, "errors logged:\n" + string.Join("\n", errors));
    }

    public PairMatchSystem Tray => PlayWorld.world.GetOrCreateSystem<PairMatchSystem>();

    public PickSystem Pick => PlayWorld.world.GetOrCreateSystem<PickSystem>();

    public void Step(int frames = 1) => _game.Step(frames);

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / FixedDelta));

    /// <summary>Steps until the condition holds, failing after <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> done, float seconds, string what) => Until(done, seconds, () => what);

    /// <summary>Steps until the condition holds; the failure text is made only when it fails.</summary>
    public void Until(Func<bool> done, float seconds, Func<string> what)
    {
        for (var i = 0; i < (int)(seconds / FixedDelta); i++)
        {
            if (done()) return;
            Step();
        }
        Assert.True(done(), done() ? string.Empty : what());
    }

    /// <summary>The windows now shown, for failure texts.</summary>
    public static string Shown()
    {
        var f = typeof(Window).GetField("m_windows", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var windows = (List<Window>)f.GetValue(null)!;
        return string.Join(", ", windows.Where(w => w.Exists() && w.Node.ActiveInHierarchy).Select(w => w.GetType().Name + (w is PopWindow ? " " + PopWindow.OpendType : "")));
    }

    public static PopWindow? Dialog(int type) =>
        PopWindow.OpendType == type && Window.Get<PopWindow>() is { } w && w.Node.ActiveInHierarchy ? w : null;

    public static void Click(Window window, string path)
    {
        var button = window.Node.Find(path)?.GetComponent<Button>();
        Assert.True(button != null, "no button " + path);
        button!.onClick.Invoke();
    }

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
