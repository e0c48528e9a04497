/*
 * Plays the tween components and SequenceActive frame by frame in a UiTestScope and checks where
 * values end, when callbacks arrive and what hiding a node does. Panel hangs a fresh node under
 * the UI canvas for each test. Tests that start a tween themselves turn autoStart off and call
 * PlayForward, Play or PlayComplete; the others let it start by itself. Steps run at 60 a second,
 * so a duration of 0.5 takes about 30 of them.
 */
using Moxaro.Engine.Scene;
using System.Numerics;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI;

public sealed class TweenComponentTests : IDisposable
{
    /// <summary>
    /// Created before the test body runs, because Panel needs UIManager.canvas to exist.
    /// </summary>
    private readonly UiTestScope _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Passing false gives a hidden panel, so a component can be added and configured before
    /// SetActive(true) sets it going.
    /// </summary>
    private static Node Panel(bool active = true)
    {
        var n = new Node("Panel");
        n.SetParent(UIManager.canvas!.Node, worldPositionStays: false);
        n.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 100);
        if (!active) n.SetActive(false);
        return n;
    }

    [Fact]
    public void TheCountMultipliesTheEndValue()
    {
        var n = Panel();
        var scale = n.AddComponent<TweenScale>();
        scale.autoStart = false;
        scale.from = Vector3.Zero;
        scale.to = Vector3.One;
        scale.duration = 0.5f;
        _ui.Step();
        scale.Count = 2;
        scale.PlayForward();
        // The start value is applied by PlayForward itself, before any step.
        Assert.Equal(Vector3.Zero, n.LocalScale);
        // 31 frames are just past the 0.5 seconds. The end value is (1, 1, 1) times the count of
        // 2.
        _ui.Step(31);
        Assert.Equal(new Vector3(2), n.LocalScale);
        Assert.False(scale.playing);
    }

    /// <summary>
    /// In the first row three times (5, 1) is taken from the start: 10 - 15 = -5 and 0 - 3 = -3.
    /// The second adds it twice: 10 + 10 = 20 and 2. The third, not additive, ends at twice the end
    /// value, and the last runs backward to from, which is zero.
    /// </summary>
    [Theory]
    // currentAsFrom, forward, additive, count: start (10, 0) and to (5, 1)
    [InlineData(true, false, true, 3, -5f, -3f)]
    [InlineData(true, true, true, 2, 20f, 2f)]
    [InlineData(false, true, false, 2, 10f, 2f)]
    [InlineData(false, false, true, 3, -10f, -2f)]
    [InlineData(true, false, false, 1, 0f, 0f)]
    public void APositionTweenEndsWhereItsTableSays(bool currentAsFrom, bool forward, bool additive, int count, float endX, float endY)
    {
        var n = Panel();
        var rt = n.GetComponent<RectTransform>()!;
        rt.anchoredPosition = new Vector2(10, 0);
        var move = n.AddComponent<TweenPosition>();
        move.autoStart = false;
        move.from = Vector2.Zero;
        move.to = new Vector2(5, 1);
        move.currentAsFrom = currentAsFrom;
        move.toAsAdditive = additive;
        move.duration = 0.2f;
        _ui.Step();
        move.Play(forward, count);
        // 15 frames are 0.25 seconds, enough for the duration of 0.2.
        _ui.Step(15);
        Assert.Equal(new Vector2(endX, endY), rt.anchoredPosition);
    }

    [Fact]
    public void ALockedAxisStaysWhereItWas()
    {
        var n = Panel();
        var rt = n.GetComponent<RectTransform>()!;
        rt.anchoredPosition = new Vector2(7, 7);
        var move = n.AddComponent<TweenPosition>();
        move.autoStart = false;
        move.from = new Vector2(0, 0);
        move.to = new Vector2(100, 50);
        move.lockX = true;
        move.duration = 0.1f;
        _ui.Step();
        move.PlayForward();
        _ui.Step(10);
        // X keeps the 7 it had, although from and to name other values; only y reaches its end.
        Assert.Equal(new Vector2(7, 50), rt.anchoredPosition);
        move.lockY = true;
        var started = 0;
        var completed = 0;
        move.onStart.AddListener(_ => started++);
        move.onComplete.AddListener(_ => completed++);
        move.PlayForward();
        // With both axes locked there is nothing to move: the start is reported, but the tween is
        // not playing, and no completion follows.
        Assert.Equal((1, false), (started, move.playing));
        _ui.Step(10);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void AOneShotTweenPausedByHidingResumesWhereItStopped()
    {
        var n = Panel();
        var fade = n.AddComponent<TweenAlpha>();
        // autoStart stays on here, so stepping alone brings the one-second fade to about its
        // middle.
        fade.duration = 1f;
        _ui.Step(30);
        // Panel adds no CanvasGroup, so the tween must have provided it.
        var group = n.GetComponent<CanvasGroup>()!;
        var halfway = group.alpha;
        n.SetActive(false);
        _ui.Step(30);
        Assert.Equal(halfway, group.alpha);
        n.SetActive(true);
        _ui.Step(15);
        // Resuming from the middle gives about 0.75 after 15 more frames. A restart would fall
        // below the range, and time counted while hidden would have finished the fade.
        Assert.InRange(group.alpha, halfway + 0.1f, 0.9f);
    }

    [Fact]
    public void ARepeatableTweenIsResetWhenHiddenAndRestartsWhenShown()
    {
        var n = Panel();
        var grow = n.AddComponent<TweenScale>();
        // This switch is the difference from the paused tween above: hiding resets the value
        // instead of keeping it.
        grow.oneShot = false;
        grow.from = new Vector3(1);
        grow.to = new Vector3(2);
        grow.duration = 1f;
        _ui.Step(30);
        Assert.InRange(n.LocalScale.X, 1.2f, 1.8f);
        n.SetActive(false);
        // Reset and restart both happen inside SetActive, so each is checked without a step in
        // between.
        Assert.Equal(new Vector3(1), n.LocalScale);
        Assert.False(grow.playing);
        n.SetActive(true);
        Assert.True(grow.playing);
        _ui.Step(2);
        // Two of 60 frames barely move the scale, which shows that it began again from 1.
        Assert.InRange(n.LocalScale.X, 1f, 1.1f);
    }

    [Fact]
    public void PlayCompleteJumpsToTheEndAndReportsAtOnce()
    {
        var n = Panel();
        var turn = n.AddComponent<TweenRotation>();
        turn.autoStart = false;
        turn.to = new Vector3(0, 0, 90);
        var seen = new List<(bool Started, bool Forward)>();
        turn.onState = (_, started, forward) => seen.Add((started, forward));
        var completions = new List<bool>();
        turn.onComplete.AddListener(completions.Add);
        // No step runs in this test, so the final angle and all reports must come from this call.
        turn.PlayComplete(true);
        Assert.Equal(90f, n.LocalEulerAngles.Z, 2);
        Assert.Equal(new[] { true }, completions);
        // The start is reported before the end, both marked as forward, even though the tween is
        // never seen playing.
        Assert.Equal(new[] { (true, true), (false, true) }, seen);
        Assert.False(turn.playing);
    }

    [Fact]
    public void ASequenceShowsChildrenOneByOneWithItsDelays()
    {
        var n = Panel(active: false);
        var kids = new List<Node>();
        for (var i = 0; i < 4; i++)
        {
            var k = new Node("c" + i);
            k.SetParent(n, worldPositionStays: false);
            kids.Add(k);
        }
        var seq = n.AddComponent<SequenceActive>();
        // Four children share two delays: the first value applies to the first child, and the last
        // one repeats for the rest.
        seq.sequenceDelay = "0.1,0.5";
        seq.completeDelay = 0.25f;
        var done = new List<bool>();
        seq.onComplete.AddListener(done.Add);
        // Adding the component to a hidden panel leaves the children alone; they are switched off
        // when the panel is shown.
        Assert.All(kids, k => Assert.True(k.ActiveSelf));
        n.SetActive(true);
        Assert.All(kids, k => Assert.False(k.ActiveSelf));

        int Shown() => kids.Count(k => k.ActiveSelf);
        var shownAt = new List<(int Frame, int Shown)> { (0, 0) };
        for (var f = 1; f <= 120; f++)
        {
            _ui.Step();
            // Stores a frame only when the number of visible children changes, so the list holds
            // the exact frames of appearance.
            if (shownAt.Count == 0 || shownAt[^1].Shown != Shown()) shownAt.Add((f, Shown()));
        }
        // 0.1 s, then 0.5 s after each previous child, at 60 frames a second.
        Assert.Equal(new[] { (0, 0), (6, 1), (36, 2), (66, 3), (96, 4) }, shownAt);
        // The last child appears at frame 96, and 0.25 seconds are 15 frames more, so the
        // completion falls within the 120 frames.
        Assert.Equal(new[] { true }, done);

        n.SetActive(false);
        // ActiveSelf ignores the parent, so this shows that the children themselves were switched
        // off again.
        Assert.Equal(0, Shown());
    }

    [Fact]
    public void HidingASequenceMidwayReportsItCutShort()
    {
        var n = Panel(active: false);
        for (var i = 0; i < 3; i++) new Node("c" + i).SetParent(n, worldPositionStays: false);
        var seq = n.AddComponent<SequenceActive>();
        seq.sequenceDelay = "0.2";
        var done = new List<bool>();
        seq.onComplete.AddListener(done.Add);
        n.SetActive(true);
        // 15 frames pass the first delay of 0.2 seconds, or 12 frames, but not the second, so the
        // sequence is under way when hidden and reports false.
        _ui.Step(15);
        n.SetActive(false);
        Assert.Equal(new[] { false }, done);
    }
}
