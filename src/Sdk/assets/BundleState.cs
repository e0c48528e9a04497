namespace ZorvikU3DSDK.Asset;

/// <summary>One bundle path of a group: the folder it is built from and where it is served from.</summary>
public sealed class BundleState
{
    /// <summary>Folder path relative to the export root; lower-cased when it names a bundle.</summary>
    public string Path { get; set; } = string.Empty;

    /// <summary>The bundle ships inside the package.</summary>
    public bool InInitialPacket { get; set; }

    /// <summary>The bundle is served by the outside resource server.</summary>
    public bool FromOutside { get; set; }

    /// <summary>The bundle's path on the outside server.</summary>
    public string? PathOutside { get; set; }

    /// <summary>MD5 of the outside bundle; carried.</summary>
    public string? MD5Outside { get; set; }

    /// <summary>The same for the other mobile platform; not read.</summary>
    public string? IOSMD5Outside { get; set; }
}
