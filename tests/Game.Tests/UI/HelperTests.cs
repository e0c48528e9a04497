/*
 * Checks the helpers for animators, clips, tweens, buttons, sounds and labels, mostly by what
 * their callbacks report. Time moves when a test calls Step on the shared UiTestScope, with 60
 * steps to a second, so the tests can pin down the frame in which a callback comes. Routines are
 * started through Run, which gives each its own Host. Sounds are counted by the log lines they
 * leave.
 */
using Moxaro.Engine.Scene;
using System.Collections;
using System.Numerics;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.UI;

public sealed class HelperTests : IDisposable
{
    private readonly UiTestScope _ui = new();

    public void Dispose() => _ui.Dispose();

    private static Animator AnimatorWith(float length, string state = "Box_open")
    {
        var n = new Node("Box");
        var a = n.AddComponent<Animator>();
        a.runtimeAnimatorController = new AnimatorController("Box").AddState(new AnimationClip(state, length, static (_, _) => { }));
        return a;
    }

    /// <summary>
    /// The callback is due 0.01 s before the end. For 2 s that is 1.99 s: 119 steps reach 1.983 and
    /// 120 reach 2. A start at 1 completes inside the Play call, marked by -1, while the 0.005 s
    /// clip still needs one step.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 119, 120)]
    [InlineData(0.005f, 0f, 0, 1)]
    [InlineData(2f, 1f, -1, 0)]
    [InlineData(2f, 0.5f, 59, 60)]
    public void AnAnimatorStateCompletesAHundredthBeforeItsClipEnds(float length, float normalized, int notYet, int done)
    {
        var animator = AnimatorWith(length);
        var completed = false;
        Assert.True(animator.Play("Box_open", 0, normalized, _ => completed = true));
        if (notYet >= 0)
        {
            _ui.Step(notYet);
            Assert.False(completed);
            _ui.Step(done - notYet);
        }
        Assert.True(completed);
    }

    [Fact]
    public void PlayRefusesWhatTheControllerCannotPlay()
    {
        var animator = AnimatorWith(1f);
        Assert.False(animator.Play("Missing_state", _ => { }));
        Assert.False(animator.Play(0, _ => { }));
        // The cast lets the helper be called on a null animator, which it refuses instead of
        // throwing.
        Assert.False(((Animator?)null).Play("Box_open", _ => { }));
        animator.runtimeAnimatorController = null;
        Assert.False(animator.Play("Box_open", _ => { }));

        var hidden = AnimatorWith(1f);
        hidden.Node.SetActive(false);
        hidden.Enabled = false;
        // Play switches the node and the animator on by itself, and a null callback is allowed.
        Assert.True(hidden.Play("Box_open", null));
        Assert.True(hidden.Node.ActiveSelf && hidden.Enabled);
    }

    private void Run(IEnumerator routine)
    {
        var host = new Node("Host").AddComponent<Host>();
        host.StartRoutine(routine);
    }

    /// <summary>
    /// Empty on purpose: a routine needs a component to run on, and this one adds no behaviour of
    /// its own.
    /// </summary>
    private sealed class Host : Component { }

    [Fact]
    public void PlayAnimationWaitsTheClipOrOneSecondAndNothingWithoutAnAnimator()
    {
        var animator = AnimatorWith(0.5f);
        var calls = new List<string>();
        // The three run side by side. The 0.5 s clip reports after about 30 steps and the unknown
        // state after the one second fallback, about 60. The null animator's callback hasn't come
        // by the end.
        Run(Util.PlayAnimation(animator, "Box_open", null, () => calls.Add("clip")));
        Run(Util.PlayAnimation(animator, "Unknown", null, () => calls.Add("missing")));
        Run(Util.PlayAnimation(null, "Box_open", null, () => calls.Add("absent")));
        _ui.Step(29);
        Assert.Empty(calls);
        _ui.Step(2);
        Assert.Equal(new[] { "clip" }, calls);
        _ui.Step(30);
        Assert.Equal(new[] { "clip", "missing" }, calls);
        Assert.Equal(1f, Util.GetAnimTime(null, "Box_open"));
        Assert.Equal(0.5f, Util.GetAnimTime(animator, "Box_open"));
    }

    [Fact]
    public void AClipAnimationCompletesWhenItsClipHasRunAndSwitchesItselfOff()
    {
        var n = new Node("Fx");
        var anim = n.AddComponent<ClipAnimation>();
        // The scale records the clip time, 1 + t. It is 1 right after Play, which shows the clip's
        // start is applied at once, and 1.5 at the end.
        anim.clip = new AnimationClip("fx", 0.5f, static (node, t) => node.LocalScale = new Vector3(1 + t));
        var done = 0;
        Assert.True(anim.Play(() => done++));
        Assert.Equal(Vector3.One, n.LocalScale);
        _ui.Step(28);
        Assert.Equal(0, done);
        _ui.Step(4);
        Assert.Equal(1, done);
        Assert.False(anim.Enabled);
        Assert.Equal(new Vector3(1.5f), n.LocalScale);
        Assert.False(((ClipAnimation?)null).Play(null));
        Assert.False(new Node("Empty").AddComponent<ClipAnimation>().Play(null));
    }

    [Fact]
    public void ThePopTweensGrowPastFullSizeAndSettle()
    {
        var n = new Node("Panel") { LocalScale = new Vector3(0.8f) };
        var order = new List<string>();
        // The text takes the scale at the moment of the callback, so the order list proves both
        // the sequence and the exact final sizes, 1 and 0.8.
        Util.TweenOpen(n, () => order.Add("open " + n.LocalScale.X));
        _ui.Step(10);
        Assert.True(n.LocalScale.X >= 1.05f);
        _ui.Step(6);
        Util.TweenClose(n, () => order.Add("close " + n.LocalScale.X));
        _ui.Step(11);
        Assert.Equal(new[] { "open 1", "close 0.8" }, order);

        var called = 0;
        // Without a node there is nothing to animate, but the callback still comes, at once, so
        // callers waiting for it go on.
        Util.TweenOpenClose(true, null, () => called++);
        Assert.Equal(1, called);
    }

    [Fact]
    public void AButtonWiredTwicePlaysItsSoundOncePerClickBeforeTheCalls()
    {
        var n = new Node("Btn");
        n.SetParent(Moxaro.Game.UI.UIManager.canvas!.Node, worldPositionStays: false);
        n.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 100);
        n.AddComponent<Image>();
        var button = n.AddComponent<Button>();
        var calls = new List<string>();
        button.AddListener(() => calls.Add("a"));
        Assert.Same(button, n.AddButtonListener(() => calls.Add("b")));
        // Two calls and one sound: the second wiring must not add the sound again.
        Assert.Equal(3, button.onClick.ListenerCount);
        _ui.Tap(new Vector2(270, 480));
        Assert.Equal(new[] { "a", "b" }, calls);
        Assert.Single(_ui.Lines("[202]"));

        Assert.Null(n.AddButtonListener(() => { }, "Missing/Child"));
        Assert.Single(_ui.Lines("Failed to find Button component! path = <color=#ffffff>Missing/Child</color>"));
        ((Button?)null).AddCloseListener(() => { });
        Assert.Single(_ui.Lines("Failed to add Button listener, button is null."));
    }

    [Fact]
    public void ASoundOnShowPlaysAtEveryShowOrOnlyTheFirst()
    {
        var once = new Node("Once");
        // The nodes are inactive before the component is added, so nothing plays until the sound
        // number is set and the loop shows them.
        once.SetActive(false);
        var first = once.AddComponent<Moxaro.Game.UI.UIAudio>();
        first.m_audio = 204;
        first.m_alwaysPlay = false;
        var every = new Node("Every");
        every.SetActive(false);
        every.AddComponent<Moxaro.Game.UI.UIAudio>().m_audio = 205;
        for (var i = 0; i < 2; i++)
        {
            once.SetActive(true);
            once.SetActive(false);
            every.SetActive(true);
            every.SetActive(false);
        }
        // Without a configuration each play reports the missing sound once, which counts the plays.
        Assert.Single(_ui.Lines("[204]"));
        Assert.Equal(2, _ui.Lines("[205]").Count);
    }

    [Fact]
    public void SetFormatFillsALabel()
    {
        var t = new Node("T").AddComponent<RichText>();
        t.SetFormat("{0}/{1}", 3, 10);
        Assert.Equal("3/10", t.text);
        // Without arguments the text is taken as it is, so its braces aren't read as placeholders.
        t.SetFormat("plain {0}");
        Assert.Equal("plain {0}", t.text);
        t.SetFormat(null);
        Assert.Equal(string.Empty, t.text);
    }
}
