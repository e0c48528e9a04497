using System.Globalization;
using System.Text.Json;

namespace Moxaro.Engine.Ui;

/// <summary>A named set of sprites packed into one page, looked up by sprite name.</summary>
/// <remarks>As a settings asset it carries its sprite table and its page (PNG, base 64); the sprites are made on first look-up.</remarks>
public sealed class SpriteAtlas
{
    private Dictionary<string, Sprite>? _lookup;

    /// <summary>The atlas's name.</summary>
    public string name = string.Empty;

    /// <summary>Page width in pixels.</summary>
    public int width;

    /// <summary>Page height in pixels.</summary>
    public int height;

    /// <summary>Page pixels per 100 canvas units of native size.</summary>
    public float pixelsPerUnit = 100f;

    /// <summary>The page as PNG bytes in base 64.</summary>
    public string png = string.Empty;

    /// <summary>The sprite table.</summary>
    public List<SpriteRecord> sprites = new();

    /// <summary>An empty atlas, for settings assets.</summary>
    public SpriteAtlas()
    {
    }

    /// <summary>An empty atlas of that name, to fill with <see cref="Add"/>.</summary>
    public SpriteAtlas(string name) => this.name = name;

    /// <summary>The number of sprites.</summary>
    public int spriteCount => Lookup().Count;

    /// <summary>Adds or replaces a sprite.</summary>
    public void Add(Sprite sprite) => Lookup()[sprite.name] = sprite;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string? spriteName) =>
        !string.IsNullOrEmpty(spriteName) && Lookup().TryGetValue(spriteName, out var s) ? s : null;

    /// <summary>True when the atlas holds a sprite of that name.</summary>
    public bool CanBindTo(string? spriteName) => GetSprite(spriteName) != null;

    /// <summary>Every sprite, in name order.</summary>
    public IReadOnlyList<Sprite> GetSprites()
    {
        var list = new List<Sprite>(Lookup().Values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.name, b.name));
        return list;
    }

    private Dictionary<string, Sprite> Lookup()
    {
        if (_lookup != null) return _lookup;
        _lookup = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (sprites.Count == 0) return _lookup;
        byte[]? bytes = null;
        if (png.Length > 0)
        {
            try
            {
                bytes = Convert.FromBase64String(png);
            }
            catch (FormatException)
            {
                Diagnostics.EngineLog.Error($"The page of the atlas '{name}' is not valid base 64.");
            }
        }
        var texture = new Texture2D(name, width, height, bytes);
        foreach (var r in sprites)
        {
            _lookup[r.name] = new Sprite(r.name, texture, new Rect(r.x, r.y, r.w, r.h), r.border, pixelsPerUnit, r.pivot);
        }
        return _lookup;
    }

    /// <summary>The settings JSON of an atlas page, as bundles store it.</summary>
    public static string ToSettingsJson(string name, int width, int height, float pixelsPerUnit, byte[] png, IEnumerable<SpriteRecord> table)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteString("type", nameof(SpriteAtlas));
            w.WriteStartObject("values");
            w.WriteString("name", name);
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteNumber("pixelsPerUnit", pixelsPerUnit);
            w.WriteStartArray("sprites");
            foreach (var r in table)
            {
                w.WriteStartObject();
                w.WriteString("name", r.name);
                w.WriteNumber("x", r.x);
                w.WriteNumber("y", r.y);
                w.WriteNumber("w", r.w);
                w.WriteNumber("h", r.h);
                w.WriteStartArray("border");
                w.WriteNumberValue(r.border.X);
                w.WriteNumberValue(r.border.Y);
                w.WriteNumberValue(r.border.Z);
                w.WriteNumberValue(r.border.W);
                w.WriteEndArray();
                w.WriteStartArray("pivot");
                w.WriteNumberValue(r.pivot.X);
                w.WriteNumberValue(r.pivot.Y);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("png", Convert.ToBase64String(png));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <inheritdoc />
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{name} ({spriteCount} sprites)");
}
