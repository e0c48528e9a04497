/*
 * Pins the byte encoding of the account messages. One table pairs messages with the hexadecimal
 * bytes they must encode to; the other gives input bytes, the message they must parse to and the
 * bytes written back. Each theory hands its rows to the vector's own Check. The bytes are a
 * contract with the other end of the connection, so a changed field number or type must show up
 * here.
 */
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Wire vectors of account.proto.</summary>
public sealed class AccountWireTests
{
    /// <summary>
    /// A tag is the field number times 8 plus the wire type, written as a varint with seven bits
    /// per byte, low bits first. Up to field 15 it fits in one byte; platform is field 16, so 16 *
    /// 8 + 0 = 128 becomes 80 01. In the session row, E8 07 is 0x68 + 7 * 128 = 1000. Scalars at
    /// their default are left out, but a message that is set is written even when empty, as 42 00
    /// shows. Each map entry is a small message of its own, with the key at field 1 and the value
    /// at field 2.
    /// </summary>
    public static TheoryData<WireVector> Vectors() => new(
        new WireVector("CLogin device_id", new CLogin { DeviceId = "a" }, "0A 01 61"),
        new WireVector("CLogin platform Google, two-byte tag", new CLogin { Platform = Platform.Google }, "80 01 03"),
        new WireVector("CLogin platform Ios is the default", new CLogin { Platform = Platform.Ios }, ""),
        new WireVector("CLogin invite_code", new CLogin { InviteCode = "b" }, "8A 01 01 62"),
        new WireVector("CLogin apple_authorization_code", new CLogin { AppleAuthorizationCode = "c" }, "D2 01 01 63"),
        new WireVector("CLogin device login", new CLogin { DeviceId = "a", Checksum = "s", OldDeviceId = "o", Platform = Platform.Google },
            "0A 01 61 12 01 73 3A 01 6F 80 01 03"),
        new WireVector("SLogin session fields", new SLogin { PlayerId = 1, Token = "t", Expire = 1000 }, "08 01 12 01 74 70 E8 07"),
        new WireVector("SLogin abtests, one record per entry", new SLogin { Abtests = { ["a"] = "1", ["b"] = "2" } },
            "3A 06 0A 01 61 12 01 31 3A 06 0A 01 62 12 01 32"),
        new WireVector("SLogin empty config is written", new SLogin { Config = new ClientConfig() }, "42 00"),
        new WireVector("SLogin server_status", new SLogin { ServerStatus = SLogin.Types.ServerStatus.Maintaining }, "48 02"),
        new WireVector("SLogin region", new SLogin { Region = new SLogin.Types.Region { CountryCode = "US" } }, "52 04 0A 02 55 53"),
        new WireVector("SLogin group_id and apple_account_id", new SLogin { GroupId = "g", AppleAccountId = "z" }, "82 01 01 67 8A 01 01 7A"),
        new WireVector("SBindApple apple_account_id at 17", new SBindApple { AppleAccountId = "x" }, "8A 01 01 78"),
        new WireVector("SGetPlayerProperties empty record set", new SGetPlayerProperties { PlayerProperties = new PlayerProperties() }, "12 00"),
        new WireVector("SGetPlayerProperties unset", new SGetPlayerProperties(), ""),
        new WireVector("PlayerProperties player_id is text", new PlayerProperties { PlayerId = "7" }, "0A 01 37"),
        new WireVector("PlayerProperties max_level_id", new PlayerProperties { MaxLevelId = 1 }, "D8 02 01"),
        new WireVector("SListInvited empty", new SListInvited(), ""),
        new WireVector("SListInvited in list order",
            new SListInvited { Invited = { new SListInvited.Types.Invited { PlayerId = 1 }, new SListInvited.Types.Invited { Finished = 2 } } },
            "0A 02 08 01 0A 02 18 02"),
        new WireVector("SGetTestGroups empty", new SGetTestGroups(), ""),
        new WireVector("SGetTestGroups in list order", new SGetTestGroups { GroupIds = { "a", "b" } }, "0A 01 61 0A 01 62"),
        new WireVector("CBindEmail", new CBindEmail { Email = "e", Password = "p" }, "0A 01 65 12 01 70"),
        new WireVector("SBindFacebook", new SBindFacebook { FacebookId = "1", FacebookName = "n", FacebookEmail = "e" }, "0A 01 31 12 01 6E 1A 01 65"));

    /// <summary>
    /// Unknown fields survive parsing and are written after the known ones, so the third string is
    /// not always the input. A known number with the wrong wire type is also set aside: 08 05 is
    /// field 1 as a varint, while PlayerProperties has text there. For a repeated map key the last
    /// entry wins, so two records shrink to one. Enum number 7 has no declared name but is kept as
    /// a number.
    /// </summary>
    public static TheoryData<ParseVector> Parsed() => new(
        new ParseVector("CLogin unassigned field 9 is kept and written last", "4A 01 78 0A 01 61",
            new CLogin { DeviceId = "a" }, "0A 01 61 4A 01 78", KeepsUnknown: true),
        new ParseVector("SBindApple field 1 is unknown", "0A 01 78", new SBindApple(), "0A 01 78", KeepsUnknown: true),
        new ParseVector("Personas bytes as PlayerProperties keep varint field 1 aside", "08 05 1A 01 78",
            new PlayerProperties { App = "x" }, "1A 01 78 08 05", KeepsUnknown: true),
        new ParseVector("SLogin repeated abtests key keeps the last value", "3A 06 0A 01 61 12 01 31 3A 06 0A 01 61 12 01 32",
            new SLogin { Abtests = { ["a"] = "2" } }, "3A 06 0A 01 61 12 01 32"),
        new ParseVector("SLogin undeclared server_status is kept", "48 07",
            new SLogin { ServerStatus = (SLogin.Types.ServerStatus)7 }, "48 07"));

    /// <summary>
    /// MemberData finds the rows by name and needs a public static member; nameof keeps the link
    /// intact when the method is renamed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encodes(WireVector vector) => vector.Check();

    [Theory]
    [MemberData(nameof(Parsed))]
    public void Parses(ParseVector vector) => vector.Check();
}
