namespace Moxaro.Engine.Scene;

/// <summary>Templates built into the application, looked up by name.</summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<Node>> s_factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Node> s_loaded = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> s_assets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, WeakReference<Node>> s_released = new(StringComparer.Ordinal);

    /// <summary>Registers a template builder under a name; the template is built on first load.</summary>
    public static void Register(string name, Func<Node> factory)
    {
        s_factories[name] = factory;
        s_loaded.Remove(name);
        s_released.Remove(name);
    }

    /// <summary>Registers a non-node asset (settings, text) under a name.</summary>
    public static void RegisterAsset(string name, object asset) => s_assets[name] = asset;

    /// <summary>The template of that name, or null when none is registered.</summary>
    public static Node? Load(string name)
    {
        if (s_loaded.TryGetValue(name, out var node) && node.IsAlive) return node;
        if (s_released.Remove(name, out var weak) && weak.TryGetTarget(out var held) && held.IsAlive && s_factories.ContainsKey(name))
        {
            s_loaded[name] = held;
            return held;
        }
        if (!s_factories.TryGetValue(name, out var factory)) return null;
        node = factory();
        s_loaded[name] = node;
        return node;
    }

    /// <summary>The asset of that name and type, or null.</summary>
    public static T? LoadAsset<T>(string name) where T : class =>
        s_assets.TryGetValue(name, out var a) ? a as T : null;

    /// <summary>Lets go of every cached template and every object taken from an open bundle, so what nothing holds can be collected; a later load
    /// gives the same object while someone still holds it, else builds or decodes it again. Returns how many cached objects were let go.</summary>
    public static int UnloadUnusedAssets()
    {
        var n = 0;
        foreach (var (name, node) in s_loaded)
        {
            if (node.IsAlive) s_released[name] = new WeakReference<Node>(node);
            n++;
        }
        s_loaded.Clear();
        foreach (var bundle in Assets.AssetBundle.AllOpen) n += bundle.ReleaseTaken();
        return n;
    }

    /// <summary>Forgets every registration; for tests.</summary>
    public static void Clear()
    {
        s_factories.Clear();
        s_loaded.Clear();
        s_released.Clear();
        s_assets.Clear();
    }
}
