using System.Collections;
using System.Runtime.CompilerServices;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;
using Moxaro.Game.UI;
using SDKEvents;
using ZorvikU3DSDK.Event;

namespace ZorvikU3DSDK.Asset;

/// <summary>Loads assets by path out of the bundles of the download folder, with a reference-counted bundle registry, a time-limited object cache and an asynchronous queue.</summary>
/// <remarks>It forgets a bundle as soon as the downloader has replaced its file, so the next load sees the new one.</remarks>
public sealed class ResourcesManager : Manager<ResourcesManager>, IEventHandler<DownloadFileEvent>
{
    /// <summary>Deepest level of the synchronous dependency walk.</summary>
    public const int MAX_DEPENDENCY_DEEP = 6;

    /// <summary>Most bundle file opens of the asynchronous queue in flight.</summary>
    public const int MAX_REQUEST = 50;

    private static readonly ConditionalWeakTable<object, object> s_unloaded = new();

    /// <summary>Sprite atlases load from their low-definition path when set.</summary>
    public bool useSdAtlas;

    /// <summary>Loaded atlases.</summary>
    public readonly Dictionary<string, SpriteAtlas> loadedAtlasDict = new(StringComparer.Ordinal);

    /// <summary>Atlas folders in search order.</summary>
    public readonly List<string> atlasPrefixList = new() { "SpriteAtlas/" };

    /// <summary>Seconds before the bundles a synchronous load opened are released.</summary>
    public int bundleCacheDuration = 20;

    /// <summary>Age in seconds after which a cached object is dropped.</summary>
    public int objectCacheDuration = 120;

    /// <summary>When set, nothing expires and no release is scheduled.</summary>
    public bool alwaysCache;

    /// <summary>The object cache by normalised path.</summary>
    public readonly Dictionary<string, CacheObject> dicCacheObject = new(StringComparer.Ordinal);

    private int _requestRemain = MAX_REQUEST;
    private readonly List<AssetBundleAsyncLoader> _requestQueue = new();
    private readonly List<AssetBundleAsyncLoader> _currentLoadQueue = new();
    private readonly HashSet<AssetBundleAsyncLoader> _nonCompleteLoaderSet = new();
    private readonly Dictionary<string, AssetBundleAsyncLoader> _loaderCache = new(StringComparer.Ordinal);
    private readonly List<(float Due, List<string> Bundles)> _releases = new();
    private bool _isCurrentLoading;

    /// <summary>The bundle registry.</summary>
    public OnMemoryAssetBundleManager AssetBundleCache { get; private set; } = new();

    /// <summary>The clock of the caches, seconds since start-up.</summary>
    public static Func<float> Now { get; set; } = static () => Time.RealtimeSinceStartup;

    /// <summary>Bundle file opens of the queue in flight.</summary>
    public int RequestsInFlight => MAX_REQUEST - _requestRemain;

    /// <summary>True while the asynchronous queue has work.</summary>
    public bool IsLoading => _isCurrentLoading;

    /// <inheritdoc />
    protected override void InitImmediately()
    {
        EventManager.Instance.Subscribe<DownloadFileEvent>(this);
        AssetBundleCache = new OnMemoryAssetBundleManager();
        AssetBundleCache.onUnloaded += name =>
        {
            if (_loaderCache.TryGetValue(name, out var loader)) loader.OnBundleUnload();
        };
        var config = AssetConfigController.Instance;
        config.UseAssetBundle = true;
        BundleDecryption.SetKey(config.EnhancedEncryptionSecret);
    }

    /// <summary>Sets the SD switch.</summary>
    public void UseSDAtlas(bool useSd) => useSdAtlas = useSd;

    /// <summary>Whether the SD switch is on.</summary>
    public bool IsSdVariant => useSdAtlas;

    /// <summary>Sets the delay of the delayed bundle release.</summary>
    public void SetBundleCacheDuration(int seconds) => bundleCacheDuration = seconds;

    /// <summary>Sets the object cache's expiry age.</summary>
    public void SetObjectCacheDuration(int seconds) => objectCacheDuration = seconds;

    /// <summary>Turns expiry and delayed releases off or on.</summary>
    public void SetAlwaysCache(bool always) => alwaysCache = always;

    /// <summary>The cache key of a path: lower case, slashes only.</summary>
    public static string KeyOf(string name) => FilePathTools.NormalizePath(name).ToLowerInvariant();

    private static (string Bundle, string Asset) Split(string key)
    {
        var slash = key.LastIndexOf('/');
        return slash < 0 ? (".ab", key) : (key[..slash] + ".ab", key[(slash + 1)..]);
    }

    /// <summary>Loads the asset at a path from the object cache or its bundle (with dependencies); null when missing.</summary>
    public T? LoadResource<T>(string name, bool forceBundle = false, bool addToCache = true) where T : class
    {
        var key = KeyOf(name);
        if (dicCacheObject.TryGetValue(key, out var cached) && TryGetCoValue<T>(cached, out var hit)) return hit;
        if (!alwaysCache) TryClearCache();
        var (bundleName, assetName) = Split(key);
        var opened = new List<string>();
        var bundle = LoadBundle(bundleName, opened, 0);
        if (bundle == null)
        {
            DebugUtil.LogError("Asset not found at path:" + key);
            return null;
        }
        var asset = bundle.LoadAsset(assetName) as T;
        if (addToCache) dicCacheObject[key] = new CacheObject { obj = asset, time = Now() };
        if (!alwaysCache && opened.Count > 0) _releases.Add((Now() + bundleCacheDuration, opened));
        return asset;
    }

    /// <summary>Accepts a cache entry for T: a live T, a sprite with its texture, a text with its content.</summary>
    public bool TryGetCoValue<T>(CacheObject? entry, out T? value) where T : class
    {
        value = null;
        if (entry?.obj is not T typed || !IsLive(entry.obj)) return false;
        if (typed is Sprite sprite && (sprite.texture == null || !IsLive(sprite.texture))) return false;
        if (typed is TextAsset text && text.Bytes == null) return false;
        value = typed;
        return true;
    }

    private AssetBundle? LoadBundle(string bundleName, List<string> opened, int level)
    {
        if (level > MAX_DEPENDENCY_DEEP)
        {
            DebugUtil.LogWarning("{0}.LoadBundle, path = {1}, dependency stack reach max count({2}, check if its a bad bundle strategy or a dead code cycle!)",
                nameof(ResourcesManager), bundleName, MAX_DEPENDENCY_DEEP);
            return null;
        }
        var bundle = AssetBundleCache.GetAssetBundle(bundleName);
        var info = VersionManager.Instance.GetAssetBundleInfo(bundleName);
        if (bundle == null)
        {
            if (!AssetPaths.TryJoin(FilePathTools.persistentDataPath_Platform, bundleName, out var path) || !File.Exists(path)) return null;
            bundle = AssetBundle.LoadFromFile(path);
            if (bundle == null) return null;
            opened.Add(bundleName);
            if (string.IsNullOrEmpty(info.AssetBundleName)) info.AssetBundleName = bundleName;
            AssetBundleCache.AddAssetBundle(bundle, info);
        }
        foreach (var dep in info.DependenciesBundleNames ?? [])
        {
            if (!opened.Contains(dep)) LoadBundle(dep, opened, level + 1);
        }
        return bundle;
    }

    /// <summary>Drops cache entries older than the expiry age.</summary>
    public void TryClearCache()
    {
        var now = Now();
        foreach (var key in dicCacheObject.Keys.ToArray())
        {
            if (now - dicCacheObject[key].time > objectCacheDuration) dicCacheObject.Remove(key);
        }
    }

    /// <summary>Loads the asset asynchronously; <paramref name="OnFinished"/> runs once, with the asset or null (also when its bundle cannot be opened).</summary>
    public void LoadResourceAsync<T>(string name, Action<T?>? OnFinished) where T : class
    {
        var key = KeyOf(name);
        if (dicCacheObject.TryGetValue(key, out var cached) && cached.obj != null && IsLive(cached.obj))
        {
            OnFinished?.Invoke(cached.obj as T);
            return;
        }
        if (!alwaysCache) TryClearCache();
        var (bundleName, assetName) = Split(key);
        void Done(T? result)
        {
            dicCacheObject[key] = new CacheObject { obj = result, time = Now() };
            OnFinished?.Invoke(result);
        }
        var registered = AssetBundleCache.GetAssetBundle(bundleName);
        if (registered != null)
        {
            StartRoutine(LoadAsset<T>(registered, assetName, Done));
            return;
        }
        LoadAssetBundleAsync(bundleName, loader => StartRoutine(LoadAsset<T>(loader.Bundle, assetName, Done)));
    }

    private static IEnumerator LoadAsset<T>(AssetBundle? bundle, string assetName, Action<T?> done) where T : class
    {
        if (bundle == null || bundle.IsUnloaded)
        {
            DebugUtil.LogError("LoadFromAssetBundle error: null, bundle = null");
            done(null);
            yield break;
        }
        var request = bundle.LoadAssetAsync(assetName);
        while (!request.IsDone) yield return null;
        done(request.Asset as T);
    }

    /// <summary>Requests a bundle through the asynchronous queue; the handler runs once the loader is complete.</summary>
    public AssetBundleAsyncLoader LoadAssetBundleAsync(string path, LoaderCompleteHandler? handler)
    {
        var loader = CreateLoader(KeyOf(path));
        loader.onComplete += handler;
        _isCurrentLoading = true;
        _nonCompleteLoaderSet.Add(loader);
        return loader;
    }

    /// <summary>The loader of a bundle name, made once and kept.</summary>
    public AssetBundleAsyncLoader CreateLoader(string bundleName)
    {
        if (_loaderCache.TryGetValue(bundleName, out var loader)) return loader;
        var info = VersionManager.Instance.GetAssetBundleInfo(bundleName);
        if (string.IsNullOrEmpty(info.AssetBundleName)) DebugUtil.LogError("### abInfo Error: ###" + bundleName);
        loader = new AssetBundleAsyncLoader(this, bundleName, info);
        _loaderCache[bundleName] = loader;
        return loader;
    }

    internal void Enqueue(AssetBundleAsyncLoader loader)
    {
        _requestQueue.Add(loader);
        if (_requestRemain < 0) _requestRemain = 0;
    }

    internal void LoadComplete(AssetBundleAsyncLoader loader)
    {
        if (loader.TookSlot)
        {
            loader.TookSlot = false;
            _requestRemain++;
        }
        if (loader.Bundle != null && !loader.Bundle.IsUnloaded)
        {
            var info = loader.assetBundleInfo;
            if (string.IsNullOrEmpty(info.AssetBundleName)) info.AssetBundleName = loader.Name;
            if (!AssetBundleCache.CheckAssetBundleExists(info.AssetBundleName)) AssetBundleCache.AddAssetBundle(loader.Bundle, info);
        }
        _currentLoadQueue.Remove(loader);
        if (_currentLoadQueue.Count == 0 && _nonCompleteLoaderSet.Count == 0) _isCurrentLoading = false;
    }

    /// <summary>The per-frame work: due bundle releases, then the queue's new loaders and free slots.</summary>
    protected override void Update()
    {
        if (_releases.Count > 0)
        {
            var now = Now();
            for (var i = 0; i < _releases.Count;)
            {
                if (now < _releases[i].Due)
                {
                    i++;
                    continue;
                }
                var bundles = _releases[i].Bundles;
                _releases.RemoveAt(i);
                foreach (var name in bundles) AssetBundleCache.Unload(name, false);
            }
        }
        if (!_isCurrentLoading) return;
        if (_nonCompleteLoaderSet.Count > 0)
        {
            var fresh = _nonCompleteLoaderSet.ToList();
            _nonCompleteLoaderSet.Clear();
            _currentLoadQueue.AddRange(fresh);
            foreach (var loader in fresh) loader.Start();
        }
        while (_requestRemain > 0 && _requestQueue.Count > 0)
        {
            var loader = _requestQueue[0];
            _requestQueue.RemoveAt(0);
            if (loader.IsComplete) continue;
            loader.TookSlot = true;
            _requestRemain--;
            StartRoutine(loader.LoadFromCachedFile());
        }
        if (_currentLoadQueue.Count == 0 && _nonCompleteLoaderSet.Count == 0) _isCurrentLoading = false;
    }

    /// <summary>Drops a cached object (unloading it when <paramref name="free"/>) and releases one reference of its bundle.</summary>
    public void ReleaseRes(string path, bool free) => Release(path, free, spriteTexture: true);

    /// <summary>The same without the sprite-texture step.</summary>
    public void ReleaseAtlas(string path, bool free) => Release(path, free, spriteTexture: false);

    private void Release(string path, bool free, bool spriteTexture)
    {
        var key = FilePathTools.NormalizePath(path);
        if (dicCacheObject.Remove(key, out var entry) && free && entry.obj != null)
        {
            if (spriteTexture && entry.obj is Sprite sprite) Unload(sprite.texture);
            Unload(entry.obj);
        }
        AssetBundleCache.Unload(Split(key).Bundle, false);
    }

    /// <summary>Asks the engine to let go of everything unreferenced, then collects.</summary>
    public void UnLoadAllCache()
    {
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Empties the object cache and the registry; every bundle is unloaded keeping its objects.</summary>
    public void Clear()
    {
        dicCacheObject.Clear();
        AssetBundleCache.Clear();
    }

    /// <summary>A finished download forcibly releases the registered bundle of that name, so the next load opens the new file.</summary>
    public void OnNotify(DownloadFileEvent message)
    {
        if (message.stage != "finish" || message.name == null) return;
        AssetBundleCache.Unload(message.name, true);
    }

    /// <summary>Marks an engine object unloaded: the cache no longer hands it out.</summary>
    public static void Unload(object? obj)
    {
        if (obj == null) return;
        if (obj is Node node) SceneManager.Destroy(node);
        s_unloaded.AddOrUpdate(obj, obj);
    }

    /// <summary>True for an object neither destroyed nor unloaded.</summary>
    public static bool IsLive(object obj) => !s_unloaded.TryGetValue(obj, out _) && (obj is not Node node || node.IsAlive);

    /// <summary>Prefix family: the atlas under the first folder that holds it (".SD" appended with the SD switch on); null when none does.</summary>
    public SpriteAtlas? LoadSpriteAtlas(string name)
    {
        var working = useSdAtlas ? name + ".SD" : name;
        foreach (var prefix in atlasPrefixList)
        {
            var key = prefix + working;
            if (loadedAtlasDict.TryGetValue(key, out var remembered)) return remembered;
            var atlas = LoadResource<SpriteAtlas>(key, false, true);
            if (atlas == null) continue;
            loadedAtlasDict[key] = atlas;
            return atlas;
        }
        DebugUtil.LogError("SpriteAtlas " + working + " not found in " + string.Join(",", atlasPrefixList));
        return null;
    }

    /// <summary>Appends an atlas folder.</summary>
    public void AddAtlasPrefix(string prefix) => atlasPrefixList.Add(prefix);

    /// <summary>Prefix family: forgets the atlas in every folder, releasing nothing.</summary>
    public void UnloadSpriteAtlas(string name)
    {
        var working = useSdAtlas ? name + ".SD" : name;
        foreach (var prefix in atlasPrefixList) loadedAtlasDict.Remove(prefix + working);
    }

    /// <summary>Prefix family: forgets the atlas and releases its cached object and one bundle reference.</summary>
    public void UnloadSpriteAtlasImmediate(string name)
    {
        var working = useSdAtlas ? name + ".SD" : name;
        foreach (var prefix in atlasPrefixList)
        {
            var key = prefix + working;
            if (loadedAtlasDict.Remove(key)) ReleaseAtlas(key.ToLowerInvariant(), true);
        }
    }

    /// <summary>Prefix family: the named sprite of the atlas; null with an error line without the atlas.</summary>
    public Sprite? GetSprite(string atlasPath, string spriteName)
    {
        var atlas = LoadSpriteAtlas(atlasPath);
        if (atlas != null) return atlas.GetSprite(spriteName);
        DebugUtil.LogError("sprite load error:" + atlasPath + ":" + spriteName);
        return null;
    }

    private string? VariantPath(string atlasName)
    {
        var node = AtlasConfigController.Instance?.GetAtlasPath(atlasName);
        if (node == null)
        {
            DebugUtil.LogError("SpriteAtlas Path Error:" + atlasName);
            return null;
        }
        if (useSdAtlas) return node.SdPath;
        return FilePathTools.IsFileExists(BundleOfAtlasPath(node.HdPath, node.AtlasName)) ? node.HdPath : node.SdPath;
    }

    // The atlas's own name is cut off, not the name as passed: a name given with a folder would cut too much.
    private static string BundleOfAtlasPath(string path, string atlasName) =>
        (path.Length > atlasName.Length ? path[..^(atlasName.Length + 1)] : string.Empty).ToLowerInvariant() + ".ab";

    /// <summary>Variant family: the atlas at its HD or SD path, loaded on first use.</summary>
    public SpriteAtlas? LoadSpriteAtlasVariant(string atlasName)
    {
        if (loadedAtlasDict.TryGetValue(atlasName, out var remembered)) return remembered;
        var path = VariantPath(atlasName);
        var atlas = path == null ? null : LoadResource<SpriteAtlas>(path, false, true);
        if (atlas != null) loadedAtlasDict[atlasName] = atlas;
        else DebugUtil.LogError("SpriteAtlas not found: " + path);
        return atlas;
    }

    /// <summary>Variant family: the named sprite, or null; never throws.</summary>
    public Sprite? GetSpriteVariant(string atlasName, string spriteName)
    {
        try
        {
            var atlas = LoadSpriteAtlasVariant(atlasName);
            if (atlas == null)
            {
                DebugUtil.LogError("sprite load error:" + atlasName + ":" + spriteName);
                return null;
            }
            var sprite = atlas.GetSprite(spriteName);
            if (sprite == null) DebugUtil.LogError("sprite load error, atlas : " + atlasName + ", sprite name : " + spriteName);
            return sprite;
        }
        catch (Exception e)
        {
            DebugUtil.LogError(e.ToString());
            return null;
        }
    }

    /// <summary>Variant family: the bundle name of the atlas for the current switch.</summary>
    public string? GetNormalSpriteAtlasPath(string atlasName)
    {
        var node = AtlasConfigController.Instance?.GetAtlasPath(atlasName);
        if (node == null) return null;
        return BundleOfAtlasPath(useSdAtlas ? node.SdPath : node.HdPath, node.AtlasName);
    }

    /// <summary>Variant family: forgets the atlas and releases its cached object and one bundle reference.</summary>
    public void UnloadSpriteAtlasImmediateVariant(string atlasName)
    {
        loadedAtlasDict.Remove(atlasName);
        var bundle = GetNormalSpriteAtlasPath(atlasName);
        if (bundle == null) return;
        var node = AtlasConfigController.Instance?.GetAtlasPath(atlasName);
        ReleaseAtlas(bundle[..^3] + "/" + (node?.AtlasName ?? atlasName), true);
    }
}
