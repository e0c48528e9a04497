using Moxaro.Engine.Loop;

namespace Moxaro.Engine.Tween;

/// <summary>Creates tweens, sequences and delayed calls, runs them once a frame after the late updates, and finds them by id or target.</summary>
public static class Tweens
{
    private static readonly List<Tweener> s_active = new(64);
    private static Tweener[] s_buffer = new Tweener[64];
    private static object? s_hookedBackend;
    private static bool s_hooked;

    /// <summary>The ease of new tweens.</summary>
    public static Ease defaultEase = Ease.OutQuad;

    /// <summary>The number of tweens the runner drives (parts of sequences not counted).</summary>
    public static int activeCount => s_active.Count;

    /// <summary>Hangs the runner on the frame loop (once per boot); a new boot drops the tweens of the last one.</summary>
    public static void EnsureHooked()
    {
        var backend = Application.Backend;
        if (s_hooked && ReferenceEquals(backend, s_hookedBackend)) return;
        s_hooked = true;
        s_hookedBackend = backend;
        foreach (var t in s_active) t.KillSilently();
        s_active.Clear();
        Application.LateTick -= Tick;
        Application.LateTick += Tick;
    }

    /// <summary>A tween of a value from its current reading to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public static ValueTweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration)
    {
        var t = new ValueTweener<T>(getter, setter, end, duration);
        Add(t);
        return t;
    }

    /// <summary>An empty sequence, played once the frame's runner reaches it.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        Add(s);
        return s;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds of game time, or of real time when <paramref name="ignoreTimeScale"/>.</summary>
    public static Tweener DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        var t = new DelayedCall(delay) { _unscaled = ignoreTimeScale, _ease = Ease.Linear };
        t._onComplete = callback;
        Add(t);
        return t;
    }

    /// <summary>Kills every tween whose id or target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public static int Kill(object? idOrTarget, bool complete = false) => ForEach(idOrTarget, t => t.Kill(complete));

    /// <summary>Completes every tween whose id or target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public static int Complete(object? idOrTarget) => ForEach(idOrTarget, static t => t.Complete());

    /// <summary>Pauses every tween whose id or target matches; returns how many.</summary>
    public static int Pause(object? idOrTarget) => ForEach(idOrTarget, static t => t.Pause());

    /// <summary>Resumes every tween whose id or target matches; returns how many.</summary>
    public static int Play(object? idOrTarget) => ForEach(idOrTarget, static t => t.Play());

    /// <summary>Toggles the pause of every tween whose id or target matches; returns how many.</summary>
    public static int TogglePause(object? idOrTarget) => ForEach(idOrTarget, static t => t.TogglePause());

    /// <summary>True when a live tween has that id or target (paused ones count).</summary>
    public static bool IsTweening(object? idOrTarget, bool alsoPaused = true)
    {
        if (idOrTarget == null) return false;
        foreach (var t in s_active)
        {
            if (!t._killed && !t._completed && Matches(t, idOrTarget) && (alsoPaused || !t._paused)) return true;
        }
        return false;
    }

    /// <summary>Kills every tween.</summary>
    public static void KillAll(bool complete = false)
    {
        foreach (var t in s_active.ToArray()) t.Kill(complete);
        s_active.Clear();
    }

    private static bool Matches(Tweener t, object key) => Equals(t.id, key) || ReferenceEquals(t.target, key);

    private static int ForEach(object? key, Action<Tweener> action)
    {
        if (key == null) return 0;
        var n = 0;
        foreach (var t in s_active.ToArray())
        {
            if (t._killed || !Matches(t, key)) continue;
            action(t);
            n++;
        }
        return n;
    }

    internal static void Add(Tweener t)
    {
        EnsureHooked();
        s_active.Add(t);
    }

    internal static void Detach(Tweener t) => s_active.Remove(t);

    private static void Tick()
    {
        var count = s_active.Count;
        if (count == 0) return;
        if (s_buffer.Length < count) s_buffer = new Tweener[Math.Max(count, s_buffer.Length * 2)];
        s_active.CopyTo(s_buffer);
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        for (var i = 0; i < count; i++)
        {
            var t = s_buffer[i];
            s_buffer[i] = null!;
            if (t._killed || t._owner != null) continue;
            try
            {
                t.Tick(t._unscaled ? unscaled : scaled);
            }
            catch (Exception e)
            {
                t.KillSilently();
                Application.ReportException(e);
            }
        }
        s_active.RemoveAll(static t => t._killed || (t._completed && t._autoKill) || t._owner != null);
    }
}
