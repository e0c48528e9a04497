/*
 * Boots a game on small goods, shop and constants tables and checks single-goods rows and the
 * piggy bank on it. The constructor boots a saved record with 100 coins and hooks Count to the
 * static SaleProxy.onBuy, so successful sales collect in _sales until Dispose unhooks it. Row and
 * Bank build the node trees that ShopItemSingle and PiggyNode work on, and the tests drive them
 * with clicks or sale events. Time needs two calls: Clock.Advance moves the clock, and a following
 * Step lets the row texts catch up.
 */
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Shop;

/// <summary>Goods rows and the piggy bank on a booted game: claims, sales without a host, refills on the clock and the bank's saved count.</summary>
public sealed class ShopRowTests : IDisposable
{
    /// <summary>
    /// Without a record in Shop, 90020 and 90021 (type 1) are free and 90023 (type 0) is a video
    /// row, while 2 has a record and sells for money. A refreshTime of 60 is a cool-down in
    /// seconds; the daily row's -1 makes it wait for the refresh common to the shop.
    /// </summary>
    private const string Goods = """
        [{"id":90020,"name":"Timed","type":1,"maxCount":1,"refreshTime":60,"rewards":"30002,10"},
         {"id":90021,"name":"Daily","type":1,"maxCount":1,"refreshTime":-1,"rewards":"30002,10"},
         {"id":90023,"name":"Video","type":0,"maxCount":2,"refreshTime":-1,"rewards":"30002,10"},
         {"id":2,"name":"Pouch","rewards":"30002,500"},
         {"id":13,"name":"Piggy","uiType":-1,"rewards":"30002,600"}]
        """;

    private const string Shop = """[{"id":2,"name":"Pouch","product_id":"p.2"},{"id":13,"name":"Piggy","product_id":"p.13"}]""";

    /// <summary>
    /// The bank test reads the strings Full and Filling back from DesText, so a change here must be
    /// repeated in its InlineData.
    /// </summary>
    private const string Consts = """
        [{"id": 1, "value": "10001"}, {"id": 2, "value": "5"}, {"id": 3, "value": "5"}, {"id": 4, "value": "200"},
         {"id": 5, "value": "1200"}, {"id": 7, "value": "30002,100;30003,1"}, {"id": 9, "value": "60"},
         {"id": 10, "value": "50"}, {"id": 60, "value": "Full"}, {"id": 61, "value": "Filling"},
         {"id": 104, "value": "30"}, {"id": 105, "value": "100"}]
        """;

    private readonly LevelScope _scope;
    private readonly List<int> _sales = new();

    public ShopRowTests()
    {
        // Each With builds on the config returned by the inner one, so the final config carries
        // all three tables.
        var config = Fixture.With(Fixture.With(Fixture.With("goods", Goods), "shop", Shop), "consts", Consts);
        _scope = new LevelScope(config).Boot(LevelScope.SavedRecord(10002, coins: 100));
        SaleProxy.onBuy += Count;
        _scope.Step();
    }

    public void Dispose()
    {
        // The delegate is static and outlives this instance; left hooked, it would keep counting
        // the sales of later tests into this list.
        SaleProxy.onBuy -= Count;
        _scope.Dispose();
    }

    private void Count(GameGoodsConfig goods, bool success)
    {
        // Failed sales arrive through the same delegate and are dropped here, so _sales proves a
        // completed sale and not just a click.
        if (success) _sales.Add(goods.id);
    }

    /// <summary>
    /// Builds an unparented row with the child names the tests read back, such as
    /// BtnBuy/Count/Text, then binds it to one goods id. The shop record is passed as null when the
    /// table has none, and that null is what lets a row be free or a video row.
    /// </summary>
    private static ShopItemSingle Row(int goods)
    {
        var row = Ui("row");
        var cell = Ui("0", row);
        Ui("Icon", cell).AddComponent<Image>();
        Ui("Number", cell).AddComponent<Text>();
        var buy = Ui("BtnBuy", row);
        buy.AddComponent<Image>();
        buy.AddComponent<Button>();
        Ui("Price", buy).AddComponent<Text>();
        Ui("Text", Ui("Count", buy)).AddComponent<Text>();
        Ui("AD", buy);
        // The item component goes on last, once its child nodes exist, and Refresh follows because
        // it supplies the goods to show.
        var item = row.AddComponent<ShopItemSingle>();
        var g = GameManager.goodsConfig[goods];
        item.Refresh(GameManager.shopConfigs.TryGetValue(goods, out var s) ? s : null, g);
        return item;
    }

    private static Node Ui(string name, Node? parent = null)
    {
        var node = new Node(name);
        node.AddComponent<RectTransform>();
        if (parent != null) node.SetParent(parent, false);
        return node;
    }

    /// <summary>
    /// Gives null both for a hidden badge and for a missing one, so a null result only says that no
    /// count is visible.
    /// </summary>
    private static string? Badge(ShopItemBase row) =>
        row.Node.Find("BtnBuy/Count") is { ActiveSelf: true } badge ? badge.Find("Text")!.GetComponent<Text>()!.text : null;

    [Fact]
    public void A_free_row_is_claimed_at_once_shows_its_cool_down_and_comes_back_on_time()
    {
        var row = Row(90020);
        Assert.Equal(("FREE", "1"), (row.priceText, Badge(row)));

        row.OnClickBuy();
        _scope.Step();
        Assert.Equal(new[] { 90020 }, _sales);
        Assert.Equal(0, row.count);
        Assert.Null(Badge(row));
        Assert.Equal("00:01:00", row.priceText);

        // 60 seconds of cool-down less 25 leaves the 35 shown below.
        _scope.Clock.Advance(TimeSpan.FromSeconds(25));
        _scope.Step();
        Assert.Equal("00:00:35", row.priceText);

        // Sold out, a click only logs.
        row.OnClickBuy();
        Assert.Single(_sales);
        Assert.Contains(_scope.Log, l => l.Text.Contains("Store: ClickBuy -> count = 0", StringComparison.Ordinal));

        // 25 + 36 = 61 seconds since the claim, one past the cool-down, so the row must offer its
        // single claim again.
        _scope.Clock.Advance(TimeSpan.FromSeconds(36));
        _scope.Step(2);
        Assert.Equal(("FREE", "1"), (row.priceText, Badge(row)));
    }

    [Fact]
    public void A_sold_out_daily_row_counts_down_to_the_shop_refresh()
    {
        var daily = Row(90021);
        daily.OnClickBuy();
        _scope.Step();
        // The expected text comes from the same conversion the game uses, so this checks which
        // countdown the row shows and not how it is formatted.
        Assert.Equal(Util.ConvertHourDuration(GameManager.nextShopRefreshTime), daily.priceText);

        var before = GameManager.nextShopRefreshTime;
        _scope.Clock.Advance(TimeSpan.FromSeconds(90));
        _scope.Step();
        // nextShopRefreshTime is a remaining time in seconds, not a moment: 90 seconds on the
        // clock lower it by 90.
        Assert.Equal(before - 90, GameManager.nextShopRefreshTime);
        Assert.Equal(Util.ConvertHourDuration(before - 90), daily.priceText);
    }

    [Theory]
    // Without a host for advertisements, a video row is granted at once; a money row only hands the goods to the host's sale.
    [InlineData(90023, true, "")]
    [InlineData(2, false, null)]
    public void Without_a_host_a_video_row_is_granted_and_a_money_row_grants_nothing(int goods, bool granted, string? price)
    {
        var row = Row(goods);
        var coins = SaveManager.coins;
        // A null price in the data means the text is not compared, as for the money row.
        if (price != null) Assert.Equal(price, row.priceText);
        Assert.Equal(goods == 90023, row.Node.Find("BtnBuy/AD")!.ActiveSelf);

        row.OnClickBuy();
        _scope.Step();

        Assert.Equal(granted ? new[] { goods } : Array.Empty<int>(), _sales);
        // The coins stay put in both cases: even the granted video row shows up only as a sale by
        // this step.
        Assert.Equal(coins, SaveManager.coins);
    }

    /// <summary>
    /// Builds the bank's tree under a parent window node: two buttons, the filling and full pigs
    /// with their animators, and the slider with its target and current texts. As in Row, the
    /// component is added after all children.
    /// </summary>
    private static PiggyNode Bank()
    {
        var parent = Ui("Window");
        var bank = Ui("Bank", parent);
        foreach (var name in new[] { "Btn_Buy", "Btn_NoBuy" })
        {
            var b = Ui(name, bank);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            Ui("PriceText", b).AddComponent<Text>();
        }
        Ui("Text", bank).AddComponent<Text>();
        var filling = Ui("PiggyBank", bank);
        filling.AddComponent<Moxaro.Engine.Animation.Animator>();
        Ui("pig", Ui("NormalState", filling)).AddComponent<Image>();
        var full = Ui("PiggyBankReward", bank);
        full.AddComponent<Moxaro.Engine.Animation.Animator>();
        Ui("Pig", full).AddComponent<Image>();
        var slider = Ui("Slider", bank);
        slider.AddComponent<Slider>();
        Ui("TargetText", slider).AddComponent<Text>();
        Ui("CurrentText", Ui("Handle", Ui("Handle Slide Area", slider))).AddComponent<Text>();
        return bank.AddComponent<PiggyNode>();
    }

    [Theory]
    [InlineData(45, 10, 50, "Full", true)]
    [InlineData(50, 30, 50, "Full", true)]
    [InlineData(3, 0, 3, "Filling", false)]
    [InlineData(0, 20, 20, "Filling", false)]
    public void The_bank_saves_the_new_count_at_once_and_shows_full_only_at_capacity(int saved, int add, int count, string text, bool full)
    {
        // The saved count has to be set before Refresh, which adds to it: 45 + 10 would be 55 and
        // is cut to the capacity of 50.
        SaveManager.curPigCount = saved;
        var bank = Bank();
        bank.Refresh(add);
        // Read before any step runs, so the save cannot depend on the filling animation.
        Assert.Equal(count, SaveManager.curPigCount);

        // Five seconds let the animation settle before texts and buttons are read.
        _scope.Seconds(5);
        Assert.Equal(text, bank.DesText!.text);
        Assert.Equal((full, !full), (bank.Button_Buy!.Node.ActiveSelf, bank.Button_Buy1!.Node.ActiveSelf));
        Assert.Equal("50", bank.TargetText!.text);
    }

    [Fact]
    public void Buying_the_full_bank_grants_its_goods_once_and_empties_it_in_the_same_step()
    {
        SaveManager.curPigCount = 50;
        var bank = Bank();
        bank.Refresh(0);
        var coins = SaveManager.coins;

        // Raises the sale directly instead of clicking, since without a host a money click
        // completes no sale. The bank hears it through the same delegate as Count.
        SaleProxy.onBuy?.Invoke(GameManager.goodsConfig[PiggyNode.GoodsId], true);

        // A quit during the opening animation must not leave a paid-out bank full.
        Assert.Equal(0, SaveManager.curPigCount);
        Assert.Equal(coins + 600, SaveManager.coins);
        _scope.Seconds(3);
        // Repeats the check after the animation has had three seconds, so a second payment or a
        // restored count would show.
        Assert.Equal((0, coins + 600), (SaveManager.curPigCount, SaveManager.coins));
        Assert.False(bank.Button_Buy!.Node.ActiveSelf);
    }

    [Fact]
    public void The_bank_ignores_failed_sales_and_other_goods()
    {
        SaveManager.curPigCount = 50;
        var bank = Bank();
        bank.Refresh(0);
        var coins = SaveManager.coins;
        // The first call has the right goods but failed, the second succeeded for other goods;
        // each breaks just one of the two conditions for paying out.
        SaleProxy.onBuy?.Invoke(GameManager.goodsConfig[PiggyNode.GoodsId], false);
        SaleProxy.onBuy?.Invoke(GameManager.goodsConfig[2], true);
        Assert.Equal((50, coins), (SaveManager.curPigCount, SaveManager.coins));
    }
}
