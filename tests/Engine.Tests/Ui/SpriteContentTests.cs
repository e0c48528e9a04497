/*
 * Checks the generated sprite atlases: the half-scale build must match the full one and come out
 * the same twice, and sprites the game asks for by name must exist. SpriteGenerator.Build returns
 * the JSON of each atlas by name, and Decode turns one into a SpriteAtlas by way of a bundle in
 * memory. The configuration test also reads a file from the repository, which RepoRoot finds on
 * disk.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Moxaro.ContentBuild.Sprites;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Tests.Ui;

public sealed class SpriteContentTests
{
    /// <summary>
    /// Built on first use and shared by the tests, since xUnit makes a new instance for each; treat
    /// the dictionary as read-only.
    /// </summary>
    private static readonly Lazy<Dictionary<string, string>> s_full = new(() => SpriteGenerator.Build(1f));

    // Through a real bundle, the way the game takes it.
    private static SpriteAtlas Decode(string json)
    {
        var bytes = new BundleWriter("atlas").Add("atlas", AssetKind.Settings, System.Text.Encoding.UTF8.GetBytes(json)).ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        try
        {
            return bundle.LoadAsset<SpriteAtlas>("atlas") ?? throw new InvalidDataException("the bundle holds no atlas");
        }
        finally
        {
            // Passing false closes the bundle but keeps the atlas, which callers go on reading. It
            // sits in a finally so that a failed load also closes the bundle before the next
            // Decode opens another of the same name.
            bundle.Unload(false);
        }
    }

    [Fact]
    public void HalfDefinitionAtlasesHoldTheSameSpritesAtTheSameSizeAndBuildTheSameEveryTime()
    {
        var half = SpriteGenerator.Build(0.5f);
        Assert.Equal(half, SpriteGenerator.Build(0.5f));
        foreach (var name in SpriteCatalog.Atlases)
        {
            var hd = Decode(s_full.Value[name]);
            var sd = Decode(half[name]);
            // Half the pixels at half the pixels per unit is what keeps the native sizes equal.
            Assert.Equal((100f, 50f), (hd.pixelsPerUnit, sd.pixelsPerUnit));
            // The sequences are compared in order, so both builds must also list their sprites in
            // the same order.
            Assert.Equal(hd.GetSprites().Select(s => s.name), sd.GetSprites().Select(s => s.name));
            foreach (var s in hd.GetSprites())
            {
                var small = sd.GetSprite(s.name)!;
                // At 50 pixels per unit one pixel counts for two native units, so rounding to
                // whole pixels can shift a size: 25 becomes 12 or 13 pixels, which is 24 or 26.
                Assert.InRange(Math.Abs(s.nativeSize.X - small.nativeSize.X), 0, 2);
                Assert.InRange(Math.Abs(s.nativeBorder.X - small.nativeBorder.X), 0, 2);
                Assert.True(s.textureRect.xMax <= hd.width && s.textureRect.yMax <= hd.height, $"{s.name} lies outside its page");
            }
        }
        var frames = Decode(s_full.Value[SpriteCatalog.FrameAtlas]);
        Assert.Equal(new System.Numerics.Vector4(56), frames.GetSprite("Frame_Panel")!.border);
        Assert.Equal(new System.Numerics.Vector2(192, 192), frames.GetSprite("Frame_Panel")!.nativeSize);
    }

    [Fact]
    public void EverySpriteTheConfigurationAndTheScreensNameIsInTheCommonAtlas()
    {
        var common = Decode(s_full.Value[SpriteCatalog.CommonAtlas]);
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "content", "config_game.json")));
        var names = new List<string> { "Common_Heart_icon", "Common_infiniteHeart_icon", "ShopUI_ShopIcon1", "PiggyBank_Anim_StateNormal_Complete_1", "Common_Loading_icon" };
        foreach (var row in config.RootElement.GetProperty("items").EnumerateArray())
        {
            names.Add(row.GetProperty("sprite").GetString()!);
            names.Add(row.GetProperty("spriteHD").GetString()!);
        }
        foreach (var table in new[] { "goods", "shop" })
        {
            foreach (var row in config.RootElement.GetProperty(table).EnumerateArray())
            {
                var icon = row.GetProperty("icon").GetString();
                // Goods and shop rows may leave the icon empty or null, but the property itself
                // must be there, or GetProperty throws.
                if (!string.IsNullOrEmpty(icon)) names.Add(icon);
            }
        }
        // Gathers the missing names first so that one failure lists them all.
        var missing = names.Distinct().Where(n => common.GetSprite(n) == null).ToList();
        Assert.True(missing.Count == 0, "missing sprites: " + string.Join(", ", missing));
        // The larger item icons really are larger.
        Assert.True(common.GetSprite("Common_Coin_icon_hd")!.nativeSize.X > common.GetSprite("Common_Coin_icon")!.nativeSize.X);
    }

    /// <summary>
    /// The compiler fills in the path of this source, so call it without an argument.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string source = "")
    {
        // The build output folder is tried first; the source folder helps when the output lies
        // outside the repository. Each walk goes up until a folder has no parent.
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(source) ?? string.Empty })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Moxaro.sln"))) return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("No folder holding Moxaro.sln above " + AppContext.BaseDirectory);
    }
}
