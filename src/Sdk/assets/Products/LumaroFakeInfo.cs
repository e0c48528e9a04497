/*
 * Builds a folder's download record from the shared configuration asset, prefixing server paths
 * with its version code, and joins them to server addresses on request.
 */
using System.Globalization;

namespace ZorvikU3DSDK.Asset.Products;

/// <summary>A placeholder resource record of the product.</summary>
public sealed class LumaroFakeInfo : BaseResFakeInfo
{
    /// <summary>An empty record.</summary>
    public LumaroFakeInfo()
    {
    }

    /// <summary>A record for one folder of the product.</summary>
    public LumaroFakeInfo(LumaroFolderInfo folder)
    {
        // Runs first, so a missing configuration throws here and the Instance! below is not null.
        var code = Code();
        InInitialPacket = folder.InInitialPacket;
        // Version code 1 and path "a/b" give "1/a/b.ab"; the local path stays "a/b.ab".
        DownloadABPath = code + "/" + folder.Path + ".ab";
        LocalABPath = folder.Path + ".ab";
        // RefreshMd5 matches items on this and VersionCode.
        TargetPath = code + "/" + folder.Path + ".ab";
        VersionCode = LumaroConfigController.Instance!.LumaroVersionCode;
    }

    /// <inheritdoc />
    public override string GetDownLoadUrl() => Join(LumaroConfigController.AssetBundleDownloadPath);

    /// <inheritdoc />
    public override string GetDownLoadUrlForInitial() => Join((LumaroConfigController.Instance?.Res_Server_URL_Beta ?? string.Empty) + FilePathTools.targetName);

    /// <inheritdoc />
    public override string GetPlatformMd5() => Md5;

    private static string Code() => (LumaroConfigController.Instance ?? throw new InvalidOperationException("LumaroConfigController is missing")).LumaroVersionCode.ToString(CultureInfo.InvariantCulture);
}
