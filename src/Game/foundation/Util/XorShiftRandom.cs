using System.Numerics;

namespace Moxaro.Game.Foundation;

/// <summary>The game's own xorshift generator: one 32-bit state word, reproducible draws, cheap copies.</summary>
public sealed class XorShiftRandom
{
    private const float FloatUnit = 1f / 8388608f;

    private uint m_state;

    /// <summary>Seeds the generator; the state is the seed after one step.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The seed is 0, from which xorshift never leaves 0.</exception>
    public XorShiftRandom(uint seed)
    {
        ArgumentOutOfRangeException.ThrowIfZero(seed);
        m_state = seed;
        NextState();
    }

    private XorShiftRandom(XorShiftRandom other) => m_state = other.m_state;

    /// <summary>The current state word; never 0.</summary>
    public uint State => m_state;

    /// <summary>A new generator in the same state; its draws leave this one untouched.</summary>
    public XorShiftRandom Clone() => new(this);

    /// <summary>The current state, then one step.</summary>
    public uint NextUInt() => NextState();

    /// <summary>A float in [0, 1) with 23 random bits.</summary>
    public float NextFloat() => (NextState() >> 9) * FloatUnit;

    /// <summary>A point between <paramref name="min"/> and <paramref name="max"/>, one draw per component in x, y, z order.</summary>
    public Vector3 NextFloat3(Vector3 min, Vector3 max)
    {
        var x = NextFloat();
        var y = NextFloat();
        var z = NextFloat();
        return min + (max - min) * new Vector3(x, y, z);
    }

    /// <summary>A uniformly random unit rotation (Shoemake's method) with w kept non-negative.</summary>
    public Quaternion NextQuaternionRotation()
    {
        var a = 2f * MathF.PI * NextFloat();
        var b = 2f * MathF.PI * NextFloat();
        var u = NextFloat();
        var r1 = MathF.Sqrt(1f - u);
        var r2 = MathF.Sqrt(u);
        var q = new Quaternion(r1 * MathF.Sin(a), r1 * MathF.Cos(a), r2 * MathF.Sin(b), r2 * MathF.Cos(b));
        return q.W < 0f ? Quaternion.Negate(q) : q;
    }

    private uint NextState()
    {
        var current = m_state;
        var s = m_state;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        m_state = s;
        return current;
    }
}
