/*
 * Converts between bytes and spaced hexadecimal text for the wire tests; reading drops the spaces,
 * and FromHexString throws a FormatException on an odd digit count or a foreign character.
 */
using Google.Protobuf;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Byte vectors written as spaced hexadecimal pairs ("0A 01 61").</summary>
internal static class Hex
{
    public static byte[] Bytes(string hex) =>
        hex.Length == 0 ? [] : Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static string Of(ReadOnlySpan<byte> bytes) =>
        string.Join(' ', bytes.ToArray().Select(b => b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));

    public static string Of(IMessage message) => Of(message.ToByteArray());
}
