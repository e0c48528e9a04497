/*
 * Checks the calculations behind the shop and several windows by calling static functions with
 * plain values, without booting a game. The flash gift functions form a chain: Read parses the
 * saved field, Roll brings the state to the current day, Pick selects a gift from the candidates
 * and Write turns the state back into text. That test alone needs a clock, which it moves by hand
 * through a ClockScope.
 */
using System.Numerics;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Shop;

public sealed class ShopRulesTests
{
    /// <summary>
    /// Type decides only for an id on the upper side of the limit and without a shop record: 1 is
    /// free, 0 an advertisement, 2 money. A shop record or an id of 9999 gives money whatever the
    /// type.
    /// </summary>
    [Theory]
    [InlineData(10001, 1, false, GoodsKind.Free)]
    [InlineData(10001, 0, false, GoodsKind.Advertisement)]
    [InlineData(10001, 2, false, GoodsKind.Money)]
    [InlineData(10001, 1, true, GoodsKind.Money)]
    [InlineData(9999, 1, false, GoodsKind.Money)]
    [InlineData(9999, 0, false, GoodsKind.Money)]
    public void GoodsKindFollowsIdTypeAndShopRecord(int id, int type, bool hasShop, GoodsKind kind)
    {
        var goods = new GameGoodsConfig { id = id, type = type };
        Assert.Equal(kind, ShopItemBase.KindOf(goods, hasShop ? new GameShopConfig { id = id } : null));
    }

    [Fact]
    public void ListPutsTheFlashGiftFirstAndKeepsOtherCandidatesAndHiddenGoodsOut()
    {
        var table = new Dictionary<int, GameGoodsConfig>();
        foreach (var (id, ui) in new[] { (1, -1), (20, 0), (21, 0), (90001, 2), (90002, 2), (10, 1), (2, 2) })
            table[id] = new GameGoodsConfig { id = id, uiType = ui };
        var list = new List<GameGoodsConfig>();

        // The picked gift 21 moves to the front, 20 drops out as the other candidate with uiType
        // 0, and 1 is hidden by -1. The rest keep the table's order, less 90002, which is left out
        // in the shop window.
        ShopList.CollectGoods(21, table, shopWindow: true, list);
        Assert.Equal(new[] { 21, 90001, 10, 2 }, list.Select(g => g.id));

        // With -1 no gift is picked, so both candidates stay out. The list still holds the
        // previous result, so this also checks that it is cleared first.
        ShopList.CollectGoods(-1, table, shopWindow: false, list);
        Assert.Equal(new[] { 90001, 90002, 10, 2 }, list.Select(g => g.id));
    }

    [Fact]
    public void FlashGiftRollsOverOnTheNextCalendarDayOnly()
    {
        using var clock = new ClockScope(new DateTimeOffset(2024, 3, 1, 10, 0, 0, TimeSpan.Zero));
        var candidates = new[] { 20, 21, 22 };
        // The empty field reads as no state, from which Roll starts at count 0, and count 0 picks
        // the first candidate.
        var first = FlashGiftModel.Roll(FlashGiftModel.Read(""), Util.GetTimeStamp());
        Assert.Equal(0, first.count);
        Assert.Equal(20, FlashGiftModel.Pick(first, candidates));
        Assert.Equal("0," + Util.GetTimeStamp() + ",0", FlashGiftModel.Write(first));

        // 10:00 plus 13.99 hours is 23:59:24 on the same day, so the purchase still stands and
        // Pick answers -1.
        clock.Fake.Advance(TimeSpan.FromHours(13.99));
        var sameDay = FlashGiftModel.Roll(first with { bought = 1 }, Util.GetTimeStamp());
        Assert.Equal(-1, FlashGiftModel.Pick(sameDay, candidates));

        // Another 72 seconds lead to 00:00:36 of the next day: the count rises to 1, the purchase
        // is cleared and the second candidate is due.
        clock.Fake.Advance(TimeSpan.FromHours(0.02));
        var next = FlashGiftModel.Roll(sameDay, Util.GetTimeStamp());
        Assert.Equal((1L, 0L), (next.count, next.bought));
        Assert.Equal(21, FlashGiftModel.Pick(next, candidates));

        // The same day of a later month is another day.
        clock.Fake.Advance(TimeSpan.FromDays(31));
        // 2 March plus 31 days is 2 April, so comparing the day of the month alone would leave the
        // count at 1.
        Assert.Equal(2, FlashGiftModel.Roll(next, Util.GetTimeStamp()).count);
    }

    /// <summary>
    /// A state needs three fields; "3,100" has two and "garbage" one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("3,100")]
    [InlineData("garbage")]
    public void ShortOrEmptyFlashGiftStateIsNoState(string field) => Assert.Null(FlashGiftModel.Read(field));

    /// <summary>
    /// A count of 5 has nothing to index in an empty list, and the answer is 0, distinct from the
    /// -1 of a gift already bought.
    /// </summary>
    [Fact]
    public void FlashGiftWithoutCandidatesIsZero() =>
        Assert.Equal(0, FlashGiftModel.Pick(new FlashGiftModel.DayState(5, 0, 0), Array.Empty<int>()));

    [Theory]
    [InlineData(45, 10, 50, 50)]
    [InlineData(50, 30, 50, 50)]
    [InlineData(3, 0, 50, 3)]
    [InlineData(0, 20, 50, 20)]
    public void PiggyBankFillsUpToItsCapacity(int current, int add, int capacity, int expected) =>
        Assert.Equal(expected, PiggyNode.Fill(current, add, capacity));

    [Fact]
    public void NoAdsPeriodsAreSixtyFourBitMilliseconds()
    {
        const long now = 5_000_000_000_000L;
        // 30 days overflow 32-bit milliseconds; the count must still reset only after them.
        Assert.False(AdsContrlWindow.CountExpired(now - 29L * 86_400_000, now, 30));
        Assert.True(AdsContrlWindow.CountExpired(now - 31L * 86_400_000, now, 30));
        // A stored time of 0 counts as long expired.
        Assert.True(AdsContrlWindow.CountExpired(0, now, 30));
        // An end time in the past is extended from now, here by 3,000,000 seconds, whose
        // milliseconds again exceed 32 bits. The next case extends from an end still one hour
        // ahead, which makes two hours in total.
        Assert.Equal(now + 3_000_000_000L, AdsContrlWindow.ExtendEnd(0, now, 3_000_000));
        Assert.Equal(now + 7_200_000L, AdsContrlWindow.ExtendEnd(now + 3_600_000L, now, 3600));
        Assert.Equal(3_000_000, AdsContrlWindow.SecondsLeft(now + 3_000_000_000L, now));
        // An end already passed gives 0 seconds, not a negative number.
        Assert.Equal(0, AdsContrlWindow.SecondsLeft(now - 1, now));
    }

    /// <summary>
    /// The pairs stand on both sides of the limits 35, 25 and 10; the higher the combo, the shorter
    /// the delay.
    /// </summary>
    [Theory]
    [InlineData(40, 0.03)]
    [InlineData(35, 0.03)]
    [InlineData(34, 0.1)]
    [InlineData(25, 0.1)]
    [InlineData(24, 0.5)]
    [InlineData(10, 0.5)]
    [InlineData(9, 0.75)]
    [InlineData(0, 0.75)]
    public void AutoPlayDelayFollowsTheComboCounter(int combo, double delay) => Assert.Equal(delay, DebugWindow.AutoPlayDelay(combo));

    /// <summary>
    /// Missing components become 0, so two numbers leave z at 0 and an empty text gives the zero
    /// vector.
    /// </summary>
    [Theory]
    [InlineData("1,2", 1, 2, 0)]
    [InlineData("", 0, 0, 0)]
    [InlineData("1.5,-2,3", 1.5f, -2, 3)]
    public void MatchPanelParsesVectors(string text, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), MatchSettingsBehaviour.ParseVector(text));

    [Fact]
    public void LevelRangeSkipsNegativeIdsAndMarksMissingBounds()
    {
        // The bounds are the lowest and highest ids whatever their order, with -1 left out.
        // Without levels both bounds become -1, hence "-1--1".
        Assert.Equal("0-120", LevelRestartBehaviour.LevelRange(new[] { new GameLevelConfig { id = -1 }, new GameLevelConfig { id = 120 }, new GameLevelConfig { id = 0 } }));
        Assert.Equal("-1--1", LevelRestartBehaviour.LevelRange(Array.Empty<GameLevelConfig>()));
        var test = LevelRestartBehaviour.LevelFor(0)!;
        Assert.Equal((-1, 0, "Test Level"), (test.id, test.count, test.name));
    }
}
