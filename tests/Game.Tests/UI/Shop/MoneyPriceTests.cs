using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Shop;

/// <summary>Money prices on a desktop without a store: every press answers in the message dialog, once.</summary>
public sealed class MoneyPriceTests
{
    private static string Message() => Window.Get<PopMsgWindow>() is { } m && m.Node.ActiveInHierarchy && PopMsgWindow.OpendType == 9 ? m.m_textInfo!.text : "";

    // Presses the price, checks the one message, and closes it with its OK.
    private static void PressAndRead(BootedGame game, Window window, string path, string expected)
    {
        game.Press(window, path);
        game.Until(() => Message() != "", 3f, $"{path} gave no message");
        Assert.Equal(expected, Message());
        game.Press(Window.Get<PopMsgWindow>()!, "Root/Content/Buttons/Btn_OK");
        game.Until(() => Message() == "", 3f, "the message did not close");
        // One press, one message: none follows the closed one.
        game.Seconds(1f);
        Assert.Equal("", Message());
    }

    [Fact]
    public void Each_money_price_says_once_per_press_that_no_store_sells()
    {
        using var game = new BootedGame(debug: false);
        var unavailable = GameConfigManager.GetConst(StoreSale.ConstStoreUnavailableText);
        // The desktop has no store at all: the message promises no later sale.
        Assert.Equal("Purchases are not available in this version.", unavailable);
        game.Seconds(0.5f);
        var gift = Window.Get<FlashGiftWindow>()!;
        PressAndRead(game, gift, "Root/Content/Buttons/Btn_OK", unavailable);
        // The gift stays for another press or its close.
        Assert.True(gift.Node.ActiveInHierarchy);
        PressAndRead(game, gift, "Root/Content/Buttons/Btn_OK", unavailable);
        game.CloseDayGift();

        var home = BootedGame.Home!;
        game.Press(home, "Root/Panels/Content/Start/ShopGroup/RemoveAD");
        game.Until(() => Window.Get<AdsContrlWindow>() is { } w && w.Node.ActiveInHierarchy, 3f, "the no-ads window did not open");
        PressAndRead(game, Window.Get<AdsContrlWindow>()!, "Root/Content/BuyNoAds/BtnBuy", unavailable);
        game.Press(Window.Get<AdsContrlWindow>()!, "Root/Content/Btn_Close");
        game.Until(() => Window.Get<AdsContrlWindow>() == null, 3f, "the no-ads window did not close");

        // The bank's price: before the bank is full it says how the bank fills, once full that no store sells.
        const string bank = "Root/Panels/Content/Bank";
        game.Press(home, "Root/Panels/Content/Start/ShopGroup/Bank");
        PressAndRead(game, home, bank + "/Btn_NoBuy", GameConfigManager.GetConst(61));
        game.Press(home, bank + "/Title/BtnClose");
        SaveManager.curPigCount = 1_000_000;
        game.Press(home, "Root/Panels/Content/Start/ShopGroup/Bank");
        PressAndRead(game, home, bank + "/Btn_Buy", unavailable);
    }
}
