/*
 * Boots the whole game and compares what its screens show: title styles, the frame of a claimed
 * free row, the ad-free line and the spacing in bundle rows. Each test closes the day gift first,
 * opens a window or home panel, and gives it time with Until or Seconds before reading nodes by
 * path. Title collects the parts of a heading for comparison, while ScreenRect and Scale bring
 * rectangles into screen pixels, so that nodes under different scales can be measured against each
 * other.
 */
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Shop;

/// <summary>One look for one thing: the home panels' titles as the windows', a row waiting for its refill, the ad-free line.</summary>
public sealed class StyleTests
{
    /// <summary>
    /// Gathers a heading's look into one tuple that compares by value. A ribbon without a UIAtlas
    /// yields a null sprite, whereas a node without a Text fails the test.
    /// </summary>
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
        // The window may be missing or inactive right after Open, so both are polled before any of
        // its nodes is looked up.
        game.Until(() => Window.Get<PiggyBankWindow>() is { } w && w.Node.ActiveInHierarchy, 3f, "the bank window did not open");
        var window = Window.Get<PiggyBankWindow>()!.Node;
        var bankWindow = Title(window.Find("Root/TopGroup/Ribbon")!, window.Find("Root/TopGroup/Ribbon/Text")!);
        var bankPanel = Title(panels.Find("Bank/Title")!, panels.Find("Bank/Title/Text")!);
        Assert.Equal(bankWindow.Text, bankPanel.Text);
        // Font size is left out between window and panel and compared only among the home panels
        // below.
        Assert.Equal((bankWindow.Outline, bankWindow.Sprite), (bankPanel.Outline, bankPanel.Sprite));
        foreach (var panel in new[] { "Shop", "Combo" })
        {
            var other = Title(panels.Find(panel + "/Title")!, panels.Find(panel + "/Title/Text")!);
            Assert.Equal((bankPanel.Sprite, bankPanel.Size, bankPanel.Outline), (other.Sprite, other.Size, other.Outline));
        }
        Window.Close<PiggyBankWindow>(false);

        home.SetPanel(StartWindow.PanelShop, false);
        game.Seconds(0.5f);
        // Finds the row by the price it displays, not by a goods id, so it follows the game's own
        // tables. Hidden rows are filtered out, and First throws when no visible row is free.
        var free = panels.GetComponentsInChildren<ShopItemBase>().First(r => r.Node.ActiveInHierarchy && r.Node.Find("BtnBuy/Price")?.GetComponent<Text>()?.text == ShopItemBase.FreeText);
        var frame = free.Node.Find("BtnBuy")!.GetComponent<UIAtlas>()!;
        // Checked before the click, so the later match proves that claiming changed the frame. The
        // same component is read both times.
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
        // The end time is in milliseconds, so this grants one hour.
        SaveManager.noAdEndTime = Util.GetTimeStamp() + 3_600_000L;
        // The window stays open and is not refreshed by the test, so the line has to appear
        // through the window's own updating.
        game.Seconds(1.5f);
        Assert.True(line.ActiveSelf);
    }

    /// <summary>
    /// Covers portrait and landscape, each with the rows in the shop window and in the home panel.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    public void Bundle_rows_keep_their_reward_tiles_clear_of_the_buy_button_and_the_deal_ribbon_clear_of_the_title(int width, int height, bool home)
    {
        using var game = new BootedGame(debug: false, width: width, height: height);
        game.CloseDayGift();
        Node list;
        if (home)
        {
            BootedGame.Home!.SetPanel(StartWindow.PanelShop, false);
            list = BootedGame.Home!.Node.Find("Root/Panels/Content/Shop")!;
        }
        else
        {
            Window.Open<ShopWindow>();
            game.Until(() => Window.Get<ShopWindow>() is { } w && w.Node.ActiveInHierarchy, 3f, "the shop window did not open");
            list = Window.Get<ShopWindow>()!.Node;
        }
        game.Seconds(0.5f);
        // Only visible bundle rows that have reward tiles can be measured. The check that follows
        // keeps the loop from passing with no rows at all.
        var rows = list.GetComponentsInChildren<ShopItemBundle>().Where(r => r.Node.ActiveInHierarchy && r.Node.Find("ContentGroup/Commodity") != null).ToList();
        Assert.NotEmpty(rows);
        var ribbons = 0;
        foreach (var row in rows)
        {
            var buy = row.Node.Find("ContentGroup/BtnBuy")!;
            var (b0, _) = ScreenRect(buy);
            // Eight units of the row's own scale between the last tile and the button.
            var margin = 8f * Scale(buy);
            foreach (var tile in row.Node.Find("ContentGroup/Commodity")!.Children.Where(t => t.ActiveInHierarchy))
            {
                // The tile's right edge plus the margin may at most reach the button's left edge.
                // At a scale of 0.5 the margin is 4 pixels, so a tile ending at 300 needs a button
                // starting at 304 or later.
                var (_, t1) = ScreenRect(tile);
                Assert.True(t1.X + margin <= b0.X, $"{row.Node.Name} at {width}x{height}: tile {tile.Name} ends at {t1.X}, the button starts at {b0.X}");
            }
            var ribbon = row.Node.Find("TitleGroup/__BestPrice")!;
            // A row without a visible ribbon has no title spacing to check; the counter makes sure
            // that at least one row had one.
            if (!ribbon.ActiveInHierarchy) continue;
            ribbons++;
            // Single demands that exactly one of the two title nodes is active and throws
            // otherwise.
            var title = new[] { "BG/GeneralTitleText", "BG1/SpecialTitleText" }.Select(row.Node.Find).Single(n => n!.ActiveInHierarchy)!;
            var text = title.GetComponent<Text>()!;
            var (r0, r1) = ScreenRect(ribbon);
            var (n0, n1) = ScreenRect(title);
            // The title's words stand centred in its rectangle.
            var left = (n0.X + n1.X) * 0.5f - text.preferredWidth * Scale(title) * 0.5f;
            // Measured against the words, not the wider rectangle: for a title from 100 to 500
            // with words 200 pixels wide, the text starts at 300 - 100 = 200.
            Assert.True(r1.X + margin <= left, $"{row.Node.Name} at {width}x{height}: the ribbon ends at {r1.X}, the title starts at {left}");
        }
        Assert.True(ribbons > 0, "no row shows a deal ribbon");
    }

    // Screen pixels per unit of the node's own rectangle.
    private static float Scale(Node n)
    {
        // Divides the width on screen by the width in own units: 150 pixels for 300 units give
        // 0.5. The rectangle must have a width other than zero.
        var (a, b) = ScreenRect(n);
        return (b.X - a.X) / n.GetComponent<RectTransform>()!.rect.width;
    }

    private static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) ScreenRect(Node n)
    {
        // Pending layout has to be applied first, or the rectangle read below could be out of
        // date.
        Canvas.ForceUpdateCanvases();
        var rt = n.GetComponent<RectTransform>()!;
        Assert.True(RectTransformUtility.TryGetLocalToScreen(rt, out var m));
        var p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(rt.rect.xMin, rt.rect.yMin, 0), m);
        var q = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(rt.rect.xMax, rt.rect.yMax, 0), m);
        // The transform may flip an axis, so the corners are sorted into minimum and maximum. Two
        // opposite corners are enough as long as the node is not rotated.
        return (new(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y)), new(MathF.Max(p.X, q.X), MathF.Max(p.Y, q.Y)));
    }
}
