using System.Collections;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Tween;

namespace Moxaro.Game.Foundation;

// Animator timing and the pop tweens of windows.
public static partial class Util
{
    /// <summary>The length in seconds of the first clip of the animator's controller with that name; 1 when there is none.</summary>
    public static float GetAnimTime(Animator? animator, string? playAnimName)
    {
        var controller = animator.Exists() ? animator!.runtimeAnimatorController : null;
        if (controller == null || string.IsNullOrEmpty(playAnimName)) return 1f;
        foreach (var clip in controller.animationClips)
        {
            if (clip.name == playAnimName) return clip.length;
        }
        return 1f;
    }

    /// <summary>Routine: plays a state, waits its clip length (1 s when the clip is missing), then plays the end state and calls <paramref name="action"/>.</summary>
    public static IEnumerator PlayAnimation(Animator? animator, string? playAnimName, string? endAnimName, Action? action)
    {
        if (!animator.Exists()) yield break;
        animator!.Play(playAnimName ?? string.Empty);
        if (string.IsNullOrEmpty(endAnimName) && action == null) yield break;
        yield return Wait.Seconds(GetAnimTime(animator, playAnimName));
        if (!string.IsNullOrEmpty(endAnimName) && animator.Exists()) animator.Play(endAnimName);
        action?.Invoke();
    }

    /// <summary>The opening pop: scale to 1.1 in 0.16 s, then to 1.0 in 0.08 s, then <paramref name="onComplete"/>.</summary>
    public static Sequence? TweenOpen(Node? t, Action? onComplete = null) => Pop(t, 1.1f, 0.16f, 1f, 0.08f, onComplete);

    /// <summary>The closing pop: scale to 1.1 in 0.08 s, then to 0.8 in 0.08 s, then <paramref name="onComplete"/>.</summary>
    public static Sequence? TweenClose(Node? t, Action? onComplete = null) => Pop(t, 1.1f, 0.08f, 0.8f, 0.08f, onComplete);

    /// <summary>The opening pop when <paramref name="open"/>, else the closing one.</summary>
    public static Sequence? TweenOpenClose(bool open, Node? t, Action? onComplete = null) => open ? TweenOpen(t, onComplete) : TweenClose(t, onComplete);

    private static Sequence? Pop(Node? t, float first, float firstTime, float second, float secondTime, Action? onComplete)
    {
        if (!t.Exists())
        {
            onComplete?.Invoke();
            return null;
        }
        var seq = Tweens.Sequence().SetTarget(t);
        seq.Append(t!.DoScale(first, firstTime)).Append(t!.DoScale(second, secondTime));
        return seq.OnComplete(onComplete);
    }
}
