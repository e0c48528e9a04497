namespace Moxaro.Game.UI;

/// <summary>The high- and standard-definition paths of one atlas, relative to the export folder and without the file ending.</summary>
public sealed class AtlasPathNode
{
    /// <summary>The atlas's name.</summary>
    public string AtlasName = string.Empty;

    /// <summary>Path of the high-definition variant.</summary>
    public string HdPath = string.Empty;

    /// <summary>Path of the standard-definition variant.</summary>
    public string SdPath = string.Empty;
}
