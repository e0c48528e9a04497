using Moxaro.Engine.Assets;
using Moxaro.Engine.Storage;

namespace Moxaro.Game.Foundation;

/// <summary>The game's way to content: loads a bundle and the one object inside it by name, dependencies first, counts its holders and prefers downloaded bundles over packaged ones.</summary>
public sealed partial class AssetManager : SingletonBehaviour<AssetManager, bool, bool>
{
    private static readonly List<Loader> m_loading = new();
    private static readonly Dictionary<string, Bundle> m_loaded = new(StringComparer.Ordinal);
    private static InternalAssetList? m_internalAssetList;
    private static Dictionary<string, string>? m_internalHashMap;
    private static AssetBundleManifest? m_manifest;
    private static bool m_manifestDownloaded;
    private static string? m_platform;
    private static bool m_simulateMode = true;
    private static string? m_downloadPath;
    private static string? m_dataPath;
    private static Func<string>? m_platformOverride;

    /// <summary>Gates the loader's own log lines.</summary>
    public static bool enableLog = true;

    /// <summary>Editor hook: serves an object by name in simulate mode; never called outside an editor.</summary>
    public static Func<string, object?>? onEditorLoad;

    /// <summary>Editor hook: the platform name inside an editor.</summary>
    public static Func<string>? onGetEditorPlatform;

    /// <summary>Editor hook: the dependencies of a bundle in simulate mode.</summary>
    public static Func<string, List<string>?>? onGetEditorDependencies;

    /// <summary>A loaded bundle, the object taken from it and the number of its holders.</summary>
    private struct Bundle
    {
        public AssetBundle? bundle;
        public object? o;
        public int refCount;
    }

    /// <summary>Simulate mode: only ever true inside an authoring editor, which this desktop build never is.</summary>
    public static bool simulateMode
    {
        get => Application.IsEditor && m_simulateMode;
        set
        {
            if (Application.IsEditor) m_simulateMode = value;
        }
    }

    /// <summary>The platform name the bundles are built for, cached on first use.</summary>
    public static string platform => GetPlatform();

    /// <summary>The dependency manifest, loaded on first use.</summary>
    public static AssetBundleManifest manifest
    {
        get
        {
            if (m_manifest == null) LoadManifest();
            return m_manifest!;
        }
    }

    /// <summary>The shipped list of built-in bundles and their hashes.</summary>
    public static InternalAssetList internalAssetList
    {
        get
        {
            LoadInternalAssetList();
            return m_internalAssetList ?? new InternalAssetList();
        }
    }

    /// <summary>The shipped bundles' hashes by bundle name.</summary>
    public static Dictionary<string, string> internalHashMap
    {
        get
        {
            LoadInternalAssetList();
            return m_internalHashMap!;
        }
    }

    /// <summary>The writable data folder, with "/" separators and a trailing "/".</summary>
    public static string dataPath
    {
        get
        {
            if (m_dataPath != null) return m_dataPath;
            var folder = DataPaths.DataFolder.Replace('\\', '/');
            if (!folder.EndsWith('/')) folder += "/";
            m_dataPath = folder;
            Logger.Detail("Data path set to: <color=#00DDFF><b>" + folder + "</b></color>");
            return folder;
        }
    }

    /// <summary>The folder of downloaded bundles: the data folder + "Download/".</summary>
    public static string downloadPath
    {
        get
        {
            if (m_downloadPath != null) return m_downloadPath;
            m_downloadPath = dataPath + "Download/";
            Logger.Detail("Download path set to: <color=#00DDFF><b>" + m_downloadPath + "</b></color>");
            return m_downloadPath;
        }
    }

    /// <summary>The read-only folder of bundles packed with the application, with "/" separators and no trailing "/".</summary>
    public static string packagedPath => DataPaths.PackagedFolder.Replace('\\', '/').TrimEnd('/');

    /// <inheritdoc />
    protected override void OnInitialize(bool _simulateMode, bool _enableLog)
    {
        simulateMode = _simulateMode;
        enableLog = _enableLog;
        AssetTypes.Register(typeof(AssetManager).Assembly);
        if (!simulateMode) LoadManifest();
    }

    /// <inheritdoc />
    protected override void Update() => UpdateLoads();

    /// <summary>The platform name: "Linux", "Windows", "OSX", "iOS" or "Android" by the running platform, the empty text for any other.</summary>
    public static string GetPlatform()
    {
        if (m_platform != null) return m_platform;
        if (Application.IsEditor) return m_platform = onGetEditorPlatform?.Invoke() ?? string.Empty;
        var running = m_platformOverride?.Invoke() ?? Application.Platform;
        m_platform = running switch
        {
            "OSX" or "Windows" or "iOS" or "Android" or "Linux" => running,
            _ => string.Empty,
        };
        return m_platform;
    }

    /// <summary>Loads the dependency manifest: the downloaded copy when it opens, else the packaged one; raises when neither does.</summary>
    public static void LoadManifest()
    {
        if (m_manifest != null) return;
        var name = GetPlatform();
        if (string.IsNullOrWhiteSpace(name)) throw new InvalidOperationException("Unsupported platform [" + name + "].");
        if (AssetNames.Problem(name) != null) throw new InvalidOperationException("Unsupported platform [" + name + "].");

        var path = downloadPath + name;
        AssetBundle? bundle = null;
        if (File.Exists(path))
        {
            bundle = AssetBundle.LoadFromFile(path);
            m_manifest = bundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ObjectName);
            var problem = m_manifest?.Problem();
            if (m_manifest != null && problem == null)
            {
                m_manifestDownloaded = true;
                Logger.Detail("Assetbundle manifest loaded from [" + path + "].");
                return;
            }
            // A download that does not open, opens without a readable manifest or names what no load can use would stop every later start too.
            m_manifest = null;
            bundle?.Unload(true);
            bundle = null;
            SetAsideDownload(name, "Downloaded manifest [" + name + "] " + (problem == null ? "invalid" : "refused: " + problem));
        }
        m_manifestDownloaded = false;
        path = packagedPath + "/" + name;
        bundle = AssetBundle.LoadFromFile(path);
        if (bundle != null)
        {
            m_manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ObjectName);
            if (m_manifest != null)
            {
                Logger.Detail("Assetbundle manifest loaded from [" + path + "].");
                return;
            }
            bundle.Unload(true);
        }
        Logger.Error("No usable bundle manifest [" + name + "] in [" + downloadPath + "] or [" + packagedPath + "].");
        throw new InvalidOperationException("Load assetbundle manifest failed...");
    }

    /// <summary>Sets the downloaded manifest in use aside and loads the packaged one in its place; false when the one in use is not a download.</summary>
    public static bool SetAsideDownloadedManifest(string reason)
    {
        if (simulateMode || m_manifest == null || !m_manifestDownloaded) return false;
        if (!SetAsideDownload(GetPlatform(), reason)) return false;
        ReloadManifest();
        return !m_manifestDownloaded;
    }

    /// <summary>Reads the manifest again, for a retry after damaged content; the one in use stays when none can be read.</summary>
    public static void ReloadManifest()
    {
        if (simulateMode) return;
        var old = m_manifest;
        var oldDownloaded = m_manifestDownloaded;
        m_manifest = null;
        try
        {
            LoadManifest();
        }
        catch (InvalidOperationException e)
        {
            m_manifest = old;
            m_manifestDownloaded = oldDownloaded;
            Logger.Exception(e);
        }
    }

    /// <summary>Builds the map of shipped bundle hashes once.</summary>
    public static void LoadInternalAssetList()
    {
        if (m_internalHashMap != null) return;
        m_internalHashMap = new Dictionary<string, string>(StringComparer.Ordinal);
        m_internalAssetList = Resources.LoadAsset<InternalAssetList>(InternalAssetList.FileName) ?? InternalAssetList.LoadPackaged();
        if (m_internalAssetList != null)
        {
            for (var i = 0; i < m_internalAssetList.assets.Length; i++)
            {
                m_internalHashMap[m_internalAssetList.assets[i]] = i < m_internalAssetList.hashList.Length ? m_internalAssetList.hashList[i] : string.Empty;
            }
        }
        Logger.Detail("Load [{0}] internal assets.", m_internalHashMap.Count);
    }

    /// <summary>The path of a bundle file: packaged folder when <paramref name="stream"/>, else download folder; none for a blank or unsafe name.</summary>
    public static string? GetPath(string? name, bool toLower = true, bool stream = false)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (!CheckName(name)) return null;
        if (toLower) name = name.ToLowerInvariant();
        return (stream ? packagedPath + "/" : downloadPath) + name;
    }

    // ---- requests ----

    /// <summary>Requests an asynchronous load; the callback hears progress below 1 and then exactly one 1.</summary>
    public static void LoadAsset(string? name, Action<float>? onComplete = null) => Request(name, onComplete, sync: false);

    /// <summary>Requests an immediate load: the bundle and object are taken with blocking calls on the loader's next step.</summary>
    public static void Load(string? name, Action<float>? onComplete = null) => Request(name, onComplete, sync: true);

    /// <summary>Requests asynchronous loads of every name; the callback hears the fraction of names finished, ending with 1.</summary>
    public static void LoadAssets(IReadOnlyList<string?>? names, Action<float>? onComplete = null) => RequestList(names, onComplete, sync: false);

    /// <summary>Requests immediate loads of every name; the callback hears the fraction of names finished, ending with 1.</summary>
    public static void Load(IReadOnlyList<string?>? names, Action<float>? onComplete = null) => RequestList(names, onComplete, sync: true);

    private static void RequestList(IReadOnlyList<string?>? names, Action<float>? onComplete, bool sync)
    {
        if (names == null || names.Count == 0)
        {
            onComplete?.Invoke(1f);
            return;
        }
        var done = 0;
        var total = names.Count;
        void Counted(float p)
        {
            if (p < 1f) return;
            done++;
            onComplete?.Invoke((float)done / total);
        }
        foreach (var n in names) Request(n, Counted, sync);
    }

    private static void Request(string? name, Action<float>? onComplete, bool sync)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            onComplete?.Invoke(1f);
            return;
        }
        if (!CheckName(name))
        {
            onComplete?.Invoke(1f);
            return;
        }
        name = name.ToLowerInvariant();

        // One entry per name: an entry taken in as someone's dependency (bundle, maybe no object) serves every later request.
        if (m_loaded.TryGetValue(name, out var entry) && (entry.o != null || entry.bundle != null))
        {
            entry.refCount++;
            m_loaded[name] = entry;
            onComplete?.Invoke(1f);
            Log(Util.Format("Asset <color=#00ddee>{0}</color> ref count changed to <b><color=#ffff00>{1}</color></b>.", name, entry.refCount));
            return;
        }

        var index = IndexOfLoader(name);
        if (index >= 0)
        {
            var loading = m_loading[index];
            loading.onComplete += onComplete;
            loading.refCount++;
            m_loading[index] = loading;
            return;
        }

        Log(sync ? "Loading asset <color=#00ddee>" + name + "</color> sync..." : "Loading asset <color=#00ddee>" + name + "</color>...");
        var loader = new Loader(name, onComplete, sync);
        if (!simulateMode)
        {
            var cycle = manifest.FindCycle(name);
            if (cycle != null)
            {
                // A load on a cycle would wait for itself; it ends as failed, and its dependencies are not requested.
                loader.m_failure = "dependency cycle [" + string.Join(" -> ", cycle) + "]";
                m_loading.Add(loader);
                return;
            }
        }
        m_loading.Add(loader);
        var dependencies = GetDependencies(name);
        if (dependencies == null) return;
        foreach (var d in dependencies) Request(d, null, sync);
    }

    /// <summary>Releases one hold; the last release unloads the bundle (keeping objects already taken) and releases its dependencies.</summary>
    public static void UnloadAsset(string? name)
    {
        if (name == null) return;
        name = name.ToLowerInvariant();
        // A missing dependency must not pin the bundle: only the entry itself is checked.
        if (!IsLoaded(name, checkDep: false)) return;
        var entry = m_loaded[name];
        entry.refCount--;
        m_loaded[name] = entry;
        Log(Util.Format("Asset <color=#00ddee>{0}</color> ref count changed to <b><color=#ffff00>{1}</color></b>.", name, entry.refCount));
        if (entry.refCount > 0) return;
        entry.bundle?.Unload(false);
        m_loaded.Remove(name);
        Log("Asset <color=#00ff00>" + name + "</color> unloaded.");
        var dependencies = GetDependencies(name);
        if (dependencies == null) return;
        foreach (var d in dependencies) UnloadAsset(d);
    }

    /// <summary>Unloads every bundle, destroying the objects taken from them.</summary>
    public static void UnloadAllAssets()
    {
        foreach (var entry in m_loaded.Values) entry.bundle?.Unload(true);
        m_loaded.Clear();
        Log("All assets unloaded!");
    }

    // ---- queries ----

    /// <summary>True when the name is loaded and, with <paramref name="checkDep"/>, every dependency is too.</summary>
    public static bool IsLoaded(string? name, bool checkDep = true)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        name = name.ToLowerInvariant();
        if (!m_loaded.ContainsKey(name)) return false;
        return !checkDep || DependenciesLoaded(name);
    }

    /// <summary>True while a load of the name is opening its bundle or waiting for its dependencies.</summary>
    public static bool IsLoading(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        var index = IndexOfLoader(name.ToLowerInvariant());
        return index >= 0 && m_loading[index].state < 3;
    }

    /// <summary>True when every dependency of the name is loaded (with its own dependencies); true when it has none.</summary>
    public static bool DependenciesLoaded(string? name)
    {
        var dependencies = GetDependencies(name);
        if (dependencies == null) return true;
        // The list is the whole closure already: checking each entry's own dependencies again would cost exponential time on a chain.
        foreach (var d in dependencies)
        {
            if (!IsLoaded(d, checkDep: false)) return false;
        }
        return true;
    }

    /// <summary>Every dependency of a bundle, direct and indirect; none for a blank name.</summary>
    public static List<string>? GetDependencies(string? name)
    {
        if (simulateMode) return onGetEditorDependencies?.Invoke(name ?? string.Empty);
        if (string.IsNullOrWhiteSpace(name)) return null;
        return manifest.GetAllDependencies(name.ToLowerInvariant()).ToList();
    }

    /// <summary>The object of a loaded bundle when it is a T (a fresh copy when <paramref name="clone"/>); none otherwise.</summary>
    public static T? GetAsset<T>(string? name, bool clone = false) where T : class
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (!m_loaded.TryGetValue(name.ToLowerInvariant(), out var entry)) return null;
        if (entry.o is not T t) return null;
        return clone ? (T)Copy(t) : t;
    }

    /// <summary>Visits the object of every loaded bundle that is a T, until the visitor answers false.</summary>
    public static void Foreach<T>(Func<T, bool>? visitor) where T : class
    {
        if (visitor == null) return;
        foreach (var entry in m_loaded.Values.ToArray())
        {
            if (entry.o is T t && !visitor(t)) return;
        }
    }

    // ---- per frame ----

    private static void UpdateLoads()
    {
        for (var i = m_loading.Count - 1; i >= 0; i--)
        {
            if (i >= m_loading.Count) continue;
            var loader = m_loading[i];
            var p = loader.Update();
            if (p >= 1f)
            {
                if (loader.o == null && loader.bundle == null)
                {
                    if (loader.m_failure != null) LogError("Load " + loader.asset + ": " + loader.m_failure + ".");
                    LogError("Load " + loader.asset + " failed...");
                }
                else
                {
                    m_loaded[loader.asset] = new Bundle { bundle = loader.bundle, o = loader.o, refCount = loader.refCount };
                    Log(Util.Format("Asset <color=#00ff00>{0}</color> loaded! refCount = <b><color=#ffff00>{1}</color></b>.", loader.asset, loader.refCount));
                }
                m_loading.RemoveAt(i);
            }
            else
            {
                m_loading[i] = loader;
            }
            Notify(loader.onComplete, p);
        }
    }

    private static void Notify(Action<float>? callback, float p)
    {
        if (callback == null) return;
        try
        {
            callback(p);
        }
        catch (Exception e)
        {
            Application.ReportException(e);
        }
    }

    // ---- helpers ----

    private static int IndexOfLoader(string name)
    {
        for (var i = 0; i < m_loading.Count; i++)
        {
            if (m_loading[i].asset == name) return i;
        }
        return -1;
    }

    /// <summary>True when a dependency will never arrive: neither loaded nor being loaded.</summary>
    private static string? MissingDependency(string name)
    {
        var dependencies = GetDependencies(name);
        if (dependencies == null) return null;
        foreach (var d in dependencies)
        {
            if (!m_loaded.ContainsKey(d) && IndexOfLoader(d) < 0) return d;
        }
        return null;
    }

    private static bool CheckName(string name)
    {
        var problem = AssetNames.Problem(name);
        if (problem == null) return true;
        Logger.Error("Asset name [" + AssetNames.Printable(name) + "] refused: " + problem + ".");
        return false;
    }

    private static object Copy(object o) => o switch
    {
        Node node => SceneManager.Instantiate(node),
        ICloneable c => c.Clone(),
        _ => s_memberwiseClone(o),
    };

    private static readonly Func<object, object> s_memberwiseClone =
        (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!);

    /// <summary>Suffix of a downloaded bundle that was set aside as damaged.</summary>
    public const string damagedSuffix = ".damaged";

    /// <summary>Moves a damaged downloaded bundle aside (to its name + ".damaged") and drops its line from the "cached" list, so the packaged copy serves and the next pass fetches it again; false when there was no such file.</summary>
    public static bool SetAsideDownload(string? name, string reason)
    {
        var path = GetPath(name, toLower: name != GetPlatform());
        if (path == null || !File.Exists(path)) return false;
        var fileName = Path.GetFileName(path);
        EngineLog.Failure(reason + ", set aside as [" + fileName + damagedSuffix + "]; the packaged copy is used.");
        try
        {
            if (DataPaths.IsInsideDataFolder(path)) File.Move(path, path + damagedSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Exception(e);
            try
            {
                File.Delete(path);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Logger.Exception(again);
            }
        }
        HashListFile.RemoveHashListLine(UpdateManager.cachedFile, fileName);
        return true;
    }

    /// <summary>True when a downloaded copy of the bundle lies in the download folder (the loader prefers it).</summary>
    public static bool IsDownloaded(string? name)
    {
        var path = GetPath(name);
        return path != null && File.Exists(path);
    }

    internal static void Log(string? message)
    {
        if (enableLog) Logger.Detail(message);
    }

    internal static void LogWarning(string? message)
    {
        if (enableLog) Logger.Warning(message);
    }

    internal static void LogError(string? message)
    {
        if (enableLog) Logger.Error(message);
    }

    /// <summary>The holders of a loaded name, 0 when it is not loaded.</summary>
    internal static int RefCountOf(string name) => m_loaded.TryGetValue(name.ToLowerInvariant(), out var entry) ? entry.refCount : 0;

    /// <summary>Loads in progress.</summary>
    internal static int loadingCount => m_loading.Count;

    /// <summary>Forgets every load, bundle and cached folder and platform; the platform can be replaced to test other platforms.</summary>
    internal static void ResetForTests(Func<string>? platformOverride = null)
    {
        foreach (var entry in m_loaded.Values) entry.bundle?.Unload(true);
        foreach (var loader in m_loading) loader.bundle?.Unload(true);
        AssetBundle.UnloadAllAssetBundles(true);
        m_loading.Clear();
        m_loaded.Clear();
        m_internalAssetList = null;
        m_internalHashMap = null;
        m_manifest = null;
        m_manifestDownloaded = false;
        m_platform = null;
        m_simulateMode = true;
        m_downloadPath = null;
        m_dataPath = null;
        HashListFile.ResetForTests();
        m_platformOverride = platformOverride;
        enableLog = true;
        onEditorLoad = null;
        onGetEditorPlatform = null;
        onGetEditorDependencies = null;
    }
}
