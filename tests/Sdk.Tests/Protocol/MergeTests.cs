/*
 * Pins what MergeFrom does for each kind of field: lists append, scalars overwrite unless the
 * source holds the default, nested messages merge field by field, map entries replace by key, and
 * a one-of merges or switches its case. Each test builds a target, merges one or more sources into
 * it and inspects the target. Where a test merges several times, the later steps rely on the state
 * the earlier ones left.
 */
using ZorvikU3DSDK.Network.API.Protocol;
using Bi = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Merging one message into another of the same type.</summary>
public sealed class MergeTests
{
    [Fact]
    public void ListsAppendSourceAfterTarget()
    {
        var target = new Mail { Rewards = { new Mail.Types.Reward { RewardId = 1 } } };
        // Merging does not match list elements by reward id or position; the two source rewards go
        // behind the existing one, which gives 1, 2, 3.
        target.MergeFrom(new Mail { Rewards = { new Mail.Types.Reward { RewardId = 2 }, new Mail.Types.Reward { RewardId = 3 } } });
        Assert.Equal([1u, 2u, 3u], target.Rewards.Select(r => r.RewardId));
    }

    [Theory]
    [InlineData("base", "", "base")]
    [InlineData("base", "other", "other")]
    public void ScalarsOverwriteOnlyWhenTheSourceIsNotDefault(string targetText, string sourceText, string merged)
    {
        // The text and the list are merged in the same call to show that they differ: an empty
        // source text leaves "base" in place, while the list grows in both rows.
        var target = new SGetShopConfig { ShopBaseConfigs = targetText, ShopSaleConfigs = { new ShopSaleConfig { ShopItemId = 1 } } };
        target.MergeFrom(new SGetShopConfig { ShopBaseConfigs = sourceText, ShopSaleConfigs = { new ShopSaleConfig { ShopItemId = 2 } } });
        Assert.Equal(merged, target.ShopBaseConfigs);
        Assert.Equal([1u, 2u], target.ShopSaleConfigs.Select(s => s.ShopItemId));
    }

    [Fact]
    public void MessageFieldsMergeAndAreCreatedWhenAbsent()
    {
        // Profile is unset here, so the first merge has to create it. The second brings Version
        // alone and must leave Json at "a", which a plain replacement of the nested message would
        // lose.
        var target = new SUpdateProfile();
        target.MergeFrom(new SUpdateProfile { Profile = new Profile { Json = "a" } });
        target.MergeFrom(new SUpdateProfile { Profile = new Profile { Version = 2 } });
        Assert.Equal(new Profile { Json = "a", Version = 2 }, target.Profile);

        // The cast selects the overload that takes a message of the same type. A null source
        // changes nothing.
        target.MergeFrom((SUpdateProfile)null!);
        Assert.Equal(new Profile { Json = "a", Version = 2 }, target.Profile);
    }

    [Fact]
    public void SameMapKeyTakesTheSourceValue()
    {
        var target = new SLogin { Abtests = { ["a"] = "1", ["b"] = "1" } };
        // Keys missing from the source stay, so "b" keeps "1" while "a" becomes "2".
        target.MergeFrom(new SLogin { Abtests = { ["a"] = "2" } });
        Assert.Equal("2", target.Abtests["a"]);
        Assert.Equal("1", target.Abtests["b"]);
    }

    [Fact]
    public void OneofMergesIntoTheSameCaseAndReplacesAnother()
    {
        var target = new BiEventCommon { SessionEvent = new Bi.SessionEvent { SessionStartTime = 1 } };
        // Both sides hold the same case, so the events are merged and the start time of 1 survives
        // beside the end time of 2.
        target.MergeFrom(new BiEventCommon { SessionEvent = new Bi.SessionEvent { SessionEndTime = 2 } });
        Assert.Equal(new Bi.SessionEvent { SessionStartTime = 1, SessionEndTime = 2 }, target.SessionEvent);

        // A different case in the source drops the session event and takes its place.
        target.MergeFrom(new BiEventCommon { AdEvent = new Bi.AdEvent { Partner = "p" } });
        Assert.Equal(BiEventCommon.PayloadOneofCase.AdEvent, target.PayloadCase);
        Assert.Equal("p", target.AdEvent.Partner);
    }

    [Fact]
    public void UnknownFieldsOfTheSourceAreAdded()
    {
        // 48 05 is field 9 as the varint 5, which the parser keeps as unknown. After the merge it
        // follows the declared version, 10 01.
        var source = Profile.Parser.ParseFrom(Hex.Bytes("48 05"));
        var target = new Profile { Version = 1 };
        target.MergeFrom(source);
        Assert.Equal("10 01 48 05", Hex.Of(target));
    }
}
