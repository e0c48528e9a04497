/*
 * Checks the GetMD5 extensions for text, byte arrays and streams against fixed hexadecimal
 * digests. The three forms must agree on the same bytes, so the digest of abc recurs throughout.
 */
using System.Text;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Foundation;

public sealed class HashTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void Text_digests_hash_the_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, text.GetMD5());
        Assert.Equal(expected.ToUpperInvariant(), text.GetMD5(upper: true));
        Assert.Equal(expected, Encoding.UTF8.GetBytes(text).GetMD5());
    }

    [Fact]
    public void Byte_digests_take_the_range_asked_for()
    {
        var data = "xabcdx"u8.ToArray();

        // Offset 1 and count 3 pick abc out of xabcdx, and offset 2 picks bcd. Without a count the
        // range runs to the end.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", data.GetMD5(false, 1, 3));
        Assert.Equal("d4b7c284882ca9e208bb65e8abd5f4c8", data.GetMD5(false, 2, 3));
        Assert.Equal("abcdx".GetMD5(), data.GetMD5(false, 1));
        Assert.Equal("xabcdx".GetMD5(), data.GetMD5());
    }

    [Fact]
    public void Stream_digests_start_at_the_current_position()
    {
        using var stream = new MemoryStream("--abc"u8.ToArray());
        // Skips the two dashes, leaving only abc to be hashed.
        stream.Position = 2;

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", stream.GetMD5());
    }

    /// <summary>
    /// Null gives empty text, unlike an empty string, which has a real digest in the first table.
    /// </summary>
    [Fact]
    public void Absent_input_gives_no_digest()
    {
        Assert.Equal("", ((string?)null).GetMD5());
        Assert.Equal("", ((byte[]?)null).GetMD5());
        Assert.Equal("", ((Stream?)null).GetMD5());
    }
}
