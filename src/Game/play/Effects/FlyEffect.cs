using System.Collections;
using System.Numerics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.Play;

/// <summary>One flying UI sprite on a quadratic curve from a start point to a target, pooled by its object's name once it lands.</summary>
public sealed class FlyEffect : Component
{
    private static readonly Dictionary<string, List<FlyEffect>> m_pool = new(StringComparer.Ordinal);

    /// <summary>Called once when the flight ends.</summary>
    public Action? onComplete;

    /// <summary>Sprite name in the common atlas; blank keeps the template's sprite.</summary>
    public string? sprite;

    /// <summary>Start point of the curve, in world space.</summary>
    public Vector2 from;

    /// <summary>End point of the curve, in world space.</summary>
    public Vector2 to;

    /// <summary>Control point of the curve, in world space.</summary>
    public Vector2 control;

    /// <summary>Flight time after the delay, in seconds.</summary>
    public float duration = 0.8f;

    /// <summary>Wait before the flight starts; the icon sits at <see cref="from"/> meanwhile.</summary>
    public float delay;

    /// <summary>Uniform local scale set at play.</summary>
    public float scale = 1f;

    /// <summary>Seconds the finished effect stays hidden before it returns to the pool.</summary>
    public float delayDestroy;

    /// <summary>The sprite is set with its native size.</summary>
    public bool useNativeSize;

    /// <summary>Play as soon as configured, or at first start.</summary>
    public bool autoStart;

    private float m_time;
    private Node? m_dynamicTarget;
    private Image? m_flyImage;
    private bool m_started;
    private Routine? m_finishing;

    /// <summary>Seconds since play.</summary>
    public float time => m_time;

    /// <summary>An idle pooled effect of that template name, or none; destroyed entries met on the way are dropped.</summary>
    public static FlyEffect? GetFromPool(string? name)
    {
        if (name == null || !m_pool.TryGetValue(name, out var list)) return null;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            list.RemoveAt(i);
            if (e.Exists()) return e;
        }
        return null;
    }

    /// <summary>Returns an effect to the front of its pool and hides it; nothing for a destroyed effect.</summary>
    public static void BackToPool(FlyEffect? effect)
    {
        if (!effect.Exists()) return;
        var name = effect!.Node.Name;
        if (!m_pool.TryGetValue(name, out var list)) m_pool[name] = list = new List<FlyEffect>();
        if (!list.Contains(effect)) list.Insert(0, effect);
        effect.Node.SetActive(false);
    }

    /// <summary>Forgets every pool; for tests.</summary>
    internal static void ResetPools() => m_pool.Clear();

    /// <summary>The pooled effects of a name; for tests.</summary>
    internal static int PoolCount(string name) => m_pool.TryGetValue(name, out var list) ? list.Count : 0;

    /// <summary>Configures the flight; plays at once when already started and <paramref name="_autoStart"/> is set.</summary>
    public void Refresh(string? _sprite, Vector2 _from, Vector2 _to, Vector2 _control, Action? _onComplete, float _duration, float _scale, float _delay, float _delayDestroy, bool _autoStart, Node? dynamicTarget)
    {
        sprite = _sprite;
        from = _from;
        to = _to;
        control = _control;
        onComplete = _onComplete;
        duration = _duration;
        scale = _scale;
        delay = _delay;
        delayDestroy = _delayDestroy;
        autoStart = _autoStart;
        m_dynamicTarget = dynamicTarget;
        if (m_started && autoStart) Play();
    }

    /// <summary>Starts the flight from <see cref="from"/>.</summary>
    public void Play()
    {
        Enabled = true;
        if (m_finishing != null)
        {
            StopRoutine(m_finishing);
            m_finishing = null;
        }
        var icon = flyImage;
        icon.SafeActive(true);
        if (!string.IsNullOrWhiteSpace(sprite) && icon != null) icon.SetAtlas(sprite, useNativeSize);
        Node.LocalScale = new Vector3(scale);
        var p = Node.Position;
        Node.Position = new Vector3(from, p.Z);
        m_time = 0f;
        Node.SetActive(true);
    }

    /// <summary>The curve point at <paramref name="t"/> (clamped to 0..1).</summary>
    public static Vector2 Lerp(float t, Vector2 from, Vector2 to, Vector2 control)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Vector2.Lerp(Vector2.Lerp(from, control, t), Vector2.Lerp(control, to, t), t);
    }

    private Image? flyImage => m_flyImage ??= this.GetComponentDefault<Image>("Icon");

    /// <inheritdoc />
    protected override void Start()
    {
        m_started = true;
        if (autoStart) Play();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        m_time += Time.DeltaTime;
        if (m_time < delay) return;
        if (m_time >= delay + duration)
        {
            Node.Position = new Vector3(to, Node.Position.Z);
            if (delayDestroy <= 0f)
            {
                var done = onComplete;
                BackToPool(this);
                done?.Invoke();
                return;
            }
            Enabled = false;
            flyImage.SafeActive(false);
            m_finishing = StartRoutine(Finish());
            return;
        }
        if (m_dynamicTarget.Exists())
        {
            var p = m_dynamicTarget!.Position;
            var target = new Vector2(p.X, p.Y);
            if (target != to) to = target;
        }
        var t = (m_time - delay) / duration;
        Node.Position = new Vector3(Lerp(t, from, to, control), Node.Position.Z);
    }

    private IEnumerator Finish()
    {
        m_dynamicTarget = null;
        onComplete?.Invoke();
        yield return Wait.Seconds(delayDestroy);
        m_finishing = null;
        BackToPool(this);
    }
}
