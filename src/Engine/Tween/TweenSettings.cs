using Moxaro.Engine.Animation;

namespace Moxaro.Engine.Tween;

/// <summary>Chainable settings of tweens; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    /// <summary>Sets the easing kind.</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tweener
    {
        t._ease = ease;
        t._curve = null;
        return t;
    }

    /// <summary>Eases by a curve over 0..1.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tweener
    {
        t._ease = Ease.Unset;
        t._curve = curve;
        return t;
    }

    /// <summary>Sets the loop count (-1 endless) and kind.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tweener
    {
        t._loops = loops < 0 ? -1 : Math.Max(1, loops);
        t._loopType = loopType;
        return t;
    }

    /// <summary>Waits before the first loop.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tweener
    {
        t._delay = Math.Max(0, delay);
        return t;
    }

    /// <summary>Runs on unscaled (real) time when set.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tweener
    {
        t._unscaled = ignoreTimeScale;
        return t;
    }

    /// <summary>Sets the speed factor.</summary>
    public static T SetTimeScale<T>(this T t, float timeScale) where T : Tweener
    {
        t.timeScale = timeScale;
        return t;
    }

    /// <summary>Keeps a completed tween alive (to restart it) when false.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tweener
    {
        t._autoKill = autoKill;
        return t;
    }

    /// <summary>Sets the id to find it by.</summary>
    public static T SetId<T>(this T t, object? id) where T : Tweener
    {
        t.id = id;
        return t;
    }

    /// <summary>Sets the animated object.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tweener
    {
        t.target = target;
        return t;
    }

    /// <summary>Called once when the delay is over and the tween starts.</summary>
    public static T OnStart<T>(this T t, Action? action) where T : Tweener
    {
        t._onStart = action;
        return t;
    }

    /// <summary>Called after every step that changed the value.</summary>
    public static T OnUpdate<T>(this T t, Action? action) where T : Tweener
    {
        t._onUpdate = action;
        return t;
    }

    /// <summary>Called at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tweener
    {
        t._onStepComplete = action;
        return t;
    }

    /// <summary>Called once when the tween reaches its end (also through <see cref="Tweener.Complete"/>).</summary>
    public static T OnComplete<T>(this T t, Action? action) where T : Tweener
    {
        t._onComplete = action;
        return t;
    }

    /// <summary>Called once when the tween is killed, completed or not.</summary>
    public static T OnKill<T>(this T t, Action? action) where T : Tweener
    {
        t._onKill = action;
        return t;
    }
}
