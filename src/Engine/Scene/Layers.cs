namespace Moxaro.Engine.Scene;

/// <summary>Named layers of nodes; the game refers to them by name.</summary>
public static class Layers
{
    /// <summary>The layer every node starts on.</summary>
    public const int Default = 0;
    /// <summary>User-interface nodes.</summary>
    public const int UI = 5;
    /// <summary>Moving play objects.</summary>
    public const int Dynamic = 8;
    /// <summary>Play objects held still.</summary>
    public const int DynamicStatic = 9;

    private static readonly Dictionary<string, int> s_byName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default,
        ["UI"] = UI,
        ["Dynamic"] = Dynamic,
        ["DynamicStatic"] = DynamicStatic,
    };

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => s_byName.TryGetValue(name, out var i) ? i : -1;

    /// <summary>The name of a layer index, or an empty text.</summary>
    public static string LayerToName(int layer)
    {
        foreach (var kv in s_byName)
        {
            if (kv.Value == layer) return kv.Key;
        }
        return string.Empty;
    }

    /// <summary>A culling mask with one bit per named layer.</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
