using System.Numerics;

namespace Moxaro.Game.Play;

/// <summary>Scene-held tuning of a star or coin flight, handing it to the fly routine.</summary>
public class FlyAnimation : Component
{
    /// <summary>Flight time in seconds.</summary>
    public float duration = 0.8f;

    /// <summary>Along-the-way factor of the control point on x.</summary>
    public float xx = 1f;

    /// <summary>Along-the-way factor of the control point on y.</summary>
    public float yy = 0.3f;

    /// <summary>Distance of the control point from the way.</summary>
    public float dd = 1.8f;

    /// <summary>Scale of each icon.</summary>
    public float scale = 0.8f;

    /// <summary>Seconds a landed icon lingers before it is pooled.</summary>
    public float delayDestroy = 0.3f;

    /// <summary>Least number of icons.</summary>
    public int count = 1;

    /// <summary>The icons follow the target as it moves.</summary>
    public bool dynamic;

    /// <summary>The kind of icon flown.</summary>
    public Util.FlyType m_type = Util.FlyType.Star;

    /// <summary>Flies one icon from this object's own position to the default target.</summary>
    public void Play()
    {
        var p = Node.Position;
        OnPlay(1, new Vector2(p.X, p.Y), null, null);
    }

    /// <summary>Flies at least <see cref="count"/> icons from <paramref name="from"/> to <paramref name="target"/>.</summary>
    public void Play(int cc, Vector2 from, Node? target, Action<bool>? callback) => OnPlay(cc, from, target, callback);

    /// <summary>Starts the flight; each landing calls <paramref name="callback"/>, true for the last.</summary>
    protected virtual void OnPlay(int cc, Vector2 from, Node? target, Action<bool>? callback) =>
        Util.FlyCommon(m_type, from, duration, Math.Max(cc, count), target, callback, xx, yy, dd, scale, delayDestroy, dynamic);
}
