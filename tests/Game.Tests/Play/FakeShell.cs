/*
 * Stands in for the game's loader, screens and sounds, and records the requests for tests to
 * inspect. LoadAssets raises a hold count for each name with a template, GetTemplate answers only
 * while that count is above zero, and ReleaseAsset lowers it. With DeferLoads set, requests wait
 * in a queue until FinishLoads. Fades and dialogs call back at once, so the code under test
 * continues inside the same call.
 */
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Scene;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.Play;

/// <summary>A recording shell: assets held by count, loads finished at once or on the test's word, screens and sounds written down.</summary>
internal sealed class FakeShell : ILevelShell
{
    private readonly Dictionary<string, Node> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _holds = new(StringComparer.Ordinal);
    private readonly List<(IReadOnlyList<string> names, Action done)> _pending = new();

    /// <summary>Object names whose template does not exist.</summary>
    public HashSet<string> Missing { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    public List<string> Loads { get; } = new();

    public List<string> Releases { get; } = new();

    public List<string> Calls { get; } = new();

    public List<int> Dialogs { get; } = new();

    public List<int> Sounds { get; } = new();

    public List<IReadOnlyList<Entity>> ComboLines { get; } = new();

    /// <summary>When set, loads finish only at <see cref="FinishLoads"/>, as a real loader answers in a later frame.</summary>
    public bool DeferLoads { get; set; }

    public int PendingLoads => _pending.Count;

    public int Holds(string name) => _holds.TryGetValue(name, out var n) ? n : 0;

    public void LoadAssets(IReadOnlyList<string> names, Action onLoaded)
    {
        if (DeferLoads)
        {
            _pending.Add((names, onLoaded));
            return;
        }
        Complete(names, onLoaded);
    }

    public void FinishLoads()
    {
        // The queue is copied and emptied before any callback runs, so a load requested by a
        // callback while DeferLoads is set waits for the next FinishLoads.
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (names, done) in batch) Complete(names, done);
    }

    public Node? GetTemplate(string name) => Holds(name) > 0 ? Template(name) : null;

    /// <summary>
    /// Texts are independent of holds: replacing an entry changes the very next read, which is how
    /// the configuration tests deliver a download.
    /// </summary>
    public string? GetText(string name) => Texts.TryGetValue(name, out var text) ? text : null;

    public void ReleaseAsset(string name)
    {
        // A release is recorded even when nothing is held, but the count stops at zero, so an
        // extra release shows up in Releases without spoiling a later load.
        Releases.Add(name);
        if (Holds(name) > 0) _holds[name]--;
    }

    public void FadeIn(float duration, Action? onShown)
    {
        Calls.Add("fade-in");
        onShown?.Invoke();
    }

    public void FadeOut(float delay, float duration) => Calls.Add("fade-out");

    public void ShowStartScreen() => Calls.Add("start");

    public void ShowLevelScreen() => Calls.Add("level");

    public void CloseDialogs() => Calls.Add("close-dialogs");

    public void OpenDialog(int type, Action? onClose)
    {
        Dialogs.Add(type);
        // The close callback runs immediately, as if the player dismissed the dialog the moment it
        // opened.
        onClose?.Invoke();
    }

    public void OpenShop() => Calls.Add("shop");

    public void OpenDebugPanel() => Calls.Add("debug");

    public void ResetInputLock() { }

    public void PlayComboLines(IReadOnlyList<Entity> pieces) => ComboLines.Add(pieces);

    public void PlayBGM() => Calls.Add("bgm");

    public void PlaySound(int id) => Sounds.Add(id);

    private void Complete(IReadOnlyList<string> names, Action done)
    {
        foreach (var name in names)
        {
            Loads.Add(name);
            // A missing name is still listed in Loads but gains no hold, and the batch completes
            // all the same; the caller learns of it when GetTemplate returns null.
            if (Template(name) != null) _holds[name] = Holds(name) + 1;
        }
        done();
    }

    // Every object name has a template unless listed as missing; the tutorial is the shipped one.
    private Node? Template(string name)
    {
        // Checked ahead of the cache, so a name added to Missing later hides a template that was
        // already built.
        if (Missing.Contains(name)) return null;
        if (_templates.TryGetValue(name, out var node)) return node;
        node = name == GameManager.tutorialTemplateName ? TutorialTemplate.Build() : SceneManager.CreateTemplate(name);
        _templates[name] = node;
        return node;
    }
}
