namespace Moxaro.Engine.Ui;

/// <summary>The named sorting layers canvases draw on; a later layer draws above an earlier one whatever the orders.</summary>
public static class SortingLayer
{
    /// <summary>The id of the default layer.</summary>
    public const int DefaultId = 0;

    /// <summary>The id of the "Top" layer.</summary>
    public const int TopId = 1 << 20;

    private static readonly (string Name, int Id)[] s_layers = { ("Default", DefaultId), ("Top", TopId) };

    /// <summary>The id of a named layer; 0 (the default layer) when no layer has that name.</summary>
    public static int NameToID(string? name)
    {
        foreach (var (n, id) in s_layers)
        {
            if (n == name) return id;
        }
        return DefaultId;
    }

    /// <summary>The name of a layer id, or an empty text.</summary>
    public static string IDToName(int id)
    {
        foreach (var (n, i) in s_layers)
        {
            if (i == id) return n;
        }
        return string.Empty;
    }

    /// <summary>The drawing rank of a layer id: its position in the layer list (unknown ids rank as the default layer).</summary>
    public static int GetLayerValueFromID(int id)
    {
        for (var i = 0; i < s_layers.Length; i++)
        {
            if (s_layers[i].Id == id) return i;
        }
        return 0;
    }
}
