/*
 * Checks the exact bytes of the activity, bundle and shop messages in both directions. Vectors
 * supplies messages with the hex they must encode to, and Parsed supplies input hex with the
 * message and the rewritten hex that must come of it. The two theories hand each row to its own
 * Check method, so a new case is one more row and needs no new test method.
 */
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Wire vectors of activity.proto, bundle_activity.proto and shop.proto.</summary>
public sealed class LiveOpsWireTests
{
    /// <summary>
    /// A tag byte is the field number times eight plus the wire type, so 42 is field 8 with a
    /// length and 4A is field 9 with a length. That is how the rows tell Activity, with its sub
    /// type at 8, from ResActivity, with its sub type at 9. Negative int32 values are sign-extended
    /// to 64 bits, and at seven bits a byte that takes ten bytes.
    /// </summary>
    public static TheoryData<WireVector> Vectors() => new(
        new WireVector("CGetActivities", new CGetActivities(), ""),
        new WireVector("CGetBundles", new CGetBundles(), ""),
        new WireVector("CGetShopConfig defaults", new CGetShopConfig { Platform = Platform.Ios, Version = 0 }, ""),
        new WireVector("CGetShopConfig Google 5", new CGetShopConfig { Platform = Platform.Google, Version = 5 }, "08 03 10 05"),
        new WireVector("CGetResActivities Google 5", new CGetResActivities { Platform = Platform.Google, Version = 5 }, "08 03 10 05"),
        new WireVector("CGetResBundles Google 5", new CGetResBundles { Platform = Platform.Google, Version = 5 }, "08 03 10 05"),
        new WireVector("CGetNewResBundles Google 5", new CGetNewResBundles { Platform = Platform.Google, Version = 5 }, "08 03 10 05"),
        new WireVector("SGetActivities empty", new SGetActivities(), ""),
        new WireVector("SGetResBundles empty", new SGetResBundles(), ""),
        new WireVector("ResActivity keeps the empty path", new ResActivity { ResourcePath = { "a", "", "b" } }, "42 01 61 42 00 42 01 62"),
        new WireVector("Activity activity_sub_type at 8", new Activity { ActivitySubType = "s" }, "42 01 73"),
        new WireVector("ResActivity activity_sub_type at 9", new ResActivity { ActivitySubType = "s" }, "4A 01 73"),
        new WireVector("SGetBundles", new SGetBundles { BundleActivities = { new BundleActivity { ImgUrl = "i" } } }, "0A 03 42 01 69"),
        new WireVector("BundleResActivity img_url at 9", new BundleResActivity { ImgUrl = "i" }, "4A 01 69"),
        new WireVector("ShopSaleConfig defaults", new ShopSaleConfig { ManualEnd = false, ShopSaleData1 = 0, OpenType = "" }, ""),
        new WireVector("ShopSaleConfig negative display_style takes ten bytes", new ShopSaleConfig { DisplayStyle = -1 }, "50 FF FF FF FF FF FF FF FF FF 01"),
        new WireVector("ShopSaleConfig negative shop_sale_data1 takes ten bytes", new ShopSaleConfig { ShopSaleData1 = -2 }, "20 FE FF FF FF FF FF FF FF FF 01"),
        new WireVector("SGetShopConfig", new SGetShopConfig { ShopBaseConfigs = "b", ShopSaleConfigs = { new ShopSaleConfig() } }, "0A 01 62 12 00"));

    /// <summary>
    /// In the first row 28 01 is field 5 as the varint 1. BundleActivity does not declare it, so it
    /// moves behind 0A 01 62 on writing although it came first. Repeated entries keep their arrival
    /// order, the empty path included.
    /// </summary>
    public static TheoryData<ParseVector> Parsed() => new(
        new ParseVector("BundleActivity field 5 is kept and written last", "28 01 0A 01 62",
            new BundleActivity { BundleId = "b" }, "0A 01 62 28 01", KeepsUnknown: true),
        new ParseVector("CGetActivities keeps every field it receives", "08 01 12 01 61", new CGetActivities(), "08 01 12 01 61", KeepsUnknown: true),
        new ParseVector("ResActivity paths in the order met", "42 01 62 42 00 42 01 61",
            new ResActivity { ResourcePath = { "b", "", "a" } }, "42 01 62 42 00 42 01 61"));

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encodes(WireVector vector) => vector.Check();

    [Theory]
    [MemberData(nameof(Parsed))]
    public void Parses(ParseVector vector) => vector.Check();
}
