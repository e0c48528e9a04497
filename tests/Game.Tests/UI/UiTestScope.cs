using Moxaro.Game.Tests.Foundation;
using System.Numerics;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Input;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI;

/// <summary>A headless screen with the game's UI root built from its template, a bare root for the per-frame hooks,
/// and asset loads answered by a stand-in that the test controls; everything is put back on dispose.</summary>
internal sealed class UiTestScope : IDisposable
{
    private readonly ILogSink _oldSink;
    private readonly Dictionary<string, Func<object?>> _assets = new(StringComparer.Ordinal);
    private readonly List<(string Name, Action<float>? Callback)> _pending = new();
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);

    public UiTestScope(int width = 540, int height = 960)
    {
        GameStatics.ResetAll();
        _oldSink = EngineLog.Sink;
        EngineLog.Sink = Log;
        EngineLog.Enabled = true;
        Logger.enabled = true;
        Prefs.UseMemory();
        ResetStatics();
        Backend = Application.StartHeadless(1f / 60f, width, height);
        UIAssets.load = Load;
        UIAssets.get = name => _loaded.Contains(name) && _assets.TryGetValue(name, out var f) ? f() : null;
        UIAssets.instantiate = name => _assets.TryGetValue(name, out var f) && f() is Node template ? SceneManager.Instantiate(template) : null;
        UIAssets.release = name => Released.Add(name);
        new Node("Root").AddComponent<Root>();
        Ui = SceneManager.Instantiate(UIRootTemplate.Build(SceneManager.CreateTemplate("UI")));
        Manager = Ui.AddComponent<UIManager>();
    }

    public HeadlessBackend Backend { get; }

    public RecordingLogSink Log { get; } = new();

    public Node Ui { get; }

    public UIManager Manager { get; }

    /// <summary>Names handed to the loader's release, in order.</summary>
    public List<string> Released { get; } = new();

    /// <summary>Names the loader was asked for, in order.</summary>
    public List<string> Requested { get; } = new();

    /// <summary>When set, loads answer at once; otherwise they wait for <see cref="Deliver"/>.</summary>
    public bool AnswerAtOnce { get; set; } = true;

    public IReadOnlyList<string> Lines(string contains) => Log.Lines.Where(l => l.Text.Contains(contains, StringComparison.Ordinal)).Select(l => l.Text).ToList();

    /// <summary>Makes an asset available to loads.</summary>
    public void Provide(string name, Func<object?> asset) => _assets[name] = asset;

    /// <summary>A window template: a stretched node with a "Root" child, optionally with an animator on the window.</summary>
    public void ProvideWindow(string name, Action<Node>? decorate = null)
    {
        var template = SceneManager.CreateTemplate(name);
        template.AddComponent<RectTransform>().Stretch();
        var root = SceneManager.CreateTemplate("Root");
        root.SetParent(template, worldPositionStays: false);
        root.AddComponent<RectTransform>().Stretch();
        var panel = SceneManager.CreateTemplate("Panel");
        panel.SetParent(root, worldPositionStays: false);
        var rt = panel.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(400, 300);
        panel.AddComponent<Image>();
        decorate?.Invoke(template);
        Provide(name, () => template);
    }

    private void Load(string name, Action<float>? callback)
    {
        Requested.Add(name);
        if (AnswerAtOnce)
        {
            _loaded.Add(name);
            callback?.Invoke(1f);
            return;
        }
        _pending.Add((name, callback));
    }

    /// <summary>Answers the waiting loads of a name: a progress below 1, then 1.</summary>
    public void Deliver(string name)
    {
        var due = _pending.Where(p => p.Name == name).ToList();
        _pending.RemoveAll(p => p.Name == name);
        _loaded.Add(name);
        foreach (var (_, cb) in due)
        {
            cb?.Invoke(0.5f);
            cb?.Invoke(1f);
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Application.Step();
    }

    public void Tap(Vector2 at)
    {
        Moxaro.Engine.Input.Input.Queue(new PointerEvent(1, PointerPhase.Down, at));
        Step();
        Moxaro.Engine.Input.Input.Queue(new PointerEvent(1, PointerPhase.Up, at));
        Step();
    }

    private static void ResetStatics()
    {
        Root.ResetStatics();
        Window.ResetStatics();
        UIManager.ResetStatics();
        AtlasManager.ResetStatics();
        AtlasConfigController.ResetStatics();
        InputManager.ResetForTests();
        Audios.ResetForTests();
        GameConfigManager.ResetForTests();
        SpriteAtlasManager.Reset();
        UIProxy.onRequestFitSize = null;
        UIAssets.Reset();
    }

    public void Dispose()
    {
        Application.Reset();
        ResetStatics();
        EventSystem.SetFallThrough(null);
        Logger.enabled = true;
        EngineLog.Enabled = true;
        EngineLog.Sink = _oldSink;
        Prefs.UseMemory();
    }
}
