/*
 * Checks the store: how goods and shop rows are joined, how many units are left to buy, and when
 * bought units come back. The constructor boots a scope on both tables and then hooks the sale
 * callbacks into two lists; xUnit builds a new instance for each test, so these start empty. Tests
 * buy through SaleProxy.onBuy, as a completed sale would, and move the clock with At. Counts are
 * then read through GameManager.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.Play;

public sealed class GoodsTests : IDisposable
{
    /// <summary>
    /// The first three rows are usable without a shop row and cover a cool-down, a daily and an
    /// unlimited goods. Then come one row that is joined, one lacking its shop row, a duplicate id
    /// and a zero id.
    /// </summary>
    private const string Goods = """
        [{"id":90010,"name":"Cool","type":0,"maxCount":3,"refreshTime":3600,"rewards":"30002,10"},
         {"id":90011,"name":"Daily","type":1,"maxCount":1,"refreshTime":-1,"rewards":"30002,10"},
         {"id":90012,"name":"Any","type":1,"maxCount":0,"refreshTime":0,"rewards":"30002,10"},
         {"id":20,"name":"Raw","description":"raw","best_deal":0,"rewards":"30002,500"},
         {"id":21,"name":"NoShop","rewards":"30002,500"},
         {"id":90010,"name":"Twice","maxCount":9},
         {"id":0,"name":"Zero"}]
        """;

    private const string Shop = """
        [{"id":20,"name":"Pouch","description":"500 coins","best_deal":2,"product_id":"p.20"},
         {"id":30,"name":"Lonely"},
         {"id":-1,"name":"Negative"}]
        """;

    private readonly LevelScope _scope;
    private readonly List<int> _counted = new();
    private readonly List<int> _timed = new();

    public GoodsTests()
    {
        _scope = new LevelScope(Fixture.With(Fixture.With("goods", Goods), "shop", Shop)).Boot(LevelScope.SavedRecord(10002));
        SaleProxy.onBuyedCount = _counted.Add;
        SaleProxy.onBuyedTime = _timed.Add;
        _scope.Step();
    }

    public void Dispose() => _scope.Dispose();

    private static GameGoodsConfig Row(int id) => GameManager.goodsConfig[id];

    /// <summary>
    /// Sets the clock to a UTC time in March 2024 and steps once, so that the game notices the new
    /// time before the assertions.
    /// </summary>
    private void At(int day, int hour, int minute, int second = 0)
    {
        _scope.Clock.SetUtcNow(new DateTimeOffset(2024, 3, day, hour, minute, second, TimeSpan.Zero));
        _scope.Step();
    }

    private static void Buy(int id) => SaleProxy.onBuy?.Invoke(Row(id), true);

    [Fact]
    public void The_join_keeps_usable_goods_takes_names_from_the_shop_and_logs_the_rest()
    {
        Assert.Equal(new[] { 90010, 90011, 90012, 20 }, GameManager.goodsConfig.Keys);
        Assert.Equal(new[] { 20 }, GameManager.shopConfigs.Keys);
        // The shop row wins over the goods row: "Raw" becomes "Pouch" and best_deal goes from 0 to
        // 2. Goods 90010 has no shop row and keeps its own name, which also shows that the later
        // duplicate did not replace it.
        Assert.Equal(("Pouch", "500 coins", 2), (Row(20).name, Row(20).description, Row(20).best_deal));
        Assert.Equal("Cool", Row(90010).name);

        var errors = _scope.Errors.ToList();
        Assert.Contains(errors, e => e.Contains("Store: Goods [21] missing shop config, ignore..."));
        Assert.Contains(errors, e => e.Contains("Store: Duplicated shop/goods config [90010:Twice] -> [90010:Cool], ignore..."));
        Assert.Contains(errors, e => e.Contains("Store: Shop config [30:Lonely] missing goods config..."));
        // Rows with a zero or negative id are dropped without an error, unlike the three cases
        // above.
        Assert.DoesNotContain(errors, e => e.Contains("Negative") || e.Contains("Zero"));
    }

    /// <summary>
    /// Purchases at 10:00 and 10:20 share one timer that starts with the earlier. At 10:20 it has
    /// 3600 - 1200 = 2400 seconds left. One unit returns at 11:00 and the timer starts over, so the
    /// second returns at 12:00 and not at 11:20.
    /// </summary>
    [Fact]
    public void A_cool_down_gives_back_one_unit_at_a_time_from_the_earliest_unit_taken()
    {
        Buy(90010);
        At(1, 10, 20);
        Buy(90010);
        Assert.Equal(1, GameManager.GetGoodsCount(Row(90010)));
        Assert.Equal(Util.GetTimeStamp(new DateTime(2024, 3, 1, 10, 0, 0)), GameManager.buyedTime[90010]);
        _scope.Step();
        Assert.Equal(2400, GameManager.nextBuyTime[90010]);

        At(1, 11, 0);
        Assert.Equal(2, GameManager.GetGoodsCount(Row(90010)));
        _scope.Step();
        Assert.Equal(3600, GameManager.nextBuyTime[90010]);

        At(1, 12, 0);
        Assert.Equal(3, GameManager.GetGoodsCount(Row(90010)));
        _scope.Step();
        Assert.Equal(0, GameManager.nextBuyTime[90010]);
        Assert.Equal(0, GameManager.buyedTime[90010]);
        Assert.Equal("90010,0", SaveManager.buyedCount);
        // Four reports: two for the purchases and two for the units given back.
        Assert.Equal(new[] { 90010, 90010, 90010, 90010 }, _counted);
    }

    /// <summary>
    /// Constant 9 is 60 in the fixture, so the refresh falls at 00:01:00. One second earlier the
    /// goods is still sold out with 1 second to go; at that moment it returns and the countdown
    /// restarts at a full day, 86400.
    /// </summary>
    [Fact]
    public void A_daily_goods_comes_back_after_the_next_midnight_plus_constant_nine()
    {
        At(1, 23, 0);
        Buy(90011);
        Assert.Equal(0, GameManager.GetGoodsCount(Row(90011)));

        At(2, 0, 0, 59);
        Assert.Equal(0, GameManager.GetGoodsCount(Row(90011)));
        Assert.Equal(1, GameManager.nextShopRefreshTime);

        At(2, 0, 1, 0);
        Assert.Equal(1, GameManager.GetGoodsCount(Row(90011)));
        Assert.Equal(86400, GameManager.nextShopRefreshTime);
        Assert.Equal("90011,0", SaveManager.buyedCount);
    }

    [Fact]
    public void Units_left_are_minus_one_for_unlimited_goods_and_never_below_zero()
    {
        Assert.Equal(-1, GameManager.GetGoodsCount(Row(90012)));
        Assert.Equal(-1, GameManager.GetGoodsCount(null));
        Buy(90012);
        Assert.Equal(-1, GameManager.GetGoodsCount(Row(90012)));
        Assert.Equal(0, GameManager.SetBuyedTime(90012));

        // Five bought out of a maximum of one would leave -4, which is reported as 0.
        GameManager.SetBuyedCount(90011, 5, false);
        Assert.Equal(0, GameManager.GetGoodsCount(Row(90011)));

        // Setting a count to the value it already has must not raise onBuyedCount: 90011 is
        // already at 5 and 90010 at 0.
        _counted.Clear();
        GameManager.SetBuyedCount(90011, 5, false);
        GameManager.SetBuyedCount(90010, 0, false);
        Assert.Empty(_counted);
    }

    [Fact]
    public void A_failed_sale_and_an_unknown_goods_count_nothing()
    {
        SaleProxy.onBuy?.Invoke(Row(90011), false);
        SaleProxy.onBuy?.Invoke(new GameGoodsConfig { id = 5555, maxCount = 1 }, true);
        Assert.Empty(_counted);
        Assert.Empty(_timed);
    }

    [Fact]
    public void A_rebuilt_save_drops_the_parsed_bought_counts()
    {
        // The purchase leaves zero units in the parsed counts. If those outlived the new save, the
        // check below would read 0 instead of 1.
        Buy(90011);
        SaveManager.ResolveSaveData(new SaveData { currentLevel = 10002, buyedCount = "90011,0" });
        Assert.Equal(1, GameManager.GetGoodsCount(Row(90011)));
    }
}
