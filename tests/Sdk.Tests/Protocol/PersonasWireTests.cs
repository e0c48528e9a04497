/*
 * Pins the bytes of the personas messages, both when written and when read and written back. The
 * rows lean on two points: tags that need two bytes, and a field number whose wire type does not
 * match the declaration. Each theory passes its row to Check.
 */
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Wire vectors of personas/personas_common.proto and personas/personas_api.proto.</summary>
public sealed class PersonasWireTests
{
    /// <summary>
    /// Field numbers up to 15 fit in a one-byte tag. Field 16 with a length is 16 * 8 + 2 = 130,
    /// written as 82 01, and field 43 as a varint is 344, written as D8 02.
    /// </summary>
    public static TheoryData<WireVector> Vectors() => new(
        new WireVector("CGetPersonas", new CGetPersonas(), ""),
        new WireVector("SGetPersonas unset", new SGetPersonas(), ""),
        new WireVector("SGetPersonas empty record", new SGetPersonas { Personas = new Personas() }, "0A 00"),
        new WireVector("Personas player_id is a number", new Personas { PlayerId = 1 }, "08 01"),
        new WireVector("Personas max_level_id", new Personas { MaxLevelId = 1 }, "D8 02 01"),
        new WireVector("Personas email, first two-byte tag", new Personas { Email = "e" }, "82 01 01 65"));

    /// <summary>
    /// Personas declares field 1 as a number, so 0A 01 37, the same field with a length, does not
    /// fit and is kept as unknown. It is therefore written after field 3.
    /// </summary>
    public static TheoryData<ParseVector> Parsed() => new(
        new ParseVector("CGetPersonas keeps every field it receives", "08 01", new CGetPersonas(), "08 01", KeepsUnknown: true),
        new ParseVector("PlayerProperties bytes as Personas keep text field 1 aside", "0A 01 37 1A 01 78",
            new Personas { App = "x" }, "1A 01 78 0A 01 37", KeepsUnknown: true),
        new ParseVector("SGetPersonas without personas", "", new SGetPersonas(), ""));

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Encodes(WireVector vector) => vector.Check();

    [Theory]
    [MemberData(nameof(Parsed))]
    public void Parses(ParseVector vector) => vector.Check();
}
