using System.Globalization;
using System.Numerics;

namespace Moxaro.Game.Foundation;

/// <summary>Static helpers of the game library: value grammar, clock, random generator and more.</summary>
public static partial class Util
{
    /// <summary>Reads <paramref name="s"/> as a value of kind <typeparamref name="T"/>; unreadable text gives the kind's default.</summary>
    public static T? Parse<T>(string? s) => ValueParser<T>.Parse(s);

    /// <summary>Splits <paramref name="s"/> at <paramref name="split"/> and reads every item as <typeparamref name="T"/>; blank items are skipped unless <paramref name="hasEmpty"/>.</summary>
    public static List<T> ParseList<T>(string? s, char split = ',', bool hasEmpty = false)
    {
        var list = new List<T>();
        if (string.IsNullOrWhiteSpace(s)) return list;

        foreach (var piece in s.Split(split))
        {
            if (!hasEmpty && string.IsNullOrWhiteSpace(piece)) continue;
            list.Add(Parse<T>(piece)!);
        }
        return list;
    }

    /// <summary>Splits <paramref name="s"/> at <paramref name="split"/> into text items, kept as they stand; blank items are skipped unless <paramref name="hasEmpty"/>.</summary>
    public static List<string> ParseList(string? s, char split = ',', bool hasEmpty = false)
    {
        var list = new List<string>();
        if (string.IsNullOrWhiteSpace(s)) return list;

        foreach (var piece in s.Split(split))
        {
            if (!hasEmpty && string.IsNullOrWhiteSpace(piece)) continue;
            list.Add(piece);
        }
        return list;
    }

    /// <summary>Reads a map text such as "1,2;3,4"; a given <paramref name="map"/> is cleared and filled, and a repeated key takes the later value.</summary>
    public static Dictionary<TKey, TValue> ParseMap<TKey, TValue>(string? s, char splitor = ';', char pairSplitor = ',', Dictionary<TKey, TValue>? map = null)
        where TKey : notnull
    {
        map ??= new Dictionary<TKey, TValue>();
        map.Clear();
        FillMap(map, s, splitor, pairSplitor, Parse<TKey>);
        return map;
    }

    /// <summary>Reads a map text whose keys are kept as text; otherwise as <see cref="ParseMap{TKey, TValue}"/>.</summary>
    public static Dictionary<string, TValue> ParseMap<TValue>(string? s, char splitor = ';', char pairSplitor = ',', Dictionary<string, TValue>? map = null)
    {
        map ??= new Dictionary<string, TValue>();
        map.Clear();
        FillMap(map, s, splitor, pairSplitor, static key => key);
        return map;
    }

    private static void FillMap<TKey, TValue>(Dictionary<TKey, TValue> map, string? s, char splitor, char pairSplitor, Func<string, TKey?> readKey)
        where TKey : notnull
    {
        if (string.IsNullOrWhiteSpace(s)) return;

        foreach (var entry in ParseList(s, splitor))
        {
            var parts = ParseList(entry, pairSplitor);
            if (parts.Count != 2) continue;

            var key = readKey(parts[0]);
            // Only a key kind the grammar cannot read yields no key; a map cannot hold it.
            if (key is null) continue;
            var value = Parse<TValue>(parts[1])!;

            if (map.ContainsKey(key))
            {
                Logger.Warning("Util.ParseMap: map string has duplicated pair [{0}:{1}], override.", key, value);
            }
            map[key] = value;
        }
    }

    /// <summary>Adds the counts of <paramref name="added"/> into <paramref name="source"/> and returns it; an absent source gives a new copy of <paramref name="added"/>.</summary>
    public static Dictionary<TKey, int>? Merge<TKey>(Dictionary<TKey, int>? source, Dictionary<TKey, int>? added)
        where TKey : notnull
    {
        if (source == null) return added == null ? null : new Dictionary<TKey, int>(added);
        if (added == null || added.Count == 0) return source;

        foreach (var (key, count) in added)
        {
            source[key] = source.TryGetValue(key, out var held) ? held + count : count;
        }
        return source;
    }

    /// <summary>Reads the text forms that the grammar understands, one cached reader per kind.</summary>
    private static class ValueParser<T>
    {
        private const NumberStyles IntegerStyle = NumberStyles.Integer;
        private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;
        private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

        private static readonly Func<string, T?> s_reader = CreateReader();

        public static T? Parse(string? s)
        {
            if (s == null) return default;
            return s_reader(s);
        }

        // Each reader is cast through object once, so a parse itself never boxes.
        private static Func<string, T?> CreateReader()
        {
            var t = typeof(T);
            if (t == typeof(bool)) return As<bool>(static s => bool.TryParse(s, out var v) && v);
            if (t == typeof(char)) return As<char>(static s => s.Length == 1 ? s[0] : '\0');
            if (t == typeof(sbyte)) return As<sbyte>(static s => sbyte.TryParse(s, IntegerStyle, Invariant, out var v) ? v : (sbyte)0);
            if (t == typeof(byte)) return As<byte>(static s => byte.TryParse(s, IntegerStyle, Invariant, out var v) ? v : (byte)0);
            if (t == typeof(short)) return As<short>(static s => short.TryParse(s, IntegerStyle, Invariant, out var v) ? v : (short)0);
            if (t == typeof(ushort)) return As<ushort>(static s => ushort.TryParse(s, IntegerStyle, Invariant, out var v) ? v : (ushort)0);
            if (t == typeof(int)) return As<int>(static s => int.TryParse(s, IntegerStyle, Invariant, out var v) ? v : 0);
            if (t == typeof(uint)) return As<uint>(static s => uint.TryParse(s, IntegerStyle, Invariant, out var v) ? v : 0u);
            if (t == typeof(long)) return As<long>(static s => long.TryParse(s, IntegerStyle, Invariant, out var v) ? v : 0L);
            if (t == typeof(ulong)) return As<ulong>(static s => ulong.TryParse(s, IntegerStyle, Invariant, out var v) ? v : 0UL);
            if (t == typeof(float)) return As<float>(ReadFloat);
            if (t == typeof(double)) return As<double>(static s => double.TryParse(s, FloatStyle, Invariant, out var v) ? v : 0d);
            if (t == typeof(string)) return As<string>(static s => s);
            if (t == typeof(Vector2)) return As<Vector2>(static s => { var f = Floats(s); return new Vector2(f.Get(0), f.Get(1)); });
            if (t == typeof(Vector3)) return As<Vector3>(static s => { var f = Floats(s); return new Vector3(f.Get(0), f.Get(1), f.Get(2)); });
            if (t == typeof(Vector4)) return As<Vector4>(static s => { var f = Floats(s); return new Vector4(f.Get(0), f.Get(1), f.Get(2), f.Get(3)); });
            if (t == typeof(Quaternion)) return As<Quaternion>(static s => { var f = Floats(s); return new Quaternion(f.Get(0), f.Get(1), f.Get(2), f.Get(3)); });
            return static _ => default;
        }

        private static float ReadFloat(string s) => float.TryParse(s, FloatStyle, Invariant, out var v) ? v : 0f;

        // Components come by position from a float list, so blank items shift the later ones down.
        private static List<float> Floats(string s) => ParseList<float>(s, ',');

        private static Func<string, T?> As<TKind>(Func<string, TKind> reader) => (Func<string, T?>)(object)reader;
    }
}
