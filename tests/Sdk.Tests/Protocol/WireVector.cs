using Google.Protobuf;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>A message and the exact bytes it serialises to; unless marked, the bytes parse back to an equal message.</summary>
public sealed record WireVector(string Name, IMessage Message, string Hex, bool RoundTrips = true)
{
    public override string ToString() => Name;

    public void Check()
    {
        var bytes = Message.ToByteArray();
        Assert.Equal(Hex, Protocol.Hex.Of(bytes));
        Assert.Equal(bytes.Length, Message.CalculateSize());
        if (RoundTrips)
        {
            var parsed = Message.Descriptor.Parser.ParseFrom(Protocol.Hex.Bytes(Hex));
            Assert.Equal(Message, parsed);
            Assert.Equal(Message.GetHashCode(), parsed.GetHashCode());
        }
    }
}
