/*
 * Checks the static proxies through which the game asks its host for the time, version, player,
 * screen fit and ads. Each request goes through a static delegate: without a handler it gives a
 * local answer, and with one it passes the arguments on and returns the result. Because these
 * delegates outlive a test, Dispose clears them. A closing theory pins the numbers of the shared
 * enumerations.
 */
using Moxaro.Game.Foundation;
using static Moxaro.Game.Foundation.ADProxy;

namespace Moxaro.Game.Tests.Foundation;

public sealed class ProxyTests : IDisposable
{
    /// <summary>
    /// The handlers are lambdas to which no reference is kept, so they cannot be removed one by
    /// one; assigning null drops the whole list.
    /// </summary>
    public void Dispose()
    {
        GameProxy.onRequestTimestamp = null;
        GameProxy.onRequestVersion = null;
        GameProxy.onRequestPlayerID = null;
        UIProxy.onRequestFitSize = null;
        onRequestAD = null;
        onRequestADReward = null;
    }

    [Fact]
    public void Requests_without_a_host_answer_locally_and_never_call_back()
    {
        using var clock = new ClockScope(new DateTimeOffset(2024, 6, 1, 12, 0, 0, 250, TimeSpan.Zero), ClockScope.Fixed(3));
        var called = false;

        Assert.Equal((ulong)Util.GetTimeStamp(), GameProxy.RequestTimeStamp());
        // This is 12:00:00.250 UTC in milliseconds since 1970. The three-hour zone of the clock
        // does not enter into it.
        Assert.Equal(1717243200250UL, GameProxy.RequestTimeStamp());
        Assert.Equal(string.Empty, GameProxy.RequestPlayerID());
        Assert.Equal("v0.0.0 r0", GameProxy.RequestVersion());
        Assert.Equal(0f, UIProxy.RequestFitSize());
        // Without a host the false return value is the whole answer. A caller that waits for the
        // callback would wait forever.
        Assert.False(RequestAD(ADPosition.GetCoins, _ => called = true));
        Assert.False(RequestADReward(ADPosition.GetItem, ItemType.AutoMatch, 1, _ => called = true));
        Assert.False(called);
    }

    [Fact]
    public void Local_timestamp_before_the_epoch_reads_as_zero_instead_of_wrapping()
    {
        // One day before the epoch is -86,400,000 ms. A plain cast to ulong would turn that into a
        // number close to 2 to the 64th, so the request has to stop at zero.
        using var clock = new ClockScope(new DateTimeOffset(1969, 12, 31, 0, 0, 0, TimeSpan.Zero));

        Assert.True(Util.GetTimeStamp() < 0);
        Assert.Equal(0UL, GameProxy.RequestTimeStamp());
    }

    [Fact]
    public void Requests_with_a_host_return_the_last_attached_handlers_answer()
    {
        // Both handlers run, but a delegate with several handlers returns the result of the last
        // one, here 42.
        GameProxy.onRequestTimestamp += () => 1;
        GameProxy.onRequestTimestamp += () => 42;
        GameProxy.onRequestVersion += () => "v1.2.3 r4";
        GameProxy.onRequestPlayerID += () => "p-7";
        UIProxy.onRequestFitSize += () => 44.5f;

        Assert.Equal(42UL, GameProxy.RequestTimeStamp());
        Assert.Equal("v1.2.3 r4", GameProxy.RequestVersion());
        Assert.Equal("p-7", GameProxy.RequestPlayerID());
        Assert.Equal(44.5f, UIProxy.RequestFitSize());
    }

    [Fact]
    public void Ad_requests_with_a_host_pass_everything_on_and_return_true_even_when_the_ad_then_fails()
    {
        var outcomes = new List<bool>();
        (ADPosition, bool)? seen = null;
        (ADPosition, ItemType, int, bool)? seenReward = null;
        // The handlers call back before they return, so outcomes is complete by the time it is
        // checked. The return value says that a host took the request, while the callback says how
        // the ad went: here true and then false.
        onRequestAD += (position, callback, sendFailedBI) =>
        {
            seen = (position, sendFailedBI);
            callback(false);
        };
        onRequestADReward += (position, reward, count, callback, sendFailedBI) =>
        {
            seenReward = (position, reward, count, sendFailedBI);
            callback(true);
        };

        // The failure-reporting flag is left out here and arrives as true. The next call passes
        // false by name, so both values are seen to reach the host.
        Assert.True(RequestAD(ADPosition.LevelPuase, outcomes.Add));
        Assert.True(RequestADReward(ADPosition.GetEnergy, ItemType.Energy, 5, outcomes.Add, sendFailedBI: false));

        Assert.Equal((ADPosition.LevelPuase, true), seen);
        Assert.Equal((ADPosition.GetEnergy, ItemType.Energy, 5, false), seenReward);
        Assert.Equal([false, true], outcomes);
    }

    /// <summary>
    /// These numbers are a contract with the host. Inserting a member in the middle of an
    /// enumeration would shift the ones after it and fail here; a new member needs its own row to
    /// be covered. MatchResult starts at -1, not 0.
    /// </summary>
    public static TheoryData<Enum, int> EnumValues => new()
    {
        { ItemType.None, 0 }, { ItemType.Diamond, 1 }, { ItemType.Energy, 2 }, { ItemType.Coin, 3 },
        { ItemType.AutoMatch, 4 }, { ItemType.AddTime, 5 }, { ItemType.InfinitEnergy, 6 }, { ItemType.NoAds, 7 },
        { MatchResult.None, -1 }, { MatchResult.Win, 0 }, { MatchResult.Timeout, 1 }, { MatchResult.Restart, 2 }, { MatchResult.Canceled, 3 },
        { ItemProxy.ItemChangeReason.None, 0 }, { ItemProxy.ItemChangeReason.IAP, 1 }, { ItemProxy.ItemChangeReason.Profile, 2 },
        { ItemProxy.ItemChangeReason.AD, 3 }, { ItemProxy.ItemChangeReason.LevelBox, 4 }, { ItemProxy.ItemChangeReason.Use, 5 },
        { ItemProxy.ItemChangeReason.Buy, 6 }, { ItemProxy.ItemChangeReason.Free, 7 },
        { ADPosition.GetEnergy, 0 }, { ADPosition.GetCoins, 1 }, { ADPosition.GetItem, 2 }, { ADPosition.LevelResultLose, 3 },
        { ADPosition.LevelResultWin, 4 }, { ADPosition.Match, 5 }, { ADPosition.LevelComplete, 6 }, { ADPosition.LevelRestart, 7 },
        { ADPosition.LevelPuase, 8 }, { ADPosition.StartBanner, 9 }, { ADPosition.LevelBanner, 10 }, { ADPosition.NoAds, 11 },
        { ADPosition.Unknow, 12 },
        { ADEventType.PlayReward, 0 }, { ADEventType.PlayRewardFailed, 1 }, { ADEventType.PlayRewardComplete, 2 },
        { ADEventType.PlayInterstitial, 3 }, { ADEventType.PlayInterstitialFailed, 4 }, { ADEventType.PlayBanner, 5 },
        { ADEventType.PlayBannerFailed, 6 },
        { ADEventParam.None, 0 }, { ADEventParam.Disable, 1 }, { ADEventParam.Paid, 2 }, { ADEventParam.NewUser, 3 },
        { ADEventParam.OverDisplay, 4 }, { ADEventParam.CommonCooldown, 5 }, { ADEventParam.SpecialCooldown, 6 },
        { ADEventParam.NotFill, 7 }, { ADEventParam.MysteryPower, 8 },
    };

    [Theory]
    [MemberData(nameof(EnumValues))]
    public void Shared_enumerations_keep_the_numbers_the_host_relies_on(Enum value, int expected)
    {
        // The values arrive boxed as Enum, which cannot be cast to int directly; Convert.ToInt32
        // reads the number whatever the enumeration.
        Assert.Equal(expected, Convert.ToInt32(value));
    }
}
