namespace Moxaro.Engine.Tween;

/// <summary>A tween with no value: it waits its duration, then completes.</summary>
internal sealed class DelayedCall : Tweener
{
    public DelayedCall(float delay) => _duration = Math.Max(0, delay);

    internal override void Evaluate(double position, int loop) { }
}
