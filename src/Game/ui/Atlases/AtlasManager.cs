using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>Answers the engine's late-binding atlas requests: loads an atlas's bundle on demand and hands the atlas back.</summary>
/// <remarks>Requests for an atlas whose load is under way join that load, so two images asking in one frame cost one bundle load.</remarks>
public sealed class AtlasManager : SingletonBehaviour<AtlasManager>
{
    private static readonly Dictionary<string, SpriteAtlas> m_loadedAtlas = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Action<SpriteAtlas?>?>> m_pending = new(StringComparer.Ordinal);

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        SpriteAtlasManager.atlasRequested -= OnAtlasRequested;
        SpriteAtlasManager.atlasRequested += OnAtlasRequested;
    }

    /// <summary>Loads an atlas by name and hands it (or none) to <paramref name="onComplete"/>.</summary>
    public static void LoadAtlas(string? name, Action<SpriteAtlas?>? onComplete) => OnAtlasRequested(name, onComplete);

    /// <summary>The handler of the engine's atlas request: a known atlas at once, else after its bundle has loaded.</summary>
    public static void OnAtlasRequested(string? name, Action<SpriteAtlas?>? callback)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Logger.Error("Failed to load atlas, atlas is null or empty.");
            callback?.Invoke(null);
            return;
        }
        if (m_loadedAtlas.TryGetValue(name, out var known))
        {
            callback?.Invoke(known);
            return;
        }
        var loaded = GetLoadedAtlas(name);
        if (loaded != null)
        {
            callback?.Invoke(loaded);
            return;
        }
        if (m_pending.TryGetValue(name, out var waiting))
        {
            waiting.Add(callback);
            return;
        }
        m_pending[name] = new List<Action<SpriteAtlas?>?> { callback };
        UIAssets.load(name, p =>
        {
            if (p < 1f) return;
            var atlas = GetLoadedAtlas(name);
            if (atlas != null)
            {
                if (!m_loadedAtlas.ContainsKey(name)) Logger.Detail("Load atlas <color=#eeffaa>[" + name + "]</color> complete!");
                m_loadedAtlas[name] = atlas;
            }
            else
            {
                Logger.Error("Failed to load atlas <color=#ddff22[" + name + "].");
            }
            if (!m_pending.Remove(name, out var callbacks)) return;
            foreach (var cb in callbacks) cb?.Invoke(atlas);
        });
    }

    /// <summary>The loader's loaded object of that name when it is a sprite atlas (no copy), or none.</summary>
    public static SpriteAtlas? GetLoadedAtlas(string? name) => string.IsNullOrWhiteSpace(name) ? null : UIAssets.get(name) as SpriteAtlas;

    /// <summary>Every sprite atlas among the loader's loaded objects, in the loader's order.</summary>
    public static List<SpriteAtlas> GetAllLoadedAtlas()
    {
        var list = new List<SpriteAtlas>();
        AssetManager.Foreach<SpriteAtlas>(a =>
        {
            list.Add(a);
            return true;
        });
        return list;
    }

    /// <summary>True when the manager holds the atlas loaded.</summary>
    internal static bool IsLoaded(string? name) => name != null && m_loadedAtlas.ContainsKey(name);

    /// <summary>The atlas the manager holds under a name, or none.</summary>
    internal static SpriteAtlas? Loaded(string? name) => name != null && m_loadedAtlas.TryGetValue(name, out var a) ? a : null;

    /// <summary>Forgets every atlas and pending request; for tests.</summary>
    internal static void ResetStatics()
    {
        m_loadedAtlas.Clear();
        m_pending.Clear();
        SpriteAtlasManager.atlasRequested -= OnAtlasRequested;
    }
}
