using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Shop;

/// <summary>One look for one thing: the home panels' titles as the windows', a row waiting for its refill, the ad-free line.</summary>
public sealed class StyleTests
{
    private static (string? Sprite, float Size, string Outline, string Text) Title(Node ribbon, Node text)
    {
        var t = text.GetComponent<Text>()!;
        return (ribbon.GetComponent<UIAtlas>()?.sprite, t.fontSize, t.outlineColor.ToString(), t.text);
    }

    [Fact]
    public void Home_panel_titles_wear_the_windows_title_style_and_a_claimed_free_row_waits_in_grey()
    {
        using var game = new BootedGame(debug: false);
        game.CloseDayGift();
        var home = BootedGame.Home!;
        var panels = home.Node.Find("Root/Panels/Content")!;
        Window.Open<PiggyBankWindow>();
        game.Until(() => Window.Get<PiggyBankWindow>() is { } w && w.Node.ActiveInHierarchy, 3f, "the bank window did not open");
        var window = Window.Get<PiggyBankWindow>()!.Node;
        var bankWindow = Title(window.Find("Root/TopGroup/Ribbon")!, window.Find("Root/TopGroup/Ribbon/Text")!);
        var bankPanel = Title(panels.Find("Bank/Title")!, panels.Find("Bank/Title/Text")!);
        Assert.Equal(bankWindow.Text, bankPanel.Text);
        Assert.Equal((bankWindow.Outline, bankWindow.Sprite), (bankPanel.Outline, bankPanel.Sprite));
        foreach (var panel in new[] { "Shop", "Combo" })
        {
            var other = Title(panels.Find(panel + "/Title")!, panels.Find(panel + "/Title/Text")!);
            Assert.Equal((bankPanel.Sprite, bankPanel.Size, bankPanel.Outline), (other.Sprite, other.Size, other.Outline));
        }
        Window.Close<PiggyBankWindow>(false);

        home.SetPanel(StartWindow.PanelShop, false);
        game.Seconds(0.5f);
        var free = panels.GetComponentsInChildren<ShopItemBase>().First(r => r.Node.ActiveInHierarchy && r.Node.Find("BtnBuy/Price")?.GetComponent<Text>()?.text == ShopItemBase.FreeText);
        var frame = free.Node.Find("BtnBuy")!.GetComponent<UIAtlas>()!;
        Assert.NotEqual(ShopItemBase.WaitingFrame, frame.sprite);
        free.OnClickBuy();
        game.Seconds(0.5f);
        Assert.Equal(ShopItemBase.WaitingFrame, frame.sprite);
    }

    [Fact]
    public void The_ad_free_line_shows_only_while_ad_free_time_runs()
    {
        using var game = new BootedGame(debug: false);
        game.CloseDayGift();
        Window.Open<AdsContrlWindow>(w => w!.Refresh(null));
        game.Until(() => Window.Get<AdsContrlWindow>() is { } w && w.Node.ActiveInHierarchy, 3f, "the no-ads window did not open");
        var line = Window.Get<AdsContrlWindow>()!.Node.Find("Root/Content/NoAdsTime")!;
        Assert.False(line.ActiveSelf);
        SaveManager.noAdEndTime = Util.GetTimeStamp() + 3_600_000L;
        game.Seconds(1.5f);
        Assert.True(line.ActiveSelf);
    }
}
