/*
 * Moves a fake clock forward and back and checks what the shop and the timed grants make of it.
 * Boot sets the zone, the clock and the timestamp callback before it starts the game; after that
 * At, AtLocal and Shift change the time and run one frame, so the game has seen the new time when
 * a test reads its counts. The clock and the game state are static, and Dispose puts them back
 * through the LevelScope.
 */
using Microsoft.Extensions.Time.Testing;
using Moxaro.Engine.Loop;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Foundation;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.Play;

/// <summary>The shop's stock and the granted times on a fake clock in a chosen zone, with the desktop host answering UTC milliseconds.</summary>
public sealed class ShopClockTests : IDisposable
{
    /// <summary>
    /// The first item gets units back one at a time, 3600 seconds apart; the second has a single
    /// unit that returns with the daily refresh.
    /// </summary>
    private const string Goods = """
        [{"id":90010,"name":"Cool","type":0,"maxCount":3,"refreshTime":3600,"rewards":"30002,10"},
         {"id":90011,"name":"Daily","type":1,"maxCount":1,"refreshTime":-1,"rewards":"30002,10"}]
        """;

    /// <summary>
    /// Constant 9 is the number of seconds after local midnight at which the daily refresh falls,
    /// here 00:01:00.
    /// </summary>
    private const string Consts = """
        [{"id":1,"value":"10001"},{"id":2,"value":"5"},{"id":3,"value":"5"},{"id":4,"value":"200"},{"id":5,"value":"1200"},
         {"id":9,"value":"60"},{"id":11,"value":"5"},{"id":12,"value":"1"},{"id":108,"value":"3600"}]
        """;

    /// <summary>
    /// Null until Boot has run, so Dispose has to accept a test that failed before it.
    /// </summary>
    private LevelScope? _scope;
    private TimeZoneInfo _zone = TimeZoneInfo.Utc;

    public void Dispose() => _scope?.Dispose();

    public static TheoryData<string> Zones => new() { "utc", "ahead", "behind" };

    private static TimeZoneInfo Zone(string name) => name switch
    {
        "ahead" => ClockScope.AheadOfEpoch(),
        "behind" => ClockScope.ShiftedAtEpoch(),
        _ => TimeZoneInfo.Utc,
    };

    // Boots a returning player at 2024-03-01 10:00 local time in the zone.
    private void Boot(string zone)
    {
        // The zone is set first because Utc and SetClock both read it. The scope comes before the
        // timestamp callback because its constructor clears the GameProxy callbacks and would wipe
        // one set earlier.
        _zone = Zone(zone);
        _scope = new LevelScope(Fixture.With(Fixture.With("goods", Goods), "consts", Consts));
        SetClock(Utc(new DateTime(2024, 3, 1, 10, 0, 0)));
        // The desktop host, attached before the first scene, answers with UTC milliseconds.
        GameProxy.onRequestTimestamp = static () => (ulong)Clock.UtcNow.ToUnixTimeMilliseconds();
        _scope.Boot(LevelScope.SavedRecord(10002));
        _scope.Step();
    }

    /// <summary>
    /// The local time must have an unspecified kind, as new DateTime(...) gives it;
    /// ConvertTimeToUtc throws when a Utc or Local kind does not match the zone.
    /// </summary>
    private DateTimeOffset Utc(DateTime local) => new(TimeZoneInfo.ConvertTimeToUtc(local, _zone));

    private void AtLocal(DateTime local) => At(Utc(local));

    private void Shift(TimeSpan by) => At(Clock.UtcNow + by);

    private void At(DateTimeOffset utc)
    {
        SetClock(utc);
        _scope!.Step();
    }

    // A fake clock only runs forward; a clock set back is a new one at the earlier time, in the same zone.
    private void SetClock(DateTimeOffset utc)
    {
        // SetUtcNow throws for an earlier time, so the running provider is kept only for the same
        // or a later moment in the same zone. The first call for a shifted zone therefore takes
        // the other branch.
        if (utc >= Clock.UtcNow && Clock.LocalZone == _zone)
        {
            ((FakeTimeProvider)Clock.Provider).SetUtcNow(utc);
        }
        else
        {
            var earlier = new FakeTimeProvider(utc);
            earlier.SetLocalTimeZone(_zone);
            Clock.Provider = earlier;
        }
    }

    private static GameGoodsConfig Row(int id) => GameManager.goodsConfig[id];

    /// <summary>
    /// The purchase goes through the callback the game attaches while booting. Without a handler
    /// this does nothing, and the stock checks that follow would fail.
    /// </summary>
    private static void Buy(int id) => SaleProxy.onBuy?.Invoke(Row(id), true);

    private static int Left(int id) => GameManager.GetGoodsCount(Row(id));

    [Theory]
    [MemberData(nameof(Zones))]
    public void A_cool_down_unit_comes_back_after_its_refresh_time_in_every_zone(string zone)
    {
        Boot(zone);
        Buy(90010);
        _scope!.Step();
        Assert.Equal(2, Left(90010));
        // Bought at 10:00:00, the unit is due 3600 seconds later: one second is left at 10:59:59,
        // and it is back at 11:00:00 exactly.
        Assert.Equal(3600, GameManager.nextBuyTime[90010]);

        AtLocal(new DateTime(2024, 3, 1, 10, 59, 59));
        Assert.Equal(2, Left(90010));
        Assert.Equal(1, GameManager.nextBuyTime[90010]);

        AtLocal(new DateTime(2024, 3, 1, 11, 0, 0));
        Assert.Equal(3, Left(90010));
    }

    [Theory]
    [MemberData(nameof(Zones))]
    public void The_daily_refresh_falls_on_the_next_local_midnight_plus_constant_nine_in_every_zone(string zone)
    {
        Boot(zone);
        // Buying late in the evening puts the UTC date and the local date apart in a shifted zone,
        // so a refresh reckoned from UTC midnight would come at the wrong hour.
        AtLocal(new DateTime(2024, 3, 1, 22, 30, 0));
        Buy(90011);
        Assert.Equal(0, Left(90011));

        AtLocal(new DateTime(2024, 3, 1, 23, 30, 0));
        Assert.Equal(0, Left(90011));

        AtLocal(new DateTime(2024, 3, 2, 0, 0, 59));
        Assert.Equal(0, Left(90011));
        // At 00:00:59 one second is left. Once the refresh has run, the next one is a full day of
        // 86400 seconds away.
        Assert.Equal(1, GameManager.nextShopRefreshTime);

        AtLocal(new DateTime(2024, 3, 2, 0, 1, 0));
        Assert.Equal(1, Left(90011));
        Assert.Equal(86400, GameManager.nextShopRefreshTime);
    }

    [Fact]
    public void A_restarted_cool_down_is_saved_so_a_reloaded_record_waits_for_it()
    {
        Boot("ahead");
        Buy(90010);
        AtLocal(new DateTime(2024, 3, 1, 10, 20, 0));
        // The second purchase leaves 1 of 3 while the first cool-down is still running. At 11:00
        // one unit returns and a new cool-down begins from that moment, not from 10:20.
        Buy(90010);
        AtLocal(new DateTime(2024, 3, 1, 11, 0, 0));
        Assert.Equal(2, Left(90010));

        // The saved text pairs the item id with the start of the running cool-down in UTC
        // milliseconds, which is now 11:00.
        var restarted = Utc(new DateTime(2024, 3, 1, 11, 0, 0)).ToUnixTimeMilliseconds();
        Assert.Equal("90010," + restarted.ToString(System.Globalization.CultureInfo.InvariantCulture), SaveManager.buyedTime);

        // A restart reads the bought maps back from the saved text.
        SaveManager.ResolveSaveData(SaveData.FromJson(SaveManager.save.ToJson()));
        AtLocal(new DateTime(2024, 3, 1, 11, 0, 1));
        Assert.Equal(2, Left(90010));
        Assert.Equal(3599, GameManager.nextBuyTime[90010]);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    public void A_daily_refresh_scheduled_while_the_clock_ran_ahead_is_scheduled_again_once_it_is_put_right(int days)
    {
        Boot("ahead");
        // The purchase happens on a wrong, later date, so the refresh is first scheduled days too
        // late.
        Shift(TimeSpan.FromDays(days));
        Buy(90011);
        _scope!.Step();
        Assert.Equal(0, Left(90011));

        AtLocal(new DateTime(2024, 3, 1, 10, 5, 0));
        Assert.Equal(0, Left(90011));
        // From 10:05:00 to 00:01:00 is 13 hours 56 minutes, or 50160 seconds. Keeping the old
        // schedule would leave the item sold out for days.
        Assert.Equal((int)(new DateTime(2024, 3, 2, 0, 1, 0) - new DateTime(2024, 3, 1, 10, 5, 0)).TotalSeconds, GameManager.nextShopRefreshTime);

        AtLocal(new DateTime(2024, 3, 2, 0, 1, 0));
        Assert.Equal(1, Left(90011));
    }

    [Fact]
    public void A_cool_down_started_before_the_clock_was_set_back_runs_no_longer_than_its_refresh_time()
    {
        Boot("ahead");
        Buy(90010);
        // Counted from the old start, the wait would be two days and an hour; it is held to the
        // 3600 seconds of one refresh, so an hour later the stock is full.
        Shift(TimeSpan.FromDays(-2));
        Assert.Equal(3600, GameManager.nextBuyTime[90010]);

        Shift(TimeSpan.FromHours(1));
        Assert.Equal(3, Left(90010));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    public void Unlimited_energy_left_never_exceeds_what_was_granted_after_the_clock_is_set_back(int days)
    {
        Boot("ahead");
        // Two units give 3600 seconds, so one is worth 1800. That is why the later grant takes the
        // remaining 3000 to 4800.
        Items.ClaimReward(30005, 2, ItemProxy.ItemChangeReason.Free);
        _scope!.Step();
        Assert.Equal(3600, SaveManager.infinitEnergyTime);

        Shift(TimeSpan.FromDays(-days));
        Assert.Equal(3600, SaveManager.infinitEnergyTime);

        // Time running forward counts, and a later grant still adds its own length.
        Shift(TimeSpan.FromSeconds(600));
        Assert.Equal(3000, SaveManager.infinitEnergyTime);
        Items.ClaimReward(30005, 1, ItemProxy.ItemChangeReason.Free);
        _scope.Step();
        Assert.Equal(4800, SaveManager.infinitEnergyTime);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    public void The_ad_free_hour_and_the_watch_count_reset_gain_nothing_from_a_clock_set_back(int days)
    {
        Boot("ahead");
        var now = Util.GetTimeStamp();
        // The state is set up as if an ad-free hour had just been earned, with today's midnight as
        // the last reset and five ads watched.
        SaveManager.noAdEndTime = AdsContrlWindow.ExtendEnd(SaveManager.noAdEndTime, now, 3600);
        SaveManager.noAdClearTime = Util.GetTimeStamp(Util.GetDate(now).Date);
        SaveManager.noAdCount = 5;

        Shift(TimeSpan.FromDays(-days));
        // The timestamp is read again because the expected values belong to the earlier day. The
        // reset mark follows the clock back, but the count stays at 5, so turning the clock back
        // earns no new ads.
        now = Util.GetTimeStamp();
        Assert.Equal(3600, AdsContrlWindow.SecondsLeft(SaveManager.noAdEndTime, now));
        Assert.Equal(Util.GetTimeStamp(Util.GetDate(now).Date), SaveManager.noAdClearTime);
        Assert.Equal(5, SaveManager.noAdCount);

        // A period earned in the right time keeps running forward as before.
        Shift(TimeSpan.FromSeconds(600));
        Assert.Equal(3000, AdsContrlWindow.SecondsLeft(SaveManager.noAdEndTime, Util.GetTimeStamp()));
    }
}
