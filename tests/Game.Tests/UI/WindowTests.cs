/*
 * Tests the life of game windows: loading by name, opening, locking input while animating,
 * closing, destroying, stacking order and fitting below a top inset. The constructor registers a
 * template per window asset with UiTestScope, and Window.Open turns it into a live window of one
 * of the private classes here. Those windows and a probe component on their nodes write into the
 * shared Calls list, which the tests compare with an expected order. Time moves when the scope
 * steps frames at 1/60 s, so the frame counts decide whether an animation is still running or has
 * ended.
 */
using System.Numerics;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI;

public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Static because the windows and probes are created from a type or a template and get no
    /// reference to the test. The constructor clears it, since entries would otherwise carry over
    /// from the previous test.
    /// </summary>
    private static readonly List<string> Calls = new();
    private readonly UiTestScope _ui = new();

    public WindowTests()
    {
        Calls.Clear();
        // The names follow Window.GetName, so AnimatedWindow loads "AnimatedUI". A window class
        // added here without its name in this list finds no template.
        foreach (var name in new[] { "AnimatedUI", "StillUI", "AnimatorUI", "OtherStatesUI", "StaticUI", "StartUI" }) _ui.ProvideWindow(name, Decorate);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Gives two templates an animator: one with the common popup controller, one whose controller
    /// is built with just a gift state, so that the window finds an animator but not the state it
    /// wants. The others have none and use the pop tween or no animation.
    /// </summary>
    private static void Decorate(Node template)
    {
        template.AddComponent<NodeProbe>();
        switch (template.Name)
        {
            case "AnimatorUI":
                template.AddComponent<Animator>().runtimeAnimatorController = ProceduralClips.CommonPopup();
                break;
            case "OtherStatesUI":
                template.AddComponent<Animator>().runtimeAnimatorController = ProceduralClips.CreateController("Box", "Common_Gift_appear");
                break;
        }
    }

    /// <summary>Logs when its window's object is hidden or destroyed.</summary>
    private sealed class NodeProbe : Component
    {
        protected override void OnDisable() => Calls.Add("deactivated");
        protected override void OnDestroy() => Calls.Add("destroyed");
    }

    private abstract class ProbeWindow : Window
    {
        protected override void OnInitialize() { }
        protected override void OnOpen(bool animation) => Calls.Add("open " + animation);
        protected override void OnClose(bool animation) => Calls.Add("close " + animation);
        protected override void OnRemoved() => Calls.Add("removed");

        public override bool lockInput
        {
            get => base.lockInput;
            set
            {
                // Compares before storing, so setting the value it already has leaves no entry and
                // the expected sequences list real changes.
                if (base.lockInput != value) Calls.Add(value ? "lock on" : "lock off");
                base.lockInput = value;
            }
        }

        public Canvas Canvas => Node.GetComponent<Canvas>()!;
    }

    private sealed class AnimatedWindow : ProbeWindow { }

    private sealed class AnimatorWindow : ProbeWindow { }

    private sealed class OtherStatesWindow : ProbeWindow { }

    private sealed class StillWindow : ProbeWindow
    {
        protected override void OnInitialize() => m_noAnimation = true;
    }

    private sealed class StaticWindow : ProbeWindow
    {
        protected override void OnInitialize()
        {
            // m_static keeps this window open through CloseAll, and layer 1 puts it on the top
            // sorting layer, where orders are counted apart from the other windows.
            m_static = true;
            m_noAnimation = true;
            m_sortingLayer = 1;
        }
    }

    private sealed class StartWindow : ProbeWindow
    {
        protected override void OnInitialize()
        {
            m_noAnimation = true;
            m_autoFit = true;
        }

        /// <summary>
        /// The fit moves this child and not the window's own node, so the inset is read here.
        /// </summary>
        public RectTransform RootRect => Node.Find("Root")!.GetComponent<RectTransform>()!;
    }

    private sealed class ShopUI : Window
    {
        protected override void OnInitialize() { }
    }

    private sealed class PopWindow : Window
    {
        protected override void OnInitialize() { }
    }

    private sealed class PopMsgWindow : Window
    {
        protected override void OnInitialize() { }
    }

    /// <summary>
    /// A trailing "Window" gives way to "UI", a name already ending in "UI" stays as it is, and the
    /// bare Window type leaves just "UI". A null type gives an empty name.
    /// </summary>
    [Theory]
    [InlineData(typeof(ShopUI), "ShopUI")]
    [InlineData(typeof(PopWindow), "PopUI")]
    [InlineData(typeof(PopMsgWindow), "PopMsgUI")]
    [InlineData(typeof(StartWindow), "StartUI")]
    [InlineData(typeof(Window), "UI")]
    [InlineData(null, "")]
    public void AWindowsAssetIsNamedAfterItsType(Type? type, string name) => Assert.Equal(name, Window.GetName(type));

    /// <summary>
    /// Needs AnswerAtOnce to be true: the callback has to run inside Open, otherwise opened is
    /// still null at the assertion.
    /// </summary>
    private T OpenNow<T>(bool animation = true) where T : Window, new()
    {
        T? opened = null;
        Window.Open<T>(w => opened = w, animation);
        Assert.NotNull(opened);
        return opened!;
    }

    /// <summary>
    /// The flag in "open" and "close" entries tells the start (False) from the end (True) of the
    /// transition. Without animation both still come, but no lock entries between them, while a
    /// window with m_noAnimation hears just the start. Destroying adds "destroyed" before the
    /// closing "close True" and "removed" at the very end.
    /// </summary>
    public static TheoryData<string, bool, bool, string[]> Sequences => new()
    {
        { "animated", true, false, new[] { "open False", "lock on", "lock off", "open True", "close False", "lock on", "lock off", "deactivated", "close True" } },
        { "animator", true, false, new[] { "open False", "lock on", "lock off", "open True", "close False", "lock on", "lock off", "deactivated", "close True" } },
        { "other states", true, false, new[] { "open False", "lock on", "lock off", "open True", "close False", "lock on", "lock off", "deactivated", "close True" } },
        { "animated", false, false, new[] { "open False", "open True", "close False", "deactivated", "close True" } },
        { "animated", true, true, new[] { "open False", "lock on", "lock off", "open True", "close False", "lock on", "lock off", "deactivated", "destroyed", "close True", "removed" } },
        { "still", true, false, new[] { "open False", "close False", "deactivated" } },
        { "still", true, true, new[] { "open False", "close False", "deactivated", "destroyed", "removed" } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void OpenAndCloseRunTheirCallsInOrder(string kind, bool animation, bool destroy, string[] expected)
    {
        ProbeWindow window = kind switch
        {
            "animator" => OpenNow<AnimatorWindow>(animation),
            "other states" => OpenNow<OtherStatesWindow>(animation),
            "still" => OpenNow<StillWindow>(animation),
            _ => OpenNow<AnimatedWindow>(animation),
        };
        // 40 frames are about 0.67 s, enough for the opening to finish, so the close does not
        // begin in the middle of it.
        _ui.Step(40);
        window.Close(animation, destroy);
        _ui.Step(40);
        Assert.Equal(expected, Calls);
        Assert.Equal(!destroy, window.Exists());
        // A closed window stays registered for reuse, and destroying it takes it off the list.
        Assert.Equal(destroy ? 0 : 1, Window.registered.Count);
    }

    // The close's completion comes after the window was opened again: it is stale and must neither hide the window nor report a close.
    [Theory]
    [InlineData("animator")]
    [InlineData("animated")]
    public void A_window_reopened_while_it_closes_stays_open(string kind)
    {
        ProbeWindow window = kind == "animator" ? OpenNow<AnimatorWindow>() : OpenNow<AnimatedWindow>();
        _ui.Step(40);
        window.Close();
        // Three frames are 0.05 s, so the close is still running when the window is opened again.
        _ui.Step(3);
        Calls.Clear();
        ProbeWindow reopened = kind == "animator" ? OpenNow<AnimatorWindow>() : OpenNow<AnimatedWindow>();
        Assert.Same(window, reopened);
        // A full second gives the stale completion time to arrive, which the absence checks below
        // depend on.
        _ui.Step(60);

        Assert.True(window.Node.ActiveSelf, "the stale close hid the reopened window");
        Assert.DoesNotContain("deactivated", Calls);
        Assert.DoesNotContain("close True", Calls);
        Assert.Equal(1, Calls.Count(c => c == "open True"));
        Assert.False(window.lockInput);
    }

    [Fact]
    public void WhileAnAnimationRunsTheWindowsOwnLockSwallowsTouches()
    {
        var window = OpenNow<AnimatedWindow>();
        var lockImage = window.Node.Find("InputLock")!.GetComponent<Image>()!;
        Assert.True(lockImage.Enabled);
        // (270, 480) is the middle of the 540 by 960 screen, where the panel image lies too, so
        // the hit shows that the lock is above the window's own content.
        Assert.Same(lockImage, EventSystem.Raycast(new Vector2(270, 480)));
        _ui.Step(40);
        Assert.False(lockImage.Enabled);
        Assert.NotSame(lockImage, EventSystem.Raycast(new Vector2(270, 480)));
    }

    [Fact]
    public void AWindowWithoutTheStateFallsBackToThePopTween()
    {
        var window = OpenNow<OtherStatesWindow>();
        var root = window.Node.Find("Root")!;
        _ui.Step(6);
        Assert.True(root.LocalScale.X > 1f, "the pop tween grows the root past full size");
        Assert.True(window.animator!.Enabled == false, "the animator stays off when its state is missing");
    }

    [Fact]
    public void ReopeningMovesTheWindowTenOrdersAboveTheNewest()
    {
        var a = OpenNow<AnimatedWindow>();
        var b = OpenNow<AnimatorWindow>();
        // Each opening takes the highest order in its layer plus ten: 10 and 20 here, then 30 when
        // the first window is opened again.
        Assert.Equal((10, 20), (a.Canvas.sortingOrder, b.Canvas.sortingOrder));
        _ui.Step(40);
        Calls.Clear();
        var completions = 0;
        Window.Open<AnimatedWindow>(_ => completions++);
        Assert.Equal(30, a.Canvas.sortingOrder);
        // Opening a window that is already open still answers its callback, before any frame is
        // stepped.
        Assert.Equal(1, completions);
        Assert.Equal(new[] { "open False", "lock on" }, Calls);
        Assert.True(a.Canvas.overrideSorting);

        var top = OpenNow<StaticWindow>();
        Assert.Equal((SortingLayer.TopId, 10), (top.Canvas.sortingLayerID, top.Canvas.sortingOrder));
        _ui.Step();
        // The hit is the panel's image, whose parent is "Root" and whose grandparent is the
        // window's node, hence two steps up.
        Assert.Same(top.Node, PanelHitAt(new Vector2(270, 480))?.Node.Parent?.Parent);
    }

    private static Graphic? PanelHitAt(Vector2 p) => EventSystem.Raycast(p);

    [Fact]
    public void CloseAllKeepsTheExcludedTypeAndStaticWindows()
    {
        var start = OpenNow<StartWindow>();
        var debug = OpenNow<StaticWindow>();
        var other = OpenNow<AnimatedWindow>();
        var still = OpenNow<StillWindow>();
        _ui.Step(40);
        Calls.Clear();
        Window.CloseAll<StartWindow>(false);
        Assert.True(start.Node.ActiveSelf);
        Assert.True(debug.Node.ActiveSelf);
        Assert.False(other.Node.ActiveSelf);
        Assert.False(still.Node.ActiveSelf);
        // Without animation: the animated window hides at once and hears its close twice.
        Assert.Equal(new[] { "close False", "deactivated", "close True", "close False", "deactivated" }, Calls);

        // The hidden windows are still registered, so this call destroys them although they were
        // closed before.
        Window.CloseAll<StartWindow, StaticWindow>(destroy: true);
        Assert.False(other.Exists());
        Assert.True(start.Exists());
        // With no type excluded, the start window closes as well, and just the static flag keeps
        // the other one open.
        Window.CloseAll(destroy: false);
        Assert.False(start.Node.ActiveSelf);
        Assert.True(debug.Node.ActiveSelf);
    }

    [Fact]
    public void TwoOpensBeforeTheAssetArrivesBuildOneWindow()
    {
        _ui.AnswerAtOnce = false;
        var got = new List<AnimatedWindow?>();
        Window.Open<AnimatedWindow>(got.Add);
        Window.Open<AnimatedWindow>(got.Add);
        Assert.Empty(got);
        // Deliver reports 0.5 and then 1 to both waiting loads. Acting on the 0.5 would answer the
        // callbacks too often, so a count of two also shows that partial progress is ignored.
        _ui.Deliver("AnimatedUI");
        Assert.Equal(2, got.Count);
        Assert.NotNull(got[0]);
        Assert.Same(got[0], got[1]);
        Assert.Single(Window.registered);
        // Both loads are released, one release for each request, even though a single window was
        // built from them.
        Assert.Equal(new[] { "AnimatedUI", "AnimatedUI" }, _ui.Released);
        Assert.Equal("AnimatedUI", got[0]!.Name);
        Assert.Same(UIManager.canvas!.Node, got[0]!.Node.Parent);
    }

    [Fact]
    public void AMissingTemplateLogsAndHandsBackNone()
    {
        var answered = false;
        AnimatedWindow? got = null;
        // Replaces the template registered by the constructor. The load itself still succeeds, so
        // the failure comes when the node is created.
        _ui.Provide("AnimatedUI", () => null);
        Window.Open<AnimatedWindow>(w =>
        {
            answered = true;
            got = w;
        });
        // got starts as null, so this flag is what tells a callback with null from no callback.
        Assert.True(answered);
        Assert.Null(got);
        Assert.Single(_ui.Lines("Failed to open window [AnimatedWindow] from node, node is null."));
        Assert.Empty(Window.registered);
    }

    [Fact]
    public void ClosingAHiddenWindowDoesNothingUnlessItIsToBeDestroyed()
    {
        var w = OpenNow<StillWindow>();
        w.Close(false, false);
        Calls.Clear();
        w.Close(true, false);
        Window.Close<StillWindow>();
        Assert.Empty(Calls);
        // Asking for destruction goes through on a hidden window, where the plain closes above
        // were ignored.
        Window.Close<StillWindow>(false, destroy: true);
        Assert.False(w.Exists());
        Assert.Null(Window.Get<StillWindow>());
    }

    [Fact]
    public void AFitWindowsRootStartsBelowTheTopInset()
    {
        var inset = 40f;
        // The lambda reads the variable at each request, so later assignments change the inset
        // that is reported.
        UIProxy.onRequestFitSize = () => inset;
        var w = OpenNow<StartWindow>();
        Assert.Equal(new Vector2(0, -40), w.RootRect.offsetMax);
        // With 0.5 reported after the resize the root keeps its offset of -40, and the later
        // report of 60 moves it to -60. The offset is negative because y grows upwards.
        inset = 0.5f;
        _ui.Backend.Width = 1200;
        _ui.Step();
        Assert.Equal(new Vector2(0, -40), w.RootRect.offsetMax);
        inset = 60f;
        _ui.Backend.Width = 540;
        _ui.Step();
        Assert.Equal(new Vector2(0, -60), w.RootRect.offsetMax);
    }
}
