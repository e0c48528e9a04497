/*
 * Turns straight-alpha RGBA pixels into a complete PNG in memory. Encode filters the rows,
 * compresses them and has Chunk write the header, data and end chunks in that order. Chunk frames
 * each one with its length and a checksum from Crc, which relies on a lookup table built once by
 * MakeTable.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Moxaro.ContentBuild.Sprites;

/// <summary>Writes 8-bit RGBA images as PNG files (each row filtered "up", one zlib stream), the same bytes for the same pixels.</summary>
public static class Png
{
    /// <summary>The PNG bytes of straight-alpha RGBA pixels, rows from the top.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        var stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var o = y * (stride + 1);
            // Each row starts with its filter type, 2 for "up", so a 2x2 image takes (8 + 1) * 2 =
            // 18 raw bytes.
            raw[o] = 2;
            for (var x = 0; x < stride; x++)
            {
                var up = y > 0 ? rgba[(y - 1) * stride + x] : (byte)0;
                // The difference wraps modulo 256 and a decoder adds it back the same way: 10
                // below 20 is stored as 246, and 246 + 20 wraps to 10.
                raw[o + 1 + x] = (byte)(rgba[y * stride + x] - up);
            }
        }
        byte[] idat;
        using (var ms = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and checksum, so this must happen
            // before the bytes are taken.
            using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
            idat = ms.ToArray();
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value passes through
        // both calls and is inverted only at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] s_table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
