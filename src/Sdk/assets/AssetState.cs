namespace ZorvikU3DSDK.Asset;

/// <summary>Whether a bundle file is known to be in the download folder.</summary>
public enum AssetState
{
    /// <summary>Not known to be there.</summary>
    NotExist = 0,
    /// <summary>The file is in the download folder.</summary>
    ExistInDownLoad = 1,
}
