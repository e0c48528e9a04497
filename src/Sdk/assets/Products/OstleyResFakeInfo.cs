using System.Globalization;

namespace ZorvikU3DSDK.Asset.Products;

/// <summary>A placeholder resource record of the product.</summary>
public sealed class OstleyResFakeInfo : BaseResFakeInfo
{
    /// <summary>An empty record.</summary>
    public OstleyResFakeInfo()
    {
    }

    /// <summary>A record for one child of a folder of the product; an item depends on the shared material, a room also on its folder's item bundle.</summary>
    public OstleyResFakeInfo(OstleyFolderInfo folder, string itemName)
    {
        var code = Code();
        InInitialPacket = folder.InInitialPacket;
        DownloadABPath = code + "/" + folder.Path + "/" + itemName + ".ab";
        LocalABPath = folder.Path + "/" + itemName + ".ab";
        TargetPath = DownloadABPath;
        VersionCode = OstleyConfigController.Instance!.ResVersionCode;
        switch (itemName.ToLowerInvariant())
        {
            case "item":
                DependenciesBundleNames.Add("dummymaterial.ab");
                break;
            case "room":
                DependenciesBundleNames.Add("dummymaterial.ab");
                DependenciesBundleNames.Add((folder.Path + "/" + "item" + ".ab").ToLowerInvariant());
                break;
        }
    }

    /// <inheritdoc />
    public override string GetDownLoadUrl() => Join(OstleyConfigController.AssetBundleDownloadPath);

    /// <inheritdoc />
    public override string GetDownLoadUrlForInitial() => Join((OstleyConfigController.Instance?.Res_Server_URL_Beta ?? string.Empty) + FilePathTools.targetName);

    /// <inheritdoc />
    public override string GetPlatformMd5() => Md5;

    private static string Code() => (OstleyConfigController.Instance ?? throw new InvalidOperationException("OstleyConfigController is missing")).ResVersionCode.ToString(CultureInfo.InvariantCulture);
}
