/*
 * Pins the exact bytes of the heartbeat, config, announcement, ad mediation and file upload
 * messages. Vectors go from a message to its hex and are checked by WireVector.Check. Parsed
 * starts from hex instead, for input that our own writer would not produce, such as repeated map
 * keys or undeclared fields.
 */
using Google.Protobuf;
using ZorvikU3DSDK.Network.API.Protocol;
using File = ZorvikU3DSDK.Network.API.Protocol.File;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Wire vectors of others.proto, ad_mediation.proto and helpers.proto.</summary>
public sealed class ServiceWireTests
{
    /// <summary>
    /// A tag byte is the field number times 8 plus the wire type, so 42 is field 8 with a length (8
    /// * 8 + 2). Numbers are varints, low seven bits first: 1000 = 7 * 128 + 104 gives E8 07. A set
    /// but empty config writes 42 00, while an absent one writes nothing, so the two stay distinct.
    /// The map entry 52 08 holds key "en" under 0A and value "hi" under 12.
    /// </summary>
    public static TheoryData<WireVector> Vectors() => new(
        new WireVector("CHeartBeat", new CHeartBeat(), ""),
        new WireVector("CListAnnouncements", new CListAnnouncements(), ""),
        new WireVector("CGetAdMediationConfigs", new CGetAdMediationConfigs(), ""),
        new WireVector("SHeartBeat timestamp", new SHeartBeat { Timestamp = 1000 }, "08 E8 07"),
        new WireVector("CGetConfig route", new CGetConfig { Route = "r" }, "0A 01 72"),
        new WireVector("SGetConfig empty config at field 8", new SGetConfig { Config = new ClientConfig() }, "42 00"),
        new WireVector("SGetConfig config json", new SGetConfig { Config = new ClientConfig { Json = "{}" } }, "42 04 0A 02 7B 7D"),
        new WireVector("SGetConfig config absent", new SGetConfig(), ""),
        new WireVector("Announcement locale_msg_infos", new Announcement { LocaleMsgInfos = { ["en"] = "hi" } }, "52 08 0A 02 65 6E 12 02 68 69"),
        new WireVector("Announcement flags and type", new Announcement { IsAll = true, MsgType = Announcement.Types.MsgType.NewFeature, ManualEnd = true },
            "28 01 40 03 58 01"),
        new WireVector("Announcement undeclared msg_type is kept", new Announcement { MsgType = (Announcement.Types.MsgType)7 }, "40 07"),
        new WireVector("SListAnnouncements", new SListAnnouncements { Announcement = { new Announcement() } }, "0A 00"),
        new WireVector("SGetAdMediationConfigs", new SGetAdMediationConfigs { Json = "{}" }, "0A 02 7B 7D"),
        new WireVector("empty File", new File(), ""),
        new WireVector("File data at field 3", new File { FileData = ByteString.CopyFrom(1, 2) }, "1A 02 01 02"),
        new WireVector("CUploadFile with empty File", new CUploadFile { File = new File() }, "0A 00"),
        new WireVector("SUploadFile file_rul", new SUploadFile { FileRul = "u" }, "0A 01 75"));

    /// <summary>
    /// Fields that a message does not declare are kept and written again, hence the same hex on
    /// both sides of the KeepsUnknown cases. When a map key comes twice the later value wins, so
    /// two "en" entries shrink to the one with "yo". An entry without a key is stored under the
    /// empty string and is written back without it.
    /// </summary>
    public static TheoryData<ParseVector> Parsed() => new(
        new ParseVector("SGetConfig from nothing has no config", "", new SGetConfig(), ""),
        new ParseVector("SGetConfig config under field 1 is unknown", "0A 00", new SGetConfig(), "0A 00", KeepsUnknown: true),
        new ParseVector("CHeartBeat keeps what it does not declare", "08 01", new CHeartBeat(), "08 01", KeepsUnknown: true),
        new ParseVector("CGetAdMediationConfigs keeps what it does not declare", "0A 01 78", new CGetAdMediationConfigs(), "0A 01 78", KeepsUnknown: true),
        new ParseVector("Announcement repeated key keeps the later value", "52 08 0A 02 65 6E 12 02 68 69 52 08 0A 02 65 6E 12 02 79 6F",
            new Announcement { LocaleMsgInfos = { ["en"] = "yo" } }, "52 08 0A 02 65 6E 12 02 79 6F"),
        new ParseVector("Announcement entry without key goes under the empty key", "52 04 12 02 68 69",
            new Announcement { LocaleMsgInfos = { [""] = "hi" } }, "52 04 12 02 68 69"));

    /// <summary>
    /// Check compares the bytes and the computed size, then parses the hex back and compares the
    /// message and its hash code, unless the vector opts out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encodes(WireVector vector) => vector.Check();

    [Theory]
    [MemberData(nameof(Parsed))]
    public void Parses(ParseVector vector) => vector.Check();
}
