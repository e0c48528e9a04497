/*
 * Pins the byte encoding of the coupon and leaderboard messages through the same two tables as the
 * other wire tests: messages with their expected bytes, and bytes with the message they parse to.
 * Rows with empty nested messages make sure that an empty entry stays distinct from an absent one.
 */
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Wire vectors of coupon.proto and leaderboard.proto.</summary>
public sealed class CouponLeaderboardWireTests
{
    /// <summary>
    /// The score is text in CUpdateLeaderboard but an unsigned 64-bit number in LeaderboardEntry.
    /// So "0" is written as 12 01 30, and only the empty text is left out as a default. The largest
    /// number needs ten bytes: nine FF bytes carry 63 bits and the final 01 carries the last one.
    /// </summary>
    public static TheoryData<WireVector> Vectors() => new(
        new WireVector("CGetLeaderboardMeInfo", new CGetLeaderboardMeInfo(), ""),
        new WireVector("SUpdateLeaderboard", new SUpdateLeaderboard(), ""),
        new WireVector("CListLeaderboard desc", new CListLeaderboard { Desc = true }, "20 01"),
        new WireVector("CListLeaderboard offset and count 0", new CListLeaderboard { Offset = 0, Count = 0 }, ""),
        new WireVector("CListLeaderboard page", new CListLeaderboard { LeaderboardId = "w", Offset = 10, Count = 20 }, "0A 01 77 10 0A 18 14"),
        new WireVector("CUpdateLeaderboard score text 0", new CUpdateLeaderboard { Score = "0" }, "12 01 30"),
        new WireVector("CUpdateLeaderboard empty score", new CUpdateLeaderboard { Score = "" }, ""),
        new WireVector("LeaderboardEntry largest score", new LeaderboardEntry { Score = ulong.MaxValue }, "10 FF FF FF FF FF FF FF FF FF 01"),
        new WireVector("SListLeaderboard empty me", new SListLeaderboard { Me = new LeaderboardEntry() }, "12 00"),
        new WireVector("SGetLeaderboardMeInfo empty entry", new SGetLeaderboardMeInfo { LeaderboardEntry = new LeaderboardEntry() }, "0A 00"),
        new WireVector("SClaimCoupon empty coupon", new SClaimCoupon { Coupon = new Coupon() }, "0A 00"),
        new WireVector("SClaimCoupon coupon unset", new SClaimCoupon(), ""),
        new WireVector("Coupon reward and expire", new Coupon { Rewards = { new Coupon.Types.Reward { RewardType = "c", RewardValue = 1 } }, Expire = 1 },
            "22 05 0A 01 63 10 01 28 01"));

    /// <summary>
    /// Field 3 of a reward is unknown: 18 02 comes first in the input, is kept, and moves behind
    /// the known field when written. An empty entry at field 2 must come back as a present message,
    /// not as null.
    /// </summary>
    public static TheoryData<ParseVector> Parsed() => new(
        new ParseVector("Coupon.Reward field 3 is kept and written last", "18 02 0A 01 63",
            new Coupon.Types.Reward { RewardType = "c" }, "0A 01 63 18 02", KeepsUnknown: true),
        new ParseVector("SListLeaderboard empty me stays present", "12 00", new SListLeaderboard { Me = new LeaderboardEntry() }, "12 00"),
        new ParseVector("SUpdateLeaderboard from nothing", "", new SUpdateLeaderboard(), ""));

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encodes(WireVector vector) => vector.Check();

    [Theory]
    [MemberData(nameof(Parsed))]
    public void Parses(ParseVector vector) => vector.Check();
}
