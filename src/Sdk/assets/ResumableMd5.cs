using System.Buffers.Binary;
using System.Numerics;

namespace ZorvikU3DSDK.Asset;

/// <summary>An MD5 digest whose running state can be written out and taken up again, so a resumed download hashes only the bytes it adds.</summary>
/// <remarks>The runtime's incremental hash keeps its state sealed; this one is the plain algorithm over 64-byte blocks.</remarks>
internal sealed class ResumableMd5
{
    /// <summary>Bytes of an exported state: the length hashed, the four chaining words and the block not yet full.</summary>
    public const int StateSize = 8 + 16 + 64;

    private static readonly uint[] s_k = BuildTable();
    private static readonly int[] s_shift = [7, 12, 17, 22, 5, 9, 14, 20, 4, 11, 16, 23, 6, 10, 15, 21];

    private readonly byte[] m_pending = new byte[64];
    private readonly uint[] m_words = new uint[16];
    private uint m_a = 0x67452301, m_b = 0xefcdab89, m_c = 0x98badcfe, m_d = 0x10325476;
    private long m_length;

    /// <summary>Bytes hashed so far.</summary>
    public long Length => m_length;

    /// <summary>The bytes hashed last that do not yet fill a block: the tail of the input, up to 63 bytes.</summary>
    public ReadOnlySpan<byte> Pending => m_pending.AsSpan(0, (int)(m_length & 63));

    /// <summary>Adds bytes to the digest.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        var fill = (int)(m_length & 63);
        m_length += data.Length;
        if (fill > 0)
        {
            var take = Math.Min(64 - fill, data.Length);
            data[..take].CopyTo(m_pending.AsSpan(fill));
            data = data[take..];
            if (fill + take < 64) return;
            Block(m_pending);
        }
        while (data.Length >= 64)
        {
            Block(data[..64]);
            data = data[64..];
        }
        data.CopyTo(m_pending);
    }

    /// <summary>The digest of everything appended, in lower-case hexadecimal; the state is left as it was.</summary>
    public string Finish()
    {
        var copy = new ResumableMd5();
        Span<byte> state = stackalloc byte[StateSize];
        Export(state);
        copy.TryImport(state);
        Span<byte> tail = stackalloc byte[72];
        var pad = (int)(56 - (m_length + 1) % 64 + 64) % 64 + 1;
        tail.Clear();
        tail[0] = 0x80;
        BinaryPrimitives.WriteUInt64LittleEndian(tail.Slice(pad, 8), (ulong)m_length * 8);
        copy.Append(tail[..(pad + 8)]);
        Span<byte> digest = stackalloc byte[16];
        BinaryPrimitives.WriteUInt32LittleEndian(digest, copy.m_a);
        BinaryPrimitives.WriteUInt32LittleEndian(digest[4..], copy.m_b);
        BinaryPrimitives.WriteUInt32LittleEndian(digest[8..], copy.m_c);
        BinaryPrimitives.WriteUInt32LittleEndian(digest[12..], copy.m_d);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Writes the running state into <paramref name="state"/> (<see cref="StateSize"/> bytes).</summary>
    public void Export(Span<byte> state)
    {
        BinaryPrimitives.WriteInt64LittleEndian(state, m_length);
        BinaryPrimitives.WriteUInt32LittleEndian(state[8..], m_a);
        BinaryPrimitives.WriteUInt32LittleEndian(state[12..], m_b);
        BinaryPrimitives.WriteUInt32LittleEndian(state[16..], m_c);
        BinaryPrimitives.WriteUInt32LittleEndian(state[20..], m_d);
        var pending = state.Slice(24, 64);
        pending.Clear();
        Pending.CopyTo(pending);
    }

    /// <summary>Takes up a state written by <see cref="Export"/>; false, with the state unchanged, when it cannot be one.</summary>
    public bool TryImport(ReadOnlySpan<byte> state)
    {
        if (state.Length != StateSize) return false;
        var length = BinaryPrimitives.ReadInt64LittleEndian(state);
        if (length < 0) return false;
        // Bytes past the pending tail are always written as zero.
        if (state[(24 + (int)(length & 63))..].ContainsAnyExcept((byte)0)) return false;
        m_length = length;
        m_a = BinaryPrimitives.ReadUInt32LittleEndian(state[8..]);
        m_b = BinaryPrimitives.ReadUInt32LittleEndian(state[12..]);
        m_c = BinaryPrimitives.ReadUInt32LittleEndian(state[16..]);
        m_d = BinaryPrimitives.ReadUInt32LittleEndian(state[20..]);
        state.Slice(24, 64).CopyTo(m_pending);
        return true;
    }

    private void Block(ReadOnlySpan<byte> block)
    {
        var m = m_words;
        for (var i = 0; i < 16; i++) m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block[(i * 4)..]);
        uint a = m_a, b = m_b, c = m_c, d = m_d;
        for (var i = 0; i < 64; i++)
        {
            uint f;
            int g;
            switch (i >> 4)
            {
                case 0:
                    f = (b & c) | (~b & d);
                    g = i;
                    break;
                case 1:
                    f = (d & b) | (~d & c);
                    g = (5 * i + 1) & 15;
                    break;
                case 2:
                    f = b ^ c ^ d;
                    g = (3 * i + 5) & 15;
                    break;
                default:
                    f = c ^ (b | ~d);
                    g = (7 * i) & 15;
                    break;
            }
            f += a + s_k[i] + m[g];
            a = d;
            d = c;
            c = b;
            b += BitOperations.RotateLeft(f, s_shift[((i >> 4) << 2) | (i & 3)]);
        }
        m_a += a;
        m_b += b;
        m_c += c;
        m_d += d;
    }

    private static uint[] BuildTable()
    {
        var k = new uint[64];
        for (var i = 0; i < 64; i++) k[i] = (uint)(long)Math.Floor(Math.Abs(Math.Sin(i + 1)) * 4294967296.0);
        return k;
    }
}
