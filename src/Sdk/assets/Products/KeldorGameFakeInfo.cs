using System.Globalization;

namespace ZorvikU3DSDK.Asset.Products;

/// <summary>A placeholder resource record of the product.</summary>
public sealed class KeldorGameFakeInfo : BaseResFakeInfo
{
    /// <summary>An empty record.</summary>
    public KeldorGameFakeInfo()
    {
    }

    /// <summary>A record for one folder of the product, given its local and remote paths.</summary>
    public KeldorGameFakeInfo(bool inInitialPacket, string localPath, string remotePath)
    {
        var code = Code();
        InInitialPacket = inInitialPacket;
        LocalABPath = localPath + ".ab";
        DownloadABPath = code + "/" + remotePath + ".ab";
        TargetPath = DownloadABPath;
        VersionCode = KeldorGameConfigController.Instance!.ResVersionCode;
    }

    /// <inheritdoc />
    public override string GetDownLoadUrl() => Join(KeldorGameConfigController.AssetBundleDownloadPath);

    /// <inheritdoc />
    public override string GetDownLoadUrlForInitial() => Join((KeldorGameConfigController.Instance?.Res_Server_URL_Beta ?? string.Empty) + FilePathTools.targetName);

    /// <inheritdoc />
    public override string GetPlatformMd5() => Md5;

    private static string Code() => (KeldorGameConfigController.Instance ?? throw new InvalidOperationException("KeldorGameConfigController is missing")).ResVersionCode.ToString(CultureInfo.InvariantCulture);
}
