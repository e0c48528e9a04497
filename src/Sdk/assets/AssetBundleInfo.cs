namespace ZorvikU3DSDK.Asset;

/// <summary>One bundle of a version file; a value, copied on every read and write. The default is the empty record.</summary>
public struct AssetBundleInfo
{
    /// <summary>The bundle's name, equal to its key.</summary>
    public string? AssetBundleName;

    /// <summary>Names of the bundles it depends on, or null.</summary>
    public string[]? DependenciesBundleNames;

    /// <summary>Content hash that the update diff compares.</summary>
    public string? HashString;

    /// <summary>MD5 of the bundle file, lower-case hexadecimal.</summary>
    public string? Md5;

    /// <summary>Checksum of the bundle; carried.</summary>
    public uint Crc;

    /// <summary>Whether the file is known to be in the download folder.</summary>
    public AssetState State;

    /// <summary>Served by the outside resource server.</summary>
    public bool FromOutside;

    /// <summary>The bundle's name on the outside server.</summary>
    public string? AssetBundleNameOutside;
}
