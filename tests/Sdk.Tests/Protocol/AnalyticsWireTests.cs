/*
 * Pins the byte encoding of the analytics events, from the outer event and its batch down to the
 * ad, purchase and item details. Encoding rows and parsing rows are checked by their vectors, as
 * two theories. Much of the table concerns presence: which payload of an event is selected must
 * survive even if that payload holds only defaults. A separate fact covers negative zero in a
 * float field, which the encoder drops although the message differs from one holding plain zero.
 */
using Google.Protobuf;
using ZorvikU3DSDK.Network.API.Protocol;
using Bi = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types;
using Mx = ZorvikU3DSDK.Network.API.Protocol.BiEventMoxaro.Types;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Wire vectors of bi.proto and moxaro/moxaro_bi.proto, and the float field's zero.</summary>
public sealed class AnalyticsWireTests
{
    /// <summary>
    /// The bits are spelled out because a NaN has many bit patterns and the vector expects exactly
    /// these four bytes, low byte first: 00 00 C0 7F.
    /// </summary>
    private static readonly float QuietNaN = BitConverter.Int32BitsToSingle(0x7FC00000);

    /// <summary>
    /// An event's payload is one of several alternatives, so an empty one still writes its tag and
    /// a zero length: 6A 00 is field 13 with nothing inside. Scalars at zero vanish, yet empty
    /// strings in a repeated field stay as 12 00, since dropping them would shift the later
    /// parameters. Fields go out by number, not in initializer order, so common (1) precedes the
    /// game event (11). The float 1.5 is 0x3FC00000, written low byte first. A negative integer is
    /// extended to 64 bits, which at seven bits per byte takes ten bytes. Negative zero is not
    /// written, so that row cannot round-trip.
    /// </summary>
    public static TheoryData<WireVector> Vectors() => new(
        new WireVector("empty BiEventCommon", new BiEventCommon(), ""),
        new WireVector("empty CommonGameEvent still selects its case", new BiEventCommon { CommonGameEvent = new Bi.CommonGameEvent() }, "6A 00"),
        new WireVector("empty SessionEvent still selects its case", new BiEventCommon { SessionEvent = new Bi.SessionEvent() }, "42 00"),
        new WireVector("SessionEvent times", new BiEventCommon { SessionEvent = new Bi.SessionEvent { SessionStartTime = 1, SessionEndTime = 2 } }, "42 04 08 01 10 02"),
        new WireVector("AdEvent type and partner", new Bi.AdEvent { AdEventType = Bi.AdEventType.PlayStart, Partner = "p" }, "08 03 12 01 70"),
        new WireVector("AdEvent predicted_ecpm 1.5", new Bi.AdEvent { PredictedEcpm = 1.5f }, "2D 00 00 C0 3F"),
        new WireVector("AdEvent predicted_ecpm NaN is written", new Bi.AdEvent { PredictedEcpm = QuietNaN }, "2D 00 00 C0 7F"),
        new WireVector("AdEvent predicted_ecpm 0", new Bi.AdEvent { PredictedEcpm = 0f }, ""),
        new WireVector("AdEvent predicted_ecpm -0 is not written", new Bi.AdEvent { PredictedEcpm = -0f }, "", RoundTrips: false),
        new WireVector("IapDetail", new Bi.IapDetail { IapStep = Bi.IapStep.Verify, ProductId = "p" }, "08 04 12 01 70"),
        new WireVector("ErrorEvent errno and stacks", new Bi.ErrorEvent { Errno = "E", Stacks = { "s1" } }, "12 01 45 32 02 73 31"),
        new WireVector("DebugEvent infos and tags", new Bi.DebugEvent { Infos = { ["k"] = "v" }, Tags = { "t" } }, "0A 06 0A 01 6B 12 01 76 12 01 74"),
        new WireVector("CommonGameEvent keeps empty parameters", new Bi.CommonGameEvent { Params = { "a", "", "b" } }, "12 01 61 12 00 12 01 62"),
        new WireVector("CommonGameEvent login failure", new Bi.CommonGameEvent { CommonGameEventType = Bi.CommonGameEventType.LoginFailure, Params = { "x" } }, "08 03 12 01 78"),
        new WireVector("BiEvent.Common client_version_name at 54", new BiEvent.Types.Common { ClientVersionName = "1" }, "B2 03 01 31"),
        new WireVector("BiEvent.Common two-byte tags from 16", new BiEvent.Types.Common { InstalledAt = 1, CreatedAt = 1, AdjustId = "a", LocalVersion = 1 },
            "80 01 01 88 01 01 82 02 01 61 F8 02 01"),
        new WireVector("BiEvent.Common player_type and platform", new BiEvent.Types.Common { PlayerType = PlayerType.Facebook, Platform = Platform.Google }, "10 01 40 03"),
        new WireVector("BiEvent empty payload is not written", new BiEvent { PayloadType = "BiEventCommon", Payload = new BiEventCommon().ToByteString() },
            "12 0D 42 69 45 76 65 6E 74 43 6F 6D 6D 6F 6E"),
        new WireVector("BiEvent empty common is written", new BiEvent { Common = new BiEvent.Types.Common() }, "0A 00"),
        new WireVector("CSendEvents empty", new CSendEvents(), ""),
        new WireVector("CSendEvents batch", new CSendEvents { BiEvents = { new BiEvent() }, SentAt = 5 }, "0A 00 10 05"),
        new WireVector("empty BiEventMoxaro", new BiEventMoxaro(), ""),
        new WireVector("all-default MonetizationAdEvent", new Mx.MonetizationAdEvent
        {
            MonetizationEventType = Mx.MonetizationAdEventType.MonetizationEventRewardVideoDisplay,
            Reason = Mx.MonetizationAdEventReason.MonetizationEventReasonAdNone,
            Placement = Mx.MonetizationAdEventPlacement.PlacementRv01,
            RewardItemType = Mx.Item.None,
        }, ""),
        new WireVector("all-default MonetizationAdEvent still selects its case", new BiEventMoxaro { MonetizationAdEvent = new Mx.MonetizationAdEvent() }, "82 01 00"),
        new WireVector("MonetizationIAPEvent case, two-byte tag", new BiEventMoxaro { MonetizationIAPEvent = new Mx.MonetizationIAPEvent() }, "8A 01 00"),
        new WireVector("common before the payload", new BiEventMoxaro
        {
            GameEvent = new Mx.GameEvent { GameEventType = Mx.GameEventType.GameEventFteLaunchApp },
            Common = new Mx.Common { CurrentCoin = 3 },
        }, "0A 02 08 03 5A 02 08 01"),
        new WireVector("ItemChange negative amount takes ten bytes", new Mx.ItemChange { Amount = -5 }, "10 FB FF FF FF FF FF FF FF FF 01"),
        new WireVector("ItemChange item text and balance", new Mx.ItemChange { Item = "Coin", Current = 5, Reason = Mx.ItemChangeReason.Ads }, "0A 04 43 6F 69 6E 18 05 20 03"),
        new WireVector("LevelInfo", new Mx.LevelInfo { LevelId = 3, EnterMode = "ENTRY", UseitemWatch = 1 }, "08 03 1A 05 45 4E 54 52 59 50 01"),
        new WireVector("MonetizationAdEvent placement RV_06 is 9", new Mx.MonetizationAdEvent { Placement = Mx.MonetizationAdEventPlacement.PlacementRv06 }, "18 09"),
        new WireVector("MonetizationIAPEvent transction_id", new Mx.MonetizationIAPEvent { TransctionId = "t" }, "3A 01 74"));

    /// <summary>
    /// Two different alternatives in one input leave only the later: field 10 is replaced by field
    /// 11. The same alternative twice is merged instead, so two records of length 2 come back as
    /// one of length 4 holding both times. Field 13 of BiEventMoxaro matches no known field and is
    /// carried along as unknown. In the last row the first event spells out an empty string (12
    /// 00); it reads as the default, so writing it back shortens the record to 0A 00 and leaves
    /// nothing unknown.
    /// </summary>
    public static TheoryData<ParseVector> Parsed() => new(
        new ParseVector("BiEventCommon later member of another case wins", "52 00 5A 00",
            new BiEventCommon { ErrorEvent = new Bi.ErrorEvent() }, "5A 00"),
        new ParseVector("BiEventCommon same case twice merges", "42 02 08 01 42 02 10 02",
            new BiEventCommon { SessionEvent = new Bi.SessionEvent { SessionStartTime = 1, SessionEndTime = 2 } }, "42 04 08 01 10 02"),
        new ParseVector("BiEvent unassigned field 4 is kept and written last", "22 01 78 12 01 61",
            new BiEvent { PayloadType = "a" }, "12 01 61 22 01 78", KeepsUnknown: true),
        new ParseVector("BiEventMoxaro unassigned field 13 is kept", "68 01", new BiEventMoxaro(), "68 01", KeepsUnknown: true),
        new ParseVector("BiEventMoxaro from nothing", "", new BiEventMoxaro(), ""),
        new ParseVector("DebugEvent repeated infos key keeps the last value", "0A 06 0A 01 6B 12 01 31 0A 06 0A 01 6B 12 01 32",
            new Bi.DebugEvent { Infos = { ["k"] = "2" } }, "0A 06 0A 01 6B 12 01 32"),
        new ParseVector("explicitly written empty string reads as the default", "0A 02 12 00 0A 00",
            new CSendEvents { BiEvents = { new BiEvent(), new BiEvent() } }, "0A 00 0A 00", KeepsUnknown: false));

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encodes(WireVector vector) => vector.Check();

    [Theory]
    [MemberData(nameof(Parsed))]
    public void Parses(ParseVector vector) => vector.Check();

    [Fact]
    public void NegativeZeroIsNotWrittenYetDiffersFromZero()
    {
        // In C# -0f == 0f is true, so only the sign bit tells these two values apart.
        var negative = new Bi.AdEvent { PredictedEcpm = -0f };
        var positive = new Bi.AdEvent { PredictedEcpm = 0f };

        // The encoder treats -0 as the default and leaves the field out, so the whole message is
        // empty.
        Assert.Empty(negative.ToByteArray());
        // Message equality does see the sign bit. Code that compares a message with its re-read
        // copy must therefore expect a difference for this one value.
        Assert.NotEqual(positive, negative);
        // What comes back from the wire is the plain zero.
        var parsed = Bi.AdEvent.Parser.ParseFrom(negative.ToByteArray());
        // The field is absent from the input, so the parsed message holds the default, which
        // equals the positive one.
        Assert.Equal(positive, parsed);
        // Comparing the floats would pass for either zero. The bits settle it: plain zero is 0,
        // while negative zero would give int.MinValue.
        Assert.Equal(0, BitConverter.SingleToInt32Bits(parsed.PredictedEcpm));
    }
}
