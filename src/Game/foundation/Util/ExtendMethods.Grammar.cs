using System.Globalization;
using System.Numerics;
using System.Text;

namespace Moxaro.Game.Foundation;

/// <summary>Extension helpers of the game library on values, collections, bit sets and the scene.</summary>
public static partial class ExtendMethods
{
    /// <summary>Writes a map as "key,value;key,value" in the map's order, the text that <see cref="Util.ParseMap{TKey, TValue}"/> reads back.</summary>
    public static string ToParseString<TKey, TValue>(this IReadOnlyDictionary<TKey, TValue>? map, char splitor = ';', char pairSplitor = ',')
    {
        if (map == null || map.Count == 0) return string.Empty;

        var sb = new StringBuilder();
        foreach (var (key, value) in map)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{key}{pairSplitor}{value}{splitor}");
        }
        sb.Length--;
        return sb.ToString();
    }

    /// <summary>Writes a list as "a,b,c", the text that <see cref="Util.ParseList{T}"/> reads back.</summary>
    public static string ToParseString<T>(this IReadOnlyList<T>? list, char splitor = ',')
    {
        if (list == null || list.Count == 0) return string.Empty;

        var sb = new StringBuilder();
        foreach (var item in list)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{item}{splitor}");
        }
        sb.Length--;
        return sb.ToString();
    }

    /// <summary>Writes a vector with two decimals per component.</summary>
    public static string ToParseString(this Vector2 v, char splitor = ',') =>
        string.Format(CultureInfo.InvariantCulture, "{1:F2}{0}{2:F2}", splitor, v.X, v.Y);

    /// <summary>Writes a vector with two decimals per component.</summary>
    public static string ToParseString(this Vector3 v, char splitor = ',') =>
        string.Format(CultureInfo.InvariantCulture, "{1:F2}{0}{2:F2}{0}{3:F2}", splitor, v.X, v.Y, v.Z);

    /// <summary>Writes a vector with two decimals per component.</summary>
    public static string ToParseString(this Vector4 v, char splitor = ',') =>
        string.Format(CultureInfo.InvariantCulture, "{1:F2}{0}{2:F2}{0}{3:F2}{0}{4:F2}", splitor, v.X, v.Y, v.Z, v.W);

    /// <summary>Writes a rotation as x, y, z, w with two decimals per component.</summary>
    public static string ToParseString(this Quaternion q, char splitor = ',') =>
        string.Format(CultureInfo.InvariantCulture, "{1:F2}{0}{2:F2}{0}{3:F2}{0}{4:F2}", splitor, q.X, q.Y, q.Z, q.W);

    /// <summary>True for the letters 'A' to 'Z' only.</summary>
    public static bool isUpperCase(this char c) => c is >= 'A' and <= 'Z';
}
