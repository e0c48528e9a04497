namespace Moxaro.Game.UI;

/// <summary>Where window templates and atlases come from: the asset loader, or a stand-in that a test installs.</summary>
internal static class UIAssets
{
    /// <summary>Requests an asset by name; the callback hears progress and exactly one 1.</summary>
    public static Action<string, Action<float>?> load = AssetManager.LoadAsset;

    /// <summary>The loaded object of a name, or null.</summary>
    public static Func<string, object?> get = static name => AssetManager.GetAsset<object>(name);

    /// <summary>A new instance of a loaded template, or null.</summary>
    public static Func<string, Node?> instantiate = static name => AssetManager.GetAsset<Node>(name, clone: true);

    /// <summary>Lets go of one hold on an asset.</summary>
    public static Action<string> release = AssetManager.UnloadAsset;

    /// <summary>Puts the asset loader back.</summary>
    public static void Reset()
    {
        load = AssetManager.LoadAsset;
        get = static name => AssetManager.GetAsset<object>(name);
        instantiate = static name => AssetManager.GetAsset<Node>(name, clone: true);
        release = AssetManager.UnloadAsset;
    }
}
