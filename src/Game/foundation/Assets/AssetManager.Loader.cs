using Moxaro.Engine.Assets;

namespace Moxaro.Game.Foundation;

public sealed partial class AssetManager
{
    /// <summary>One load in progress; a value copied out of the list, advanced and written back.</summary>
    private struct Loader
    {
        public string asset;
        public int state;
        public Action<float>? onComplete;
        public AssetBundleCreateRequest? create;
        public AssetBundleRequest? load;
        public object? o;
        public AssetBundle? bundle;
        public int refCount;
        public bool sync;
        public string? m_assetName;

        /// <summary>Why the load cannot succeed, set when it is refused or a dependency will never arrive.</summary>
        public string? m_failure;

        public Loader(string name, Action<float>? callback, bool immediate)
        {
            asset = name;
            state = 0;
            onComplete = callback;
            create = null;
            load = null;
            o = null;
            bundle = null;
            refCount = 1;
            sync = immediate;
            m_assetName = null;
            m_failure = null;
        }

        /// <summary>Ends the load now.</summary>
        public float Complete()
        {
            state = 4;
            return 1f;
        }

        /// <summary>Advances the load one step; the progress runs 0 to 0.49 while the bundle opens, holds 0.49 while dependencies load, runs to 0.99 while the object loads and ends with 1.</summary>
        public float Update()
        {
            if (simulateMode)
            {
                o = onEditorLoad?.Invoke(asset);
                return Complete();
            }
            if (m_failure != null) return Complete();
            if (state == 0)
            {
                if (sync) OpenNow();
                else StartOpen();
            }
            if (state == 1)
            {
                if (create == null) return Complete();
                if (!create.IsDone) return create.Progress * 0.49f;
                bundle = create.AssetBundle;
                var opened = create.Path;
                create = null;
                if (bundle == null && opened == GetPath(asset))
                {
                    // A damaged download must not fail this load nor every later one: the packaged copy opens instead.
                    SetAsideDownload(asset, "Load bundle from downloaded file [" + opened + "] failed");
                    var packaged = GetPath(asset, stream: true);
                    if (packaged != null) create = AssetBundle.LoadFromFileAsync(packaged);
                    return 0f;
                }
                state = 2;
            }
            if (state == 2)
            {
                if (bundle == null) return Complete();
                if (!DependenciesLoaded(asset))
                {
                    var missing = MissingDependency(asset);
                    if (missing == null) return 0.49f;
                    // The dependency failed or was released meanwhile: waiting would never end.
                    m_failure = "dependency [" + missing + "] is not available";
                    bundle.Unload(true);
                    bundle = null;
                    return Complete();
                }
                m_assetName = ObjectName(bundle, asset);
                if (sync)
                {
                    o = bundle.LoadAsset(m_assetName);
                    return Complete();
                }
                load = bundle.LoadAssetAsync(m_assetName);
                state = 3;
            }
            if (state == 3)
            {
                if (load == null) return Complete();
                if (!load.IsDone) return 0.49f + load.Progress * 0.5f;
                o = load.Asset;
                load = null;
                if (o == null) LogError("Load asset <color=#ffffff>[" + m_assetName + "]</color> from bundle <color=#ffffff>[" + asset + "]</color> failed.");
            }
            return Complete();
        }

        private void OpenNow()
        {
            var downloaded = GetPath(asset);
            if (downloaded != null && File.Exists(downloaded))
            {
                bundle = AssetBundle.LoadFromFile(downloaded);
                if (bundle == null) SetAsideDownload(asset, "Load bundle from downloaded file [" + downloaded + "] failed");
            }
            if (bundle == null)
            {
                var packaged = GetPath(asset, stream: true);
                if (packaged != null) bundle = AssetBundle.LoadFromFile(packaged);
            }
            state = 2;
            create = null;
        }

        private void StartOpen()
        {
            var downloaded = GetPath(asset);
            if (downloaded != null && File.Exists(downloaded)) create = AssetBundle.LoadFromFileAsync(downloaded);
            if (create == null)
            {
                var packaged = GetPath(asset, stream: true);
                if (packaged != null) create = AssetBundle.LoadFromFileAsync(packaged);
            }
            state = 1;
        }

        /// <summary>The object a bundle is asked for: its own name when it holds that, else the part after the first "_", else the whole name.</summary>
        internal static string ObjectName(AssetBundle bundle, string name)
        {
            if (bundle.Contains(name)) return name;
            var cut = name.IndexOf('_');
            return cut < 0 || cut == name.Length - 1 ? name : name[(cut + 1)..];
        }
    }
}
