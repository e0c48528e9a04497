using Moxaro.Engine.Loop;

namespace Moxaro.Game.Foundation;

public static partial class Util
{
    private static XorShiftRandom m_random = CreateSeededRandom();

    /// <summary>A copy of the shared generator in its current state; draws on it do not advance the shared one.</summary>
    public static XorShiftRandom random => m_random.Clone();

    /// <summary>The shared generator itself, for draws that must advance it.</summary>
    internal static XorShiftRandom sharedRandom => m_random;

    /// <summary>Restarts the shared generator from a fixed seed, so test runs repeat.</summary>
    internal static void ReseedForTests(uint seed) => m_random = new XorShiftRandom(seed);

    /// <summary>A generator seeded from the millisecond of the current local time plus one.</summary>
    internal static XorShiftRandom CreateSeededRandom() => new((uint)Clock.LocalNow.Millisecond + 1);
}
