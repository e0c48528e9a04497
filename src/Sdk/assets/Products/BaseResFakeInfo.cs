namespace ZorvikU3DSDK.Asset.Products;

/// <summary>A placeholder resource record of a sibling product: one bundle built from a folder.</summary>
public abstract class BaseResFakeInfo
{
    /// <summary>The bundle's path on the server: version code, folder, bundle file.</summary>
    public string DownloadABPath = string.Empty;

    /// <summary>The bundle's local path: folder and bundle file.</summary>
    public string LocalABPath = string.Empty;

    /// <summary>The bundle ships in the package.</summary>
    public bool InInitialPacket;

    /// <summary>The product's version code when the record was made.</summary>
    public int VersionCode;

    /// <summary>The bundle file's MD5.</summary>
    public string Md5 = string.Empty;

    /// <summary>The other platform's MD5.</summary>
    public string Md5Ios = string.Empty;

    /// <summary>Compared with the version-file items' target paths.</summary>
    public string TargetPath = string.Empty;

    /// <summary>Bundles this one depends on.</summary>
    public List<string> DependenciesBundleNames = new();

    /// <summary>The bundle's address on the product's resource server.</summary>
    public abstract string GetDownLoadUrl();

    /// <summary>The bundle's address on the product's beta server, whatever the version status.</summary>
    public abstract string GetDownLoadUrlForInitial();

    /// <summary>The MD5 of this platform.</summary>
    public abstract string GetPlatformMd5();

    /// <summary>"{0}/{1}" with a base and the lower-cased download path.</summary>
    protected string Join(string baseUrl) => baseUrl + "/" + DownloadABPath.ToLowerInvariant();
}
