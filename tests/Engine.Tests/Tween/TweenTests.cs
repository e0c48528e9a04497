/*
 * Drives tweens frame by frame and checks their values, callbacks and lifetime against arithmetic
 * on a fixed clock. Each test creates tweens through getter and setter lambdas or node helpers,
 * steps the headless application, then reads the captured variable or node. Tweens, time scale and
 * scene are static state, so the constructor starts the application and Dispose resets it around
 * each test case. Elapsed time is the frame count over 60, multiplied by the time scale unless a
 * tween ignores it.
 */
using System.Numerics;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Tween;

namespace Moxaro.Engine.Tests.Tween;

public sealed class TweenTests : IDisposable
{
    public TweenTests() => Application.StartHeadless(1f / 60f);

    public void Dispose() => Application.Reset();

    /// <summary>
    /// Runs whole frames of 1/60 s, so 30 frames are half a second at normal time scale.
    /// </summary>
    private static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Application.Step();
    }

    [Fact]
    public void ATweenAdvancesByEachFramesDeltaAndLandsExactlyOnItsEnd()
    {
        var value = 0f;
        var completions = 0;
        Tweens.To(() => value, v => value = v, 1f, 0.3f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // Nine frames are 0.15 s, half of 0.3 s. Eight more reach 0.283 s, still short of the end,
        // and the 18th frame completes the tween. The value is then compared with no tolerance, so
        // the last write must be the end value itself.
        Step(9);
        Assert.Equal(0.5f, value, 4);
        Step(8);
        Assert.Equal(0, completions);
        Step();
        Assert.Equal((1f, 1), (value, completions));
        Step(5);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.3f)]
    [InlineData(LoopType.Yoyo, 0.7f)]
    [InlineData(LoopType.Incremental, 1.3f)]
    public void LoopsRepeatByKind(LoopType kind, float inSecondLoop)
    {
        var value = 0f;
        var steps = 0;
        var t = Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3, kind).OnStepComplete(() => steps++);
        // 39 frames are 0.65 s: one loop of 0.5 s and 0.15 s of the second, a fraction of 0.3.
        // Restart gives 0.3, Yoyo runs back to 1 - 0.3 = 0.7, and Incremental adds to the first
        // loop's end for 1.3.
        Step(39);
        Assert.Equal(inSecondLoop, value, 2);
        Assert.Equal(1, steps);
        // 99 frames in all are 1.65 s, past the 1.5 s of three loops, so the last loop reports its
        // step too.
        Step(60);
        Assert.Equal(3, steps);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void EndlessLoopsRunUntilKilledAndKillingWithCompletionJumpsToTheEnd()
    {
        var value = 0f;
        var completed = false;
        var t = Tweens.To(() => value, v => value = v, 10f, 0.1f).SetLoops(-1).OnComplete(() => completed = true);
        // 1.67 s covers more than 16 loops of 0.1 s, yet -1 loops never use themselves up.
        Step(100);
        Assert.True(t.IsPlaying());
        t.Kill(complete: true);
        Assert.Equal(10f, value);
        Assert.True(completed);
        Assert.False(t.IsActive());

        var other = 0f;
        // The callback would set the flag back to false, so the flag staying true shows that a
        // plain kill skips completion and leaves the value where it was.
        var quiet = Tweens.To(() => other, v => other = v, 10f, 1f).OnComplete(() => completed = false);
        Step(3);
        quiet.Kill();
        Assert.True(completed);
        Assert.InRange(other, 0.01f, 9.99f);
    }

    [Fact]
    public void DelaysAndTimeScalesFollowTheChosenClock()
    {
        var game = 0f;
        var real = 0f;
        Tweens.To(() => game, v => game = v, 1f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        Tweens.To(() => real, v => real = v, 1f, 0.5f).SetUpdate(true).SetEase(Ease.Linear);
        // 0.25 s uses up half of the delay on the scaled clock, while the tween set to ignore time
        // scale is already half way.
        Step(15);
        Assert.Equal(0f, game);
        // With scaled time stopped, the delay holds at 0.25 s; the other tween gets its remaining
        // 0.25 s from the same frames and finishes.
        Time.TimeScale = 0;
        Step(15);
        Assert.Equal(0f, game);
        Assert.Equal(1f, real);
        Time.TimeScale = 2;
        // Eight frames at double speed add 16/60 s. The 1/60 s left after the delay, over a
        // duration of 0.5 s, gives 0.033.
        Step(8);
        // 0.25 s before the pause and 0.267 s at double speed: one sixtieth of a second past the delay.
        Assert.Equal(0.033f, game, 2);
    }

    [Fact]
    public void PauseHoldsATweenAndPlayResumesWhereItStopped()
    {
        var value = 0f;
        var t = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        Step(30);
        t.Pause();
        Assert.False(t.IsPlaying());
        Step(30);
        Assert.Equal(0.5f, value, 3);
        // The 30 paused frames count for nothing: 30 frames before the pause and 15 after it make
        // 0.75 s of a 1 s tween.
        t.TogglePause();
        Step(15);
        Assert.Equal(0.75f, value, 3);
        t.Complete();
        Assert.Equal(1f, value);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void IntegerTweensShowEveryWholeValueOnTheWay()
    {
        var shown = new List<int>();
        var current = 7;
        Tweens.To(() => current, v =>
        {
            // The setter may be called with the same number on many frames, so only changes are
            // kept. The count is tested first because an empty list has no last element.
            if (shown.Count == 0 || shown[^1] != v) shown.Add(v);
            current = v;
        }, 9, 0.3f).SetEase(Ease.Linear);
        Step(20);
        Assert.Equal(new[] { 7, 8, 9 }, shown);
    }

    [Fact]
    public void ASequencePlaysItsPartsInTurnEachStartingFromWhereThePreviousLeft()
    {
        var node = new Node("n") { LocalScale = new Vector3(0.5f) };
        var seen = new List<float>();
        var done = 0;
        var seq = Tweens.Sequence();
        seq.Append(node.DoScale(1.1f, 0.16f)).Append(node.DoScale(1f, 0.08f)).AppendCallback(() => seen.Add(node.LocalScale.X)).OnComplete(() => done++);
        // The parts last 0.16 s and 0.08 s. Nine frames are 0.15 s, still in the first part; the
        // tenth, at 0.167 s, crosses over; the fifteenth, at 0.25 s, passes the total of 0.24 s
        // and runs the callback and the completion.
        Step(9);
        Assert.InRange(node.LocalScale.X, 1.05f, 1.1f);
        Step();
        // The frame that crosses into the second part starts it from 1.1, where the first left off.
        Assert.InRange(node.LocalScale.X, 1.0f, 1.1f);
        Step(5);
        Assert.Equal(new[] { 1f }, seen);
        Assert.Equal(1, done);
        Assert.Equal(Vector3.One, node.LocalScale);

        // After two frames the second part has not begun, so completing has to carry the node
        // through both parts to end at 3 and not at 2.
        var again = Tweens.Sequence().Append(node.DoScale(2f, 1f)).Append(node.DoScale(3f, 1f));
        Step(2);
        again.Complete();
        Assert.Equal(new Vector3(3f), node.LocalScale);
    }

    [Fact]
    public void ARunningTweenCanBeRedirected()
    {
        var value = 0f;
        var t = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        Step(30);
        // The new start, end and duration replace the old ones and the clock begins again: nine
        // frames are the full 0.15 s, although half a second had already run.
        t.ChangeValues(value, 0f, 0.15f);
        Step(9);
        Assert.Equal(0f, value, 3);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void TweensOfADestroyedTargetStopWithoutCompleting()
    {
        var node = new Node("n");
        var completed = false;
        node.DoScale(2f, 1f).OnComplete(() => completed = true);
        Step(2);
        SceneManager.Destroy(node);
        // 100 frames would outlast the 1 s duration, so a tween that had survived its node would
        // have completed by now.
        Step(100);
        Assert.False(completed);
        Assert.False(Tweens.IsTweening(node));
    }

    [Fact]
    public void DelayedCallsAreFoundByIdAndRunOnTheirClock()
    {
        var calls = new List<string>();
        Tweens.DelayedCall(0.5f, () => calls.Add("game")).SetId("a");
        Tweens.DelayedCall(0.5f, () => calls.Add("real"), ignoreTimeScale: true);
        Tweens.DelayedCall(0.2f, () => calls.Add("killed")).SetId("b");
        Assert.True(Tweens.IsTweening("b"));
        Assert.Equal(1, Tweens.Kill("b"));
        Time.TimeScale = 0.5f;
        // 31 frames are 0.517 s of real time but 0.258 s at half speed, so only the call that
        // ignores time scale is due. At 61 frames the scaled clock reads 0.508 s and the other one
        // runs.
        Step(31);
        Assert.Equal(new[] { "real" }, calls);
        Step(30);
        Assert.Equal(new[] { "real", "game" }, calls);
    }

    // Points inside each curve (the ends are answered before a curve is chosen), from the closed forms of each kind.
    [Theory]
    [InlineData(Ease.Unset, 0.3f, 0.3f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void EachEaseFollowsItsCurveBetweenTheEnds(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void ACurveEasesWhenTheEaseIsUnset()
    {
        var value = 0f;
        // The curve's height scales the way from 0 to 10: its peak at 0.5 gives 10, and its last
        // key brings the value back to 0. A finished tween therefore rests on the curve's last
        // value, not on the target.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        var t = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(curve);
        Step(30);
        Assert.Equal(10f, value, 2);
        Step(30);
        Assert.Equal(0f, value, 2);
        Assert.False(t.IsActive());
    }
}
