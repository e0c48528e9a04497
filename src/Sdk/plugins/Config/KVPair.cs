namespace Nubrix;

/// <summary>One key and text value of a configuration list.</summary>
public sealed class KVPair
{
    /// <summary>The entry's key.</summary>
    public string key = string.Empty;

    /// <summary>The entry's value as text.</summary>
    public string value = string.Empty;
}
