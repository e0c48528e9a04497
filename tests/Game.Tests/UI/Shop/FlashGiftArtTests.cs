/*
 * Boots a game, waits for the day's gift window to open, and compares its icon sprite with that of
 * each shop row selling the same goods id.
 */
using Moxaro.Engine.Scene;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Shop;

/// <summary>The day's gift wears one box art: its pop-up shows the one its shop row shows.</summary>
public sealed class FlashGiftArtTests
{
    /// <summary>
    /// Gives null when the path, the component or the sprite is missing, so the test rejects an
    /// empty pop-up sprite before comparing; otherwise two missing icons would count as equal.
    /// </summary>
    private static string? Sprite(Node node, string path) => node.Find(path)?.GetComponent<UIAtlas>()?.sprite;

    [Fact]
    public void The_pop_up_and_the_shop_row_show_the_same_box()
    {
        using var game = new BootedGame(debug: false);
        game.Seconds(0.5f);
        var gift = Window.Get<FlashGiftWindow>();
        Assert.True(gift != null && gift.Node.ActiveInHierarchy, "the day's gift did not open");
        var rows = SceneManager.FindAll<ShopItemBundle>().Where(r => r.goodsConfig?.id == FlashGiftModel.CurID).ToList();
        Assert.NotEmpty(rows);
        var popUp = Sprite(gift.Node, "Root/Content/Icon");
        Assert.False(string.IsNullOrEmpty(popUp));
        foreach (var row in rows) Assert.Equal(Sprite(row.Node, "ContentGroup/Icon"), popUp);
    }
}
