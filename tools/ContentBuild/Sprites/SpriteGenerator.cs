using System.Numerics;
using System.Text;
using System.Text.Json;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Ui;

namespace Moxaro.ContentBuild.Sprites;

/// <summary>Draws every sprite of <see cref="SpriteCatalog"/> and packs each atlas twice: full definition into the bundle of the atlas's
/// name, half definition into the same name with "_sd"; plus the table of both variants' paths.</summary>
public sealed class SpriteGenerator : IContentGenerator
{
    /// <summary>Suffix of the half-definition bundles.</summary>
    public const string SdSuffix = "_sd";

    /// <summary>The bundle (and object) carrying the table of atlas variants.</summary>
    public const string TableBundle = "atlasconfigcontroller";

    /// <inheritdoc />
    public string Name => "sprites";

    /// <inheritdoc />
    public void Generate(ContentContext context)
    {
        foreach (var (variant, scale) in new[] { ("Hd", 1f), ("Sd", 0.5f) })
        {
            var pages = Build(scale);
            foreach (var atlas in SpriteCatalog.Atlases)
            {
                var bundle = atlas.ToLowerInvariant() + (variant == "Sd" ? SdSuffix : string.Empty);
                context.AddBundle(bundle, $"sprites ({atlas}, {variant})")?.Add(bundle, AssetKind.Settings, Encoding.UTF8.GetBytes(pages[atlas]));
            }
        }
        context.AddBundle(TableBundle, "sprites (atlas table)")?.Add(TableBundle, AssetKind.Settings, Encoding.UTF8.GetBytes(TableJson()));
        context.Info($"Sprites: {SpriteCatalog.All.Count} sprites in {SpriteCatalog.Atlases.Length} atlases, full and half definition.");
    }

    /// <summary>The settings JSON of every atlas at a scale (1 full, 0.5 half definition), by atlas name.</summary>
    public static Dictionary<string, string> Build(float scale)
    {
        var defs = SpriteCatalog.All;
        var painted = new Painter[defs.Count];
        Parallel.For(0, defs.Count, i =>
        {
            var d = defs[i];
            var g = new Painter(d.Width, d.Height, scale * d.ArtScale);
            d.Draw(g);
            painted[i] = g;
        });
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var atlas in SpriteCatalog.Atlases)
        {
            var members = Enumerable.Range(0, defs.Count).Where(i => defs[i].Atlas == atlas).ToArray();
            var (png, width, height, table) = Page(members.Select(i => (defs[i], painted[i])).ToList(), scale);
            result[atlas] = SpriteAtlas.ToSettingsJson(atlas, width, height, 100f * scale, png, table);
        }
        return result;
    }

    /// <summary>Packs painted sprites onto one page: the PNG, its size and the sprite table in pixels.</summary>
    public static (byte[] Png, int Width, int Height, List<SpriteRecord> Table) Page(IReadOnlyList<(SpriteDef Def, Painter Art)> sprites, float scale)
    {
        var (width, height, places) = AtlasPacker.Pack(sprites.Select(s => (s.Art.Width, s.Art.Height)).ToList());
        var page = new byte[width * height * 4];
        var table = new List<SpriteRecord>();
        for (var i = 0; i < sprites.Count; i++)
        {
            var (def, art) = sprites[i];
            var (px, py) = places[i];
            var rgba = art.ToRgba();
            for (var y = 0; y < art.Height; y++) Buffer.BlockCopy(rgba, y * art.Width * 4, page, ((py + y) * width + px) * 4, art.Width * 4);
            var k = scale * def.ArtScale;
            table.Add(new SpriteRecord
            {
                name = def.Name,
                x = px,
                y = py,
                w = art.Width,
                h = art.Height,
                border = new Vector4(MathF.Round(def.Border.X * k), MathF.Round(def.Border.Y * k), MathF.Round(def.Border.Z * k), MathF.Round(def.Border.W * k)),
            });
        }
        AtlasPacker.Bleed(page, width, height);
        table.Sort(static (a, b) => string.CompareOrdinal(a.name, b.name));
        return (Png.Encode(width, height, page), width, height, table);
    }

    /// <summary>The table of atlas variants as the game's settings object reads it.</summary>
    public static string TableJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("type", "AtlasConfigController");
            w.WriteStartObject("values");
            w.WriteStartArray("AtlasPathNodeList");
            foreach (var atlas in SpriteCatalog.Atlases)
            {
                w.WriteStartObject();
                w.WriteString("AtlasName", atlas);
                w.WriteString("HdPath", "SpriteAtlas/Hd/" + atlas);
                w.WriteString("SdPath", "SpriteAtlas/Sd/" + atlas);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
