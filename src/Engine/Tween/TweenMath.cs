/*
 * Chooses one blend function per value type, when the closed generic type is initialised, and
 * keeps it in a static field that stays null for unsupported types.
 */
using System.Numerics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Engine.Tween;

/// <summary>Interpolation of the value kinds tweens support.</summary>
internal static class TweenMath<T>
{
    public static readonly Func<T, T, float, T>? Lerp = Make();

    private static Func<T, T, float, T>? Make()
    {
        // Goes through object because C# has no direct cast from a concrete delegate to one over
        // T.
        object? f = null;
        // The fraction isn't clamped here: 1.1 takes 0 to 10 on to 11. Integers round halves away
        // from zero, so 2.5 gives 3.
        if (typeof(T) == typeof(float)) f = (Func<float, float, float, float>)(static (a, b, t) => a + (b - a) * t);
        else if (typeof(T) == typeof(int)) f = (Func<int, int, float, int>)(static (a, b, t) => (int)MathF.Round(a + (b - a) * t, MidpointRounding.AwayFromZero));
        else if (typeof(T) == typeof(Vector2)) f = (Func<Vector2, Vector2, float, Vector2>)(static (a, b, t) => a + (b - a) * t);
        else if (typeof(T) == typeof(Vector3)) f = (Func<Vector3, Vector3, float, Vector3>)(static (a, b, t) => a + (b - a) * t);
        else if (typeof(T) == typeof(Color)) f = (Func<Color, Color, float, Color>)(static (a, b, t) => Color.Lerp(a, b, t));
        else if (typeof(T) == typeof(Quaternion)) f = (Func<Quaternion, Quaternion, float, Quaternion>)(static (a, b, t) => Quaternion.Slerp(a, b, t));
        return (Func<T, T, float, T>?)f;
    }
}
