using Google.Protobuf;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Bytes as they may arrive, what parsing must make of them and what writing the result back gives.</summary>
/// <param name="Expected">The parsed message's declared fields; any unknown fields it keeps are compared separately.</param>
/// <param name="KeepsUnknown">Whether parsing must hold some of the input as unknown fields.</param>
public sealed record ParseVector(string Name, string InputHex, IMessage Expected, string OutputHex, bool KeepsUnknown = false)
{
    public override string ToString() => Name;

    public void Check()
    {
        var parsed = Expected.Descriptor.Parser.ParseFrom(Hex.Bytes(InputHex));
        Assert.Equal(OutputHex, Hex.Of(parsed));
        if (KeepsUnknown)
        {
            // Unknown fields take part in equality, and are written after every declared field.
            Assert.NotEqual(Expected, parsed);
            Assert.StartsWith(Hex.Of(Expected), OutputHex, StringComparison.Ordinal);
            Assert.Equal(Expected, Unknown.Strip(parsed));
        }
        else
        {
            Assert.Equal(Expected, parsed);
        }
    }
}
