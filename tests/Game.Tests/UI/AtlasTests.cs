/*
 * Checks how sprites reach UI images from atlases that load late, and how atlas names map to
 * paths. The constructor holds back the loader's answers and adds an AtlasManager; a test then
 * asks through UIAtlas, SetAtlas or BindSprite and releases the atlas with Deliver, which lets it
 * look at the image before and after the load. The last two tests need no loader: they run
 * AtlasConfigController on a hand-made node list and on a temporary folder.
 */
using Moxaro.Engine.Scene;
using System.Numerics;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI;

public sealed class AtlasTests : IDisposable
{
    private readonly UiTestScope _ui = new();

    public AtlasTests()
    {
        // Requests stay pending until Deliver is called. Tests that don't care about the wait set
        // this back to true before they ask.
        _ui.AnswerAtOnce = false;
        _ui.Provide("CommonAtlas", () => Atlas("CommonAtlas", "Coin", "Heart"));
        new Node("Services").AddComponent<AtlasManager>();
    }

    public void Dispose() => _ui.Dispose();

    private static SpriteAtlas Atlas(string name, params string[] sprites)
    {
        // Sprites lie side by side, 64 wide, on a page 256 wide, so four fit. The 64 x 48 size is
        // what the native size check expects.
        var atlas = new SpriteAtlas(name);
        var page = new Texture2D(name, 256, 256, null);
        var x = 0;
        foreach (var s in sprites)
        {
            atlas.Add(new Sprite(s, page, new Rect(x, 0, 64, 48)));
            x += 64;
        }
        return atlas;
    }

    private static Image NewImage()
    {
        var n = new Node("Icon");
        n.SetParent(UIManager.canvas!.Node, worldPositionStays: false);
        n.AddComponent<RectTransform>();
        return n.AddComponent<Image>();
    }

    /// <summary>
    /// An image is disabled while it waits, so it can't show up without its sprite. The second
    /// request joins the first, which is why the loader sees one name.
    /// </summary>
    [Fact]
    public void TwoImagesAskingInOneFrameCostOneLoadAndBothGetTheirSprites()
    {
        var a = NewImage();
        var b = NewImage();
        UIAtlas.Create(a, "CommonAtlas", "Coin", nativeSize: true);
        UIAtlas.Create(b, "CommonAtlas", "Heart");
        Assert.False(a.Enabled);
        Assert.False(b.Enabled);
        Assert.Equal(new[] { "CommonAtlas" }, _ui.Requested);
        _ui.Deliver("CommonAtlas");
        Assert.True(a.Enabled && b.Enabled);
        Assert.Equal(("Coin", "Heart"), (a.sprite!.name, b.sprite!.name));
        Assert.Equal(new Vector2(64, 48), a.rectTransform.sizeDelta);
        Assert.Single(_ui.Lines("Load atlas <color=#eeffaa>[CommonAtlas]</color> complete!"));

        // Loaded now: later requests are answered at once without the loader.
        var c = NewImage();
        // No atlas is named here, yet Heart is found in CommonAtlas without another request.
        c.SetAtlas("Heart");
        Assert.Equal("Heart", c.sprite!.name);
        Assert.Single(_ui.Requested);
    }

    [Fact]
    public void OnlyTheNewestSpriteAskedForIsShown()
    {
        var image = NewImage();
        var binding = UIAtlas.Create(image, "CommonAtlas", "Coin")!;
        // The name changes while the atlas is still loading, so the delivery must use the
        // binding's current sprite and not the Coin it was created with.
        binding.sprite = "Heart";
        _ui.Deliver("CommonAtlas");
        Assert.Equal("Heart", image.sprite!.name);
    }

    [Fact]
    public void EmptyNamesClearOrShowTheImageAsItIs()
    {
        _ui.AnswerAtOnce = true;
        var image = NewImage();
        image.SetAtlas("Coin");
        Assert.Equal("Coin", image.sprite!.name);
        image.SetAtlas("CommonAtlas", "");
        Assert.Null(image.sprite);

        var blank = NewImage();
        UIAtlas.Create(blank, "", "Coin");
        Assert.True(blank.Enabled);
        Assert.Null(blank.sprite);

        // Starts as a real atlas so that the null below proves the callback ran; a null start
        // would pass even without a call.
        SpriteAtlas? answer = Atlas("Placeholder");
        AtlasManager.LoadAtlas(" ", a => answer = a);
        Assert.Null(answer);
        Assert.Single(_ui.Lines("Failed to load atlas, atlas is null or empty."));
    }

    [Fact]
    public void AMissingAtlasAnswersNoneAndTheImageShowsWithoutASprite()
    {
        _ui.AnswerAtOnce = true;
        var image = NewImage();
        UIAtlas.Create(image, "NoSuchAtlas", "Coin");
        Assert.True(image.Enabled);
        Assert.Null(image.sprite);
        Assert.Single(_ui.Lines("Failed to load atlas <color=#ddff22[NoSuchAtlas]."));
    }

    [Fact]
    public void TheEnginesLateBindingRequestsAreAnsweredByTheManager()
    {
        var image = NewImage();
        image.BindSprite("CommonAtlas", "Coin");
        _ui.Deliver("CommonAtlas");
        Assert.Equal("Coin", image.sprite!.name);
        Assert.NotNull(SpriteAtlasManager.Get("CommonAtlas"));
    }

    [Theory]
    [InlineData("UI/Common", true)]
    [InlineData("Common", true)]
    [InlineData("common", false)]
    [InlineData("Other", false)]
    public void APathFindsItsAtlasByTheLastPartOfTheName(string name, bool found)
    {
        // The part after the last slash is compared with case: UI/Common finds Common, common does
        // not. A table without a node list answers null instead of throwing.
        var table = new AtlasConfigController { AtlasPathNodeList = new() { new AtlasPathNode { AtlasName = "Common", HdPath = "SpriteAtlas/Hd/Common", SdPath = "SpriteAtlas/Sd/Common" } } };
        Assert.Equal(found, table.GetAtlasPath(name) != null);
        Assert.Null(new AtlasConfigController().GetAtlasPath("Common"));
    }

    [Fact]
    public void TheRebuildFilesHdAndSdVariantsUnderOneNode()
    {
        // The random suffix keeps parallel or repeated runs out of each other's folders, and the
        // finally block removes the folder even when an assertion fails.
        var data = Path.Combine(Path.GetTempPath(), "moxaro-atlas-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var rel in new[] { "Hd/X.spriteatlas", "Sd/X.spriteatlas", "Plain/Y.spriteatlas", "Plain/notes.txt" })
            {
                var path = Path.Combine(data, "Export", "SpriteAtlas", rel);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "{}");
            }
            var table = new AtlasConfigController();
            table.ParseAtlasPath(data);
            // The two X files merge into one node and notes.txt is ignored. Y has no Hd or Sd
            // folder, so its single path fills both fields.
            Assert.Equal(new[] { "X", "Y" }, table.AtlasPathNodeList!.Select(n => n.AtlasName));
            var x = table.GetAtlasPath("X")!;
            Assert.Equal(("SpriteAtlas/Hd/X", "SpriteAtlas/Sd/X"), (x.HdPath, x.SdPath));
            var y = table.GetAtlasPath("Y")!;
            Assert.Equal(("SpriteAtlas/Plain/Y", "SpriteAtlas/Plain/Y"), (y.HdPath, y.SdPath));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
