namespace ZorvikU3DSDK.Asset.Products;

/// <summary>What the three sibling-product configuration assets share: server addresses, the version-file name and the placeholder records.</summary>
/// <typeparam name="TFake">The product's placeholder record.</typeparam>
/// <typeparam name="TItem">The product's version-file item.</typeparam>
public abstract class ProductResConfig<TFake, TItem>
    where TFake : BaseResFakeInfo
    where TItem : BaseVersionFileItem
{
    /// <summary>The product's version-file name.</summary>
    public string VersionFileName = string.Empty;

    /// <summary>The release resource server's address.</summary>
    public string Res_Server_URL_Release = string.Empty;

    /// <summary>The beta resource server's address.</summary>
    public string Res_Server_URL_Beta = string.Empty;

    /// <summary>The placeholder records.</summary>
    public TFake[]? FakeVersionInfos;

    /// <summary>The release address in a release configuration, else the beta one.</summary>
    public string ResServerURL => ConfigurationController.Instance?.version == VersionStatus.RELEASE ? Res_Server_URL_Release : Res_Server_URL_Beta;

    /// <summary>The first placeholder record whose local path equals the path, case ignored on both sides; null when none does.</summary>
    public TFake? GetOstleyResInfoByABPath(string abPath)
    {
        if (FakeVersionInfos == null || FakeVersionInfos.Length == 0) return null;
        var wanted = abPath.ToLowerInvariant();
        return FakeVersionInfos.FirstOrDefault(f => string.Equals(f.LocalABPath.ToLowerInvariant(), wanted, StringComparison.Ordinal));
    }

    /// <summary>Copies into each record the MD5 of the first item of the same version code and target path (case ignored).</summary>
    public void RefreshMd5(IEnumerable<KeyValuePair<string, TItem>> items, bool isIos)
    {
        var list = items.Select(i => i.Value).ToList();
        foreach (var record in FakeVersionInfos ?? [])
        {
            var match = list.FirstOrDefault(i => i.versionCode == record.VersionCode && i.targetPath.ToLowerInvariant() == record.TargetPath.ToLowerInvariant());
            if (match == null) continue;
            if (isIos) record.Md5Ios = match.md5;
            else record.Md5 = match.md5;
        }
    }
}
