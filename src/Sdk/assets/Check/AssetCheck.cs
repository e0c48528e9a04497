using System.Collections;
using System.Globalization;
using System.Text;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;
using SDKEvents;
using ZorvikU3DSDK.Event;

namespace ZorvikU3DSDK.Asset;

/// <summary>The bundle self-test: rebuilds the download folder, fetches and checks every bundle the SDK knows, and reports line by line.</summary>
/// <remarks>
/// It gives its remote record to the version manager before downloading, so the queue forms each address from it,
/// and a download step with nothing to fetch ends at 100 % at once.
/// </remarks>
public sealed class AssetCheck : Component
{
    /// <summary>The self-test bundle's built-in resource path on this platform.</summary>
    public static string ResourcePath = "Linux/AssetCheck";

    /// <summary>The scroll view holding the report.</summary>
    public ScrollRect? scrollControl;

    /// <summary>The text view showing the report.</summary>
    public TextGraphic? text;

    private readonly StringBuilder logValue = new();
    private int lastIndex = -1;
    private int lastLength;
    private bool lastRefreshEndLine;
    private VersionInfo? localVersion;
    private VersionInfo? remoteVersion;
    private bool fail;

    /// <summary>What the way back does; the hosting application sets it, the default only leaves the scene.</summary>
    public static Action? onBack { get; set; }

    /// <summary>The whole report.</summary>
    public string Report => logValue.ToString();

    /// <summary>True once any failure line was written.</summary>
    public bool Failed => fail;

    /// <summary>True once the verdict line is written.</summary>
    public bool Finished { get; private set; }

    /// <summary>Leaves the current scene for the self-test.</summary>
    public static void CheckStart()
    {
        if (string.IsNullOrEmpty(ResourcePath))
        {
            EventManager.Instance.Trigger<ConfirmWindowEvent>().Data("Not supported on the current platform").Trigger();
            return;
        }
        EventManager.Instance.Trigger<AssetCheckClearEvent>().Trigger();
        ResourcesManager.Instance.Clear();
        var bytes = BuiltInText.ReadBytes(ResourcePath);
        var bundle = bytes == null ? null : AssetBundle.LoadFromMemory(bytes, ResourcePath);
        SceneManager.LoadScene(() =>
        {
            // A scene bundle that carries its own layout is used; otherwise the built-in layout stands in.
            if (bundle?.LoadAsset("assetcheck") is Node template && SceneManager.Instantiate(template).GetComponentInChildren<AssetCheck>() != null) return;
            AssetCheckScene.Build();
        });
    }

    /// <summary>The way back: leaves the self-test scene.</summary>
    public void Back()
    {
        var root = Node.Root;
        SceneManager.Destroy(root);
        onBack?.Invoke();
    }

    /// <inheritdoc />
    protected override void Start() => StartRoutine(Check());

    /// <summary>Appends a line; a progress line replaces the progress line before it.</summary>
    public void Log(string value, bool refreshEndLine = false)
    {
        value += "\n";
        if (refreshEndLine && lastRefreshEndLine && lastIndex >= 0 && lastLength >= 1) logValue.Remove(lastIndex, lastLength);
        lastIndex = logValue.Length;
        lastRefreshEndLine = refreshEndLine;
        lastLength = value.Length;
        logValue.Append(value);
        if (text != null) text.text = logValue.ToString();
        StartRoutine(Bottom());
    }

    /// <summary>Writes a red failure line.</summary>
    public void Fail(string value)
    {
        Log(string.Format(CultureInfo.InvariantCulture, "<color=#880000FF>{0}</color>", value));
        fail = true;
    }

    /// <summary>Writes a yellow warning line.</summary>
    public void Warning(string value) => Log(string.Format(CultureInfo.InvariantCulture, "<color=#CCCC00FF>{0}</color>", value));

    /// <summary>Writes the verdict line.</summary>
    public void Result()
    {
        Log(fail ? "<color=#880000FF>fail!!!</color>" : "<color=#00FF00FF>success!!!</color>");
        Finished = true;
    }

    private IEnumerator Bottom()
    {
        yield return Wait.EndOfFrame;
        if (scrollControl != null) scrollControl.verticalNormalizedPosition = 0f;
    }

    private static string Percent(string format, float value) => string.Format(CultureInfo.InvariantCulture, format, value);

    /// <summary>The whole run: version, package copy, download, bundle test, verdict.</summary>
    public IEnumerator Check()
    {
        yield return InitVersion();
        yield return CheckInitPackage();
        yield return DownLoadAllAsset();
        yield return CheckAllAsset();
        Result();
    }

    /// <summary>Reads the built-in version file and downloads the remote one.</summary>
    public IEnumerator InitVersion()
    {
        localVersion = VersionInfo.Parse(BuiltInText.Read(VersionManager.BuiltInPath)) ?? new VersionInfo();
        var downFinish = false;
        _ = VersionManager.Instance;
        var fileUrl = FilePathTools.AssetBundleDownloadPath + "/" + VersionManager.RemoteVersionFileName;
        using var request = BufferedRequest.Get(fileUrl, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10));
        while (!request.IsDone) yield return null;
        if (request.IsNetworkError) Fail(string.Format(CultureInfo.InvariantCulture, "Response null. Server unreachable? Try again later. {0}", fileUrl));
        else if (request.IsHttpError) Fail(string.Format(CultureInfo.InvariantCulture, "Unexpected response from server: {0}, StatusCode = {1}", fileUrl, request.StatusCode));
        else
        {
            remoteVersion = VersionInfo.Parse(request.Text);
            if (remoteVersion == null) Fail("Unreadable version file: " + fileUrl);
            else downFinish = true;
        }
        while (!downFinish) yield return null;
        // The queue forms each bundle's address from the version manager's remote record.
        VersionManager.Instance.SetVersions(VersionManager.Instance.GetLocalVersion() ?? localVersion, remoteVersion);
        Log("init version done");
    }

    /// <summary>Empties the download folder, copies the package's bundles into it and checks their MD5s, then tests them.</summary>
    public IEnumerator CheckInitPackage()
    {
        if (Directory.Exists(FilePathTools.persistentDataPath_Platform)) AssetUtils.Empty(FilePathTools.persistentDataPath_Platform);
        Log("clean initpackage done");
        var bundles = new List<string>();
        var md5List = new List<string>();
        foreach (var group in AssetConfigController.Instance.Groups ?? [])
        {
            foreach (var p in group.GetInInitialPacketPaths(true).Concat(group.GetInInitialPacketPaths(false)))
            {
                bundles.Add(p + ".ab");
                md5List.Add(localVersion!.GetAssetBundleMd5(group.GroupName, (p + ".ab").ToLowerInvariant()));
            }
        }
        Log(Percent("copy progress：{0:F1}%", 0f));
        var cnt = 0;
        for (var i = 0; i < bundles.Count; i++)
        {
            var b = bundles[i];
            var source = FilePathTools.streamingAssetsPath_Platform_ForWWWLoad + "/" + b;
            using var request = BufferedRequest.Get(source);
            while (!request.IsDone) yield return null;
            if (request.Error != null) Fail(string.Format(CultureInfo.InvariantCulture, "can not copy file : {0}", source));
            else
            {
                try
                {
                    if (!AssetPaths.TryJoin(FilePathTools.persistentDataPath_Platform, b, out var target)) throw new IOException("refused bundle name " + b);
                    FilePathTools.CreateFolderByFilePath(target);
                    AssetPaths.DeleteFile(target);
                    Moxaro.Engine.Storage.AtomicFile.WriteAllBytes(target, request.Bytes);
                    if (AssetUtils.BuildFileMd5(target) != md5List[i]) Fail(string.Format(CultureInfo.InvariantCulture, "{0} md5 not equal version record", source));
                    cnt++;
                    Log(Percent("copy progress：{0:F1}%", (float)cnt / bundles.Count * 100f), true);
                }
                catch (Exception e)
                {
                    Fail(e.ToString());
                }
            }
            yield return null;
        }
        Log(Percent("copy progress：{0:F1}%", 100f), true);
        Log("copy initpackage done");
        yield return CheckAsset(bundles);
        Log("check initpackage done");
        yield return null;
    }

    /// <summary>Downloads every bundle of the remote version file through the queue.</summary>
    public IEnumerator DownLoadAllAsset()
    {
        var updateFileNames = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var group in remoteVersion!.ResGroups.Values)
        {
            foreach (var (name, info) in group.AssetBundles) updateFileNames[name] = info.Md5 ?? string.Empty;
        }
        var downloadFinish = updateFileNames.Count == 0;
        var resCount = updateFileNames.Count;
        var stopped = false;
        foreach (var (name, md5) in updateFileNames)
        {
            DownloadManager.Instance.DownloadInSeconds(name, md5, info =>
            {
                if (info.result != DownloadResult.Success)
                {
                    Fail(string.Format(CultureInfo.InvariantCulture, "can not download : {0}", info.url));
                    stopped = true;
                    return;
                }
                resCount--;
                if (resCount <= 0) downloadFinish = true;
            });
        }
        Log(Percent("download progress：{0:F1}%", 0f));
        while (true)
        {
            if (downloadFinish)
            {
                Log(Percent("download progress：{0:F1}%", 100f), true);
                Log("download all asset done");
                yield break;
            }
            if (!stopped) Log(Percent("download progress：{0:F1}%", (float)(updateFileNames.Count - resCount) / updateFileNames.Count * 100f), true);
            yield return null;
        }
    }

    /// <summary>Tests every bundle the remote version file lists.</summary>
    public IEnumerator CheckAllAsset()
    {
        var names = remoteVersion!.ResGroups.Values.SelectMany(g => g.AssetBundles.Keys).ToList();
        yield return CheckAsset(names);
        Log("check all asset done");
        yield return null;
    }

    /// <summary>Loads each bundle, inspects and instantiates every scene object in it, then unloads them, one bundle a frame.</summary>
    public IEnumerator CheckAsset(List<string> bundleNames)
    {
        var count = bundleNames.Count;
        var allBundles = new List<AssetBundle?>();
        Log(Percent("load bundle progress：{0:F1}%", 0f));
        for (var i = 0; i < count; i++)
        {
            var name = bundleNames[i];
            AssetBundle? bundle = null;
            if (AssetPaths.TryJoin(FilePathTools.persistentDataPath_Platform, name, out var path) && File.Exists(path)) bundle = AssetBundle.LoadFromFile(path);
            if (bundle == null) Fail(string.Format(CultureInfo.InvariantCulture, "can not load bundle file : {0}", name));
            allBundles.Add(bundle);
            Log(Percent("load bundle progress：{0:F1}%", (float)(i + 1) / count * 100f), true);
            yield return null;
        }
        Log(Percent("load bundle progress：{0:F1}%", 100f), true);

        Log(Percent("Object progress：{0:F1}% ", 0f));
        for (var i = 0; i < allBundles.Count; i++)
        {
            if (allBundles[i] is { } bundle) InspectObjects(bundle, bundleNames[i]);
            Log(Percent("Object progress：{0:F1}% ", (float)(i + 1) / count * 100f), true);
            yield return null;
        }
        Log(Percent("Object progress：{0:F1}% ", 100f), true);

        Log(Percent("unload bundle progress：{0:F1}%", 0f));
        for (var i = 0; i < allBundles.Count; i++)
        {
            allBundles[i]?.Unload(false);
            Log(Percent("unload bundle progress：{0:F1}%", (float)(i + 1) / count * 100f), true);
            yield return null;
        }
        Log(Percent("unload bundle progress：{0:F1}%", 100f), true);
        yield return null;
    }

    private void InspectObjects(AssetBundle bundle, string bundleName)
    {
        foreach (var assetName in bundle.GetAllAssetNames())
        {
            object? asset;
            try
            {
                asset = bundle.LoadAsset(assetName);
            }
            catch (Exception)
            {
                asset = null;
            }
            if (asset == null)
            {
                Fail(string.Format(CultureInfo.InvariantCulture, "null in bundle load : {0}", bundleName));
                continue;
            }
            if (asset is not Node prefab) continue;
            for (var n = MissingComponents(prefab); n > 0; n--) Fail(string.Format(CultureInfo.InvariantCulture, "{0} prefab exist null component in bundle ：{1}", assetName, bundleName));
            var copy = SceneManager.Instantiate(prefab);
            if (copy == null)
            {
                Fail(string.Format(CultureInfo.InvariantCulture, "{0} instance is null inbundle ：{1}", assetName, bundleName));
                continue;
            }
            for (var n = MissingComponents(copy); n > 0; n--) Fail(string.Format(CultureInfo.InvariantCulture, "{0} instance exist null component in bundle ：{1}", assetName, bundleName));
            SceneManager.Destroy(copy, immediate: true);
        }
    }

    // Every missing component of the object and of all its children, inactive ones included, counts once.
    private static int MissingComponents(Node node)
    {
        var missing = 0;
        foreach (var component in node.GetComponents<Component>())
        {
            if (component is MissingComponent) missing++;
        }
        foreach (var child in node.Children) missing += MissingComponents(child);
        return missing;
    }
}
