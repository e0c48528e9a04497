/*
 * Pins the byte encoding of the request and response envelopes, each of which carries at most one
 * of many inner messages. The tables check bytes in both directions, and a separate fact checks
 * that an empty inner message still reports which one it is.
 */
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Wire vectors of root.proto.</summary>
public sealed class EnvelopeWireTests
{
    /// <summary>
    /// High field numbers make longer tags: 82 04 is 2 + 4 * 128 = 514 = 64 * 8 + 2, field 64 with
    /// a length. Success is the zero value and writes nothing, so a successful empty response has
    /// no bytes at all. Code 300 is undeclared yet travels as AC 02.
    /// </summary>
    public static TheoryData<WireVector> Vectors() => new(
        new WireVector("Request empty c_heart_beat", new Request { CHeartBeat = new CHeartBeat() }, "82 04 00"),
        new WireVector("Request c_get_activities at 68", new Request { CGetActivities = new CGetActivities() }, "A2 04 00"),
        new WireVector("Request c_login", new Request { CLogin = new CLogin { DeviceId = "a" } }, "42 03 0A 01 61"),
        new WireVector("Response errno 16", new Response { Errno = ErrorCode.TokenExpireError }, "08 10"),
        new WireVector("Response success", new Response { Errno = ErrorCode.Success }, ""),
        new WireVector("Response errno before the reply", new Response { Errno = ErrorCode.ProfileVersionConflictionError, SGetProfile = new SGetProfile() },
            "08 32 82 01 00"),
        new WireVector("Response undeclared errno 300 is kept", new Response { Errno = (ErrorCode)300 }, "08 AC 02"),
        new WireVector("Response texts", new Response { Errmsg = "e", Stack = "s" }, "12 01 65 1A 01 73"));

    /// <summary>
    /// The second row puts unknown field 100 (A0 06) first; it is kept but written after the inner
    /// message.
    /// </summary>
    public static TheoryData<ParseVector> Parsed() => new(
        new ParseVector("Request later member wins", "42 00 82 01 00", new Request { CGetProfile = new CGetProfile() }, "82 01 00"),
        new ParseVector("Request unlisted field is kept after the member", "A0 06 01 82 04 00",
            new Request { CHeartBeat = new CHeartBeat() }, "82 04 00 A0 06 01", KeepsUnknown: true),
        new ParseVector("Response empty member keeps its case", "82 04 00", new Response { SHeartBeat = new SHeartBeat() }, "82 04 00"));

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encodes(WireVector vector) => vector.Check();

    [Theory]
    [MemberData(nameof(Parsed))]
    public void Parses(ParseVector vector) => vector.Check();

    [Fact]
    public void ParsedEmptyMemberReportsItsCase()
    {
        var request = Request.Parser.ParseFrom(Hex.Bytes("82 04 00"));
        Assert.Equal(Request.PayloadOneofCase.CHeartBeat, request.PayloadCase);
        // The case value equals the field number, so renumbering the field would break this line.
        Assert.Equal(64, (int)request.PayloadCase);
    }
}
