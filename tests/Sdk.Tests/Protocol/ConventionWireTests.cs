/*
 * Pins the byte encoding of the profile and client configuration messages, and the parser's
 * refusal of broken input. Encoding and parsing rows go through their vectors' Check, while
 * malformed bytes are fed straight to the Profile parser. Request and reply messages may hold the
 * same profile under different field numbers, so those rows guard against mixing them up.
 */
using Google.Protobuf;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Wire vectors of common.proto, error_code.proto and profile.proto, and malformed input.</summary>
public sealed class ConventionWireTests
{
    /// <summary>
    /// An unset version or a false flag writes nothing, so a reader cannot tell false from never
    /// set. A nested profile differs: once assigned it is written even when empty. It sits at field
    /// 1 in CUpdateProfile (0A 00) but at field 2 in SUpdateProfile (12 00). Empty strings in a
    /// list are kept, so the entries hold their positions.
    /// </summary>
    public static TheoryData<WireVector> Vectors() => new(
        new WireVector("new Profile", new Profile(), ""),
        new WireVector("Profile version 1", new Profile { Version = 1 }, "10 01"),
        new WireVector("Profile force", new Profile { Force = true }, "18 01"),
        new WireVector("Profile all fields", new Profile { Json = "a", Version = 1, Force = true }, "0A 01 61 10 01 18 01"),
        new WireVector("Profile force false is not written", new Profile { Json = "a", Force = false }, "0A 01 61"),
        new WireVector("ClientConfig json", new ClientConfig { Json = "{}" }, "0A 02 7B 7D"),
        new WireVector("CGetProfile old_version 5", new CGetProfile { OldVersion = 5 }, "10 05"),
        new WireVector("CGetProfile old_version 0", new CGetProfile(), ""),
        new WireVector("SGetProfile profile", new SGetProfile { Profile = new Profile { Version = 7 } }, "0A 02 10 07"),
        new WireVector("CCreateProfile profile", new CCreateProfile { Profile = new Profile { Json = "a", Version = 2 } }, "0A 05 0A 01 61 10 02"),
        new WireVector("SCreateProfile", new SCreateProfile(), ""),
        new WireVector("SUpdateProfile empty profile at field 2", new SUpdateProfile { Profile = new Profile() }, "12 00"),
        new WireVector("CUpdateProfile empty profile still written", new CUpdateProfile { Profile = new Profile() }, "0A 00"),
        new WireVector("CUpdateProfile profile and old_version", new CUpdateProfile { Profile = new Profile(), OldVersion = 3 }, "0A 00 10 03"),
        new WireVector("CListProfiles lists", new CListProfiles { FacebookIds = { "x", "" }, Routes = { "r" } }, "0A 01 78 0A 00 12 01 72"),
        new WireVector("SListProfiles in list order", new SListProfiles { Profiles = { new Profile { Version = 1 }, new Profile() } }, "0A 02 10 01 0A 00"));

    /// <summary>
    /// A scalar read twice takes the last value, whereas a nested message read twice is merged:
    /// version from the first record and force from the second end up in one profile of length 4.
    /// In SUpdateProfile field 1 is unknown, so its bytes are preserved but no profile is set.
    /// </summary>
    public static TheoryData<ParseVector> Parsed() => new(
        new ParseVector("Profile from nothing", "", new Profile(), ""),
        new ParseVector("Profile keeps unknown field 9 after its own fields", "48 05 0A 01 61 10 01 18 01",
            new Profile { Json = "a", Version = 1, Force = true }, "0A 01 61 10 01 18 01 48 05", KeepsUnknown: true),
        new ParseVector("Profile takes the last scalar read", "10 01 10 02", new Profile { Version = 2 }, "10 02"),
        new ParseVector("SUpdateProfile profile at field 1 is unknown", "0A 02 10 01",
            new SUpdateProfile(), "0A 02 10 01", KeepsUnknown: true),
        new ParseVector("SGetProfile profile read twice merges", "0A 02 10 01 0A 02 18 01",
            new SGetProfile { Profile = new Profile { Version = 1, Force = true } }, "0A 04 10 01 18 01"));

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encodes(WireVector vector) => vector.Check();

    [Theory]
    [MemberData(nameof(Parsed))]
    public void Parses(ParseVector vector) => vector.Check();

    /// <summary>
    /// Assert.Throws accepts only this exact exception type, so an index or argument error from the
    /// parser would fail the test. In the first row the length promises five bytes and one follows;
    /// in the third, FF says another byte is coming and none does. 0F is field 1 with wire type 7,
    /// which the format does not define.
    /// </summary>
    [Theory]
    [InlineData("0A 05 61")] // length beyond the input
    [InlineData("10")] // truncated varint
    [InlineData("10 FF")] // varint cut in the middle
    [InlineData("00")] // field number 0
    [InlineData("0F")] // wire type 7
    public void MalformedInputFailsToParse(string hex) =>
        Assert.Throws<InvalidProtocolBufferException>(() => Profile.Parser.ParseFrom(Hex.Bytes(hex)));
}
