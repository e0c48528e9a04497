using System.Collections;
using Moxaro.Engine.Assets;

namespace ZorvikU3DSDK.Asset;

/// <summary>Loads one bundle through the asynchronous queue after the dependencies it waits for; one per bundle name.</summary>
public class AssetBundleAsyncLoader
{
    /// <summary>Called, then cleared, when the loader completes.</summary>
    public LoaderCompleteHandler? onComplete;

    /// <summary>The bundle's record, copied in.</summary>
    public AssetBundleInfo assetBundleInfo;

    /// <summary>Where the loader stands.</summary>
    public LoadState state = LoadState.State_None;

    /// <summary>Loaders of the dependencies that were not registered.</summary>
    public List<AssetBundleAsyncLoader>? depLoaders;

    private readonly ResourcesManager _manager;
    private int _currentLoadingDepCount;
    private AssetBundle? _bundle;
    private bool _hasError;
    private bool _depsBuilt;

    /// <summary>A loader for the bundle name with its record.</summary>
    public AssetBundleAsyncLoader(ResourcesManager manager, string name, AssetBundleInfo info)
    {
        _manager = manager;
        Name = name;
        assetBundleInfo = info;
    }

    /// <summary>The bundle name the loader was made for.</summary>
    public string Name { get; }

    /// <summary>The bundle once opened; may stay null.</summary>
    public AssetBundle? Bundle => _bundle;

    /// <summary>True once failed or complete.</summary>
    public bool IsComplete => state is LoadState.State_Error or LoadState.State_Complete;

    internal bool TookSlot { get; set; }

    /// <summary>Starts or re-reports the loader by its state.</summary>
    public void Start()
    {
        if (_hasError)
        {
            Error();
            return;
        }
        switch (state)
        {
            case LoadState.State_None:
                state = LoadState.State_Loading;
                LoadDepends();
                break;
            case LoadState.State_Error:
                Error();
                break;
            case LoadState.State_Complete:
                Complete();
                break;
        }
    }

    /// <summary>Returns the loader to its first state once its bundle has been released, so a later request opens the file again.</summary>
    public void OnBundleUnload()
    {
        if (state == LoadState.State_Loading) return;
        state = LoadState.State_None;
        _bundle = null;
        _depsBuilt = false;
        depLoaders = null;
    }

    private void LoadDepends()
    {
        if (!_depsBuilt)
        {
            _depsBuilt = true;
            var names = assetBundleInfo.DependenciesBundleNames;
            if (names is { Length: > 0 })
            {
                depLoaders = new List<AssetBundleAsyncLoader>();
                foreach (var name in names)
                {
                    if (_manager.AssetBundleCache.GetAssetBundle(name) != null) continue;
                    depLoaders.Add(_manager.CreateLoader(name));
                }
            }
        }
        var pending = new List<AssetBundleAsyncLoader>();
        foreach (var dep in depLoaders ?? [])
        {
            // A dependency that already waits on this loader is part of a cycle; waiting on it would wait forever.
            if (dep.IsComplete || dep == this || dep.WaitsOn(this, new HashSet<AssetBundleAsyncLoader>())) continue;
            pending.Add(dep);
        }
        _currentLoadingDepCount = pending.Count;
        foreach (var dep in pending)
        {
            dep.onComplete += OnDepComplete;
            dep.Start();
        }
        if (_currentLoadingDepCount <= 0) _manager.Enqueue(this);
    }

    private bool WaitsOn(AssetBundleAsyncLoader target, HashSet<AssetBundleAsyncLoader> visited)
    {
        if (state != LoadState.State_Loading) return false;
        foreach (var dep in depLoaders ?? [])
        {
            if (dep.IsComplete) continue;
            if (dep == target) return true;
            if (visited.Add(dep) && dep.WaitsOn(target, visited)) return true;
        }
        return false;
    }

    private void OnDepComplete(AssetBundleAsyncLoader _)
    {
        _currentLoadingDepCount--;
        if (_currentLoadingDepCount == 0 && state == LoadState.State_Loading) _manager.Enqueue(this);
    }

    /// <summary>The routine that opens the bundle file from the download folder, then completes.</summary>
    public virtual IEnumerator LoadFromCachedFile()
    {
        if (_hasError) yield break;
        var name = assetBundleInfo.AssetBundleName ?? Name;
        if (AssetPaths.TryJoin(FilePathTools.persistentDataPath_Platform, name, out var path) && File.Exists(path))
        {
            var request = AssetBundle.LoadFromFileAsync(path);
            while (!request.IsDone) yield return null;
            _bundle = request.AssetBundle;
        }
        Complete();
    }

    private void Complete()
    {
        state = LoadState.State_Complete;
        var callbacks = onComplete;
        onComplete = null;
        callbacks?.Invoke(this);
        _manager.LoadComplete(this);
    }

    private void Error()
    {
        state = LoadState.State_Error;
        _hasError = true;
        var callbacks = onComplete;
        onComplete = null;
        callbacks?.Invoke(this);
        DebugUtil.LogError("### Cant load AB : " + Name + " ###");
        _manager.LoadComplete(this);
    }
}
