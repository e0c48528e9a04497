namespace Moxaro.Engine.Ui;

/// <summary>Late binding of sprite atlases: a sprite reference to an atlas not yet present asks the game for it by name.</summary>
public static class SpriteAtlasManager
{
    private static readonly Dictionary<string, SpriteAtlas> s_registered = new(StringComparer.Ordinal);

    /// <summary>Raised with an atlas name and the callback that takes the atlas (or null) when a sprite needs an atlas that is not registered.</summary>
    public static event Action<string, Action<SpriteAtlas?>>? atlasRequested;

    /// <summary>Raised when an atlas has been registered.</summary>
    public static event Action<SpriteAtlas>? atlasRegistered;

    /// <summary>Makes an atlas available to sprite references by name.</summary>
    public static void Register(SpriteAtlas atlas)
    {
        s_registered[atlas.name] = atlas;
        atlasRegistered?.Invoke(atlas);
    }

    /// <summary>The registered atlas of that name, or null.</summary>
    public static SpriteAtlas? Get(string? name) => name != null && s_registered.TryGetValue(name, out var a) ? a : null;

    /// <summary>Answers with a registered atlas at once, else asks the handler of <see cref="atlasRequested"/>; null when nobody answers.</summary>
    public static void Request(string name, Action<SpriteAtlas?> callback)
    {
        var known = Get(name);
        if (known != null)
        {
            callback(known);
            return;
        }
        var handler = atlasRequested;
        if (handler == null)
        {
            callback(null);
            return;
        }
        handler(name, atlas =>
        {
            if (atlas != null && Get(atlas.name) == null) Register(atlas);
            callback(atlas);
        });
    }

    /// <summary>Forgets every registration and handler; for tests.</summary>
    public static void Reset()
    {
        s_registered.Clear();
        atlasRequested = null;
        atlasRegistered = null;
    }
}
