/*
 * Drives SaveManager through its static members and checks both the stored balances and the
 * reports sent to ItemProxy.onItemChange. A test sets balances and times, moves the fake clock if
 * needed, calls OnUpdate or a cost or grant method, then reads the results back. The constructor
 * hooks the report callback into a list, so a test can prove that a change was reported once, or
 * not at all. SaveManager and the callback are static, so the SaveScope is created per test and
 * disposed after it.
 */
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Reason = Moxaro.Game.Foundation.ItemProxy.ItemChangeReason;

namespace Moxaro.Game.Tests.Data;

/// <summary>Energy refill, unlimited energy and the coin and energy accounting, on a fake clock (cap 5, 600 s a point).</summary>
public sealed class EnergyAccountingTests : IDisposable
{
    /// <summary>
    /// Stands for a stored refresh time of 0, a stopped clock. Offset 0 can't serve, because it
    /// already means "now" in the rows below.
    /// </summary>
    private const long Unset = long.MinValue;

    private readonly SaveScope _scope = new();
    private readonly List<(Reason Reason, int Item, int Total, int Change, string? Data)> _reports = new();

    public EnergyAccountingTests()
    {
        // The save is read before the callback is attached, so nothing that this read might report
        // can end up in _reports.
        _ = SaveManager.save;
        ItemProxy.onItemChange = (r, i, t, c, d) => _reports.Add((r, i, t, c, d));
    }

    public void Dispose() => _scope.Dispose();

    private long Now => _scope.NowSeconds;

    private void Advance(int seconds) => _scope.Clock.Fake.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Times are offsets from now in seconds. In the first row 1500 s hold two intervals of 600, so
    /// energy goes from 1 to 3, the refresh time moves to 300 s ago and 300 s remain.
    /// </summary>
    [Theory]
    // The worked example: two points come in and the rest of the interval carries over.
    [InlineData(1, -1500, 3, -300, 300)]
    [InlineData(4, -599, 4, -599, 1)]
    [InlineData(5, -1500, 5, Unset, 0)]
    // A reward took the player over the cap: the refill leaves it there.
    [InlineData(7, -1500, 7, Unset, 0)]
    // A clock turned back, and a refill clock that never started, both restart now.
    [InlineData(2, 3600, 2, 0, 600)]
    [InlineData(2, Unset, 2, 0, 600)]
    // Ten days away: topped up to the cap, the clock stops on the next frame.
    [InlineData(0, -864000, 5, 0, 0)]
    public void Energy_refills_from_the_clock(int energy, long refreshOffset, int energyAfter, long refreshAfter, int secondsToNext)
    {
        SaveManager.energy = energy;
        SaveManager.energyRefresh = refreshOffset == Unset ? 0 : Now + refreshOffset;

        SaveManager.OnUpdate(0f);

        Assert.Equal(energyAfter, SaveManager.energy);
        Assert.Equal(refreshAfter == Unset ? 0 : Now + refreshAfter, SaveManager.energyRefresh);
        // The refresh time is checked after one frame and the countdown after two. The last row
        // needs this: its first frame fills up and leaves the clock at now, and the second reports
        // 0 seconds.
        SaveManager.OnUpdate(0f);
        Assert.Equal(secondsToNext, SaveManager.energyGetTime);
    }

    [Fact]
    public void Points_arrive_one_interval_apart_and_are_reported_as_plain_changes()
    {
        SaveManager.energy = 3;
        // Energy 3 is under the cap, so this frame starts the refill clock; the 599 s count from
        // here and leave 600 - 599 = 1.
        SaveManager.OnUpdate(0f);
        Advance(599);
        SaveManager.OnUpdate(0f);
        Assert.Equal(3, SaveManager.energy);
        Assert.Equal(1, SaveManager.energyGetTime);

        Advance(1);
        SaveManager.OnUpdate(0f);
        Assert.Equal(4, SaveManager.energy);
        // Single also proves that setting energy directly and the two frames without a gain
        // reported nothing.
        Assert.Equal((Reason.None, 30001, 4, 1, ""), _reports.Single());
    }

    [Fact]
    public void Without_a_refill_interval_energy_goes_straight_to_the_cap()
    {
        // An interval of 0 can't be used as a divisor, so it has to be handled apart. The reload
        // callback is raised by hand after the new text is installed.
        GameConfigManager.Initialize(SaveScope.Config.Replace("\"value\":\"600\"", "\"value\":\"0\""));
        ConfigProxy.onConfigReload?.Invoke();
        SaveManager.energy = 1;

        SaveManager.OnUpdate(0f);

        Assert.Equal(5, SaveManager.energy);
    }

    [Fact]
    public void The_refill_runs_on_the_roots_frames()
    {
        // OnUpdate isn't called here: the booted root has to reach it within one step. 1200 s are
        // two points, 2 to 4.
        _scope.BootRoot();
        SaveManager.energy = 2;
        SaveManager.energyRefresh = Now - 1200;

        _scope.Step();

        Assert.Equal(4, SaveManager.energy);
    }

    [Fact]
    public void Unlimited_energy_counts_down_and_ends_at_zero()
    {
        // The end is an absolute time and infinitEnergyTime the seconds left. When these reach 0
        // the stored end is cleared to 0 as well.
        SaveManager.infinitiEnergyEndTime = Now + 90;
        SaveManager.OnUpdate(0f);
        Assert.Equal(90, SaveManager.infinitEnergyTime);

        Advance(89);
        SaveManager.OnUpdate(0f);
        Assert.Equal(1, SaveManager.infinitEnergyTime);

        Advance(1);
        SaveManager.OnUpdate(0f);
        Assert.Equal(0, SaveManager.infinitEnergyTime);
        Assert.Equal(0, SaveManager.infinitiEnergyEndTime);
    }

    /// <summary>
    /// A cost equal to the balance is covered. A negative cost counts as paid but takes nothing, so
    /// it can't be used to add to a balance; it's still reported, with change 0.
    /// </summary>
    [Theory]
    [InlineData(10, 4, true, 6)]
    [InlineData(10, 10, true, 0)]
    [InlineData(3, 4, false, 3)]
    [InlineData(3, -3, true, 3)]
    public void Costs_are_paid_only_when_covered(int balance, int count, bool paid, int after)
    {
        SaveManager.coins = balance;
        SaveManager.energy = balance;
        // The level comes back as the text "10004" in the data of both reports, since the cost
        // calls pass no data themselves.
        SaveManager.currentLevel = 10004;

        Assert.Equal(paid, SaveManager.TryCostCoins(count, Reason.Use));
        Assert.Equal(paid, SaveManager.TryCostEnergy(count, Reason.Use));

        Assert.Equal(after, SaveManager.coins);
        Assert.Equal(after, SaveManager.energy);
        // Reports follow call order, coins (30002) before energy (30001), and a refused cost
        // leaves none.
        var expected = paid
            ? new[] { (Reason.Use, 30002, after, after - balance, (string?)"10004"), (Reason.Use, 30001, after, after - balance, "10004") }
            : Array.Empty<(Reason, int, int, int, string?)>();
        Assert.Equal(expected, _reports);
    }

    /// <summary>
    /// The reported change is what was really applied, not what was asked: 4 + 3 is cut to 5 and
    /// reports 1, while 2 - 9 stops at 0 and reports -2.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false, 4, 2)]
    [InlineData(4, 3, false, 5, 1)]
    [InlineData(4, 3, true, 7, 3)]
    // Over the cap after a reward, any capped grant brings it back down, and is still reported.
    [InlineData(7, 0, false, 5, -2)]
    [InlineData(5, 1, false, 5, 0)]
    [InlineData(2, -9, false, 0, -2)]
    [InlineData(int.MaxValue - 1, 5, true, int.MaxValue, 1)]
    public void Energy_grants_respect_the_cap_unless_told_otherwise(int energy, int add, bool ignoreCap, int after, int change)
    {
        SaveManager.energy = energy;

        SaveManager.AddEnergy(add, Reason.AD, ignoreCap, "GetEnergy");

        Assert.Equal(after, SaveManager.energy);
        Assert.Equal((Reason.AD, 30001, after, change, "GetEnergy"), _reports.Single());
    }

    /// <summary>
    /// The sum stays between 0 and int.MaxValue, and the change is worked out after that limit:
    /// 2147483637 + 100 would wrap in int, so it stops at the maximum and reports 10.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 150, 50)]
    [InlineData(100, -150, 0, -100)]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue, 10)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, 0)]
    [InlineData(10, int.MinValue, 0, -10)]
    public void Coin_sums_saturate_instead_of_wrapping(int coins, int add, int after, int change)
    {
        SaveManager.coins = coins;

        SaveManager.AddCoin(add, Reason.IAP, "moxaro.coins.500");

        Assert.Equal(after, SaveManager.coins);
        Assert.Equal((Reason.IAP, 30002, after, change, "moxaro.coins.500"), _reports.Single());
    }

    [Fact]
    public void Writes_of_the_refill_clock_are_saved_like_any_change()
    {
        SaveManager.energy = 2;
        SaveManager.energyRefresh = 0;

        SaveManager.OnUpdate(0f);

        // Reads the stored JSON, not the live field, with no save call in between. The stored
        // refresh time was 0 before the frame, so Now can only come from OnUpdate.
        Assert.Equal(Now, SaveData.FromJson(Prefs.GetString(SaveManager.key)).energyRefresh);
    }
}
