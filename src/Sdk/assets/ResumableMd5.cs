/*
 * Computes MD5 incrementally over 64-byte blocks and lets the half-finished computation be saved
 * as 88 bytes and continued in another instance. Append tops up the partial block, passes full
 * blocks to Blocks, which folds them into four chaining words, and keeps the remainder for the
 * next call. Finish exports its state into a second instance and pads that one, so the first can
 * go on appending. To resume, a caller imports a saved state and then appends only the bytes that
 * follow the first Length ones.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace ZorvikU3DSDK.Asset;

/// <summary>An MD5 digest whose running state can be written out and taken up again, so a resumed download hashes only the bytes it adds.</summary>
/// <remarks>The runtime's incremental hash keeps its state sealed; this one is the plain algorithm over 64-byte blocks.</remarks>
internal sealed class ResumableMd5
{
    /// <summary>Bytes of an exported state: the length hashed, the four chaining words and the block not yet full.</summary>
    public const int StateSize = 8 + 16 + 64;

    /// <summary>
    /// Only the first m_length &amp; 63 bytes count; what lies after them may be left over from an
    /// earlier block. Pending is a view of this buffer, so a later Append can change what it shows.
    /// </summary>
    private readonly byte[] m_pending = new byte[64];
    /// <summary>
    /// The standard MD5 starting values. After that the words cover whole blocks only, so they mean
    /// nothing without m_length and the pending bytes.
    /// </summary>
    private uint m_a = 0x67452301, m_b = 0xefcdab89, m_c = 0x98badcfe, m_d = 0x10325476;
    /// <summary>
    /// Serves both as the total for the final padding and, through its low six bits, as the fill
    /// level of m_pending, so the two cannot drift apart.
    /// </summary>
    private long m_length;

    /// <summary>Bytes hashed so far.</summary>
    public long Length => m_length;

    /// <summary>The bytes hashed last that do not yet fill a block: the tail of the input, up to 63 bytes.</summary>
    public ReadOnlySpan<byte> Pending => m_pending.AsSpan(0, (int)(m_length & 63));

    /// <summary>Adds bytes to the digest.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        // Must be read before m_length grows, as it is the offset at which the new bytes join the
        // pending block.
        var fill = (int)(m_length & 63);
        m_length += data.Length;
        if (fill > 0)
        {
            // With 60 bytes pending and 10 arriving, 4 complete the block and 6 go on to the code
            // below.
            var take = Math.Min(64 - fill, data.Length);
            data[..take].CopyTo(m_pending.AsSpan(fill));
            data = data[take..];
            // A block still short of 64 bytes must wait for more input; hashing it now would mix
            // in stale bytes.
            if (fill + take < 64) return;
            Blocks(m_pending);
        }
        // Clearing the low six bits rounds down to a multiple of 64: 130 bytes give 128 to hash
        // straight from the caller's span and 2 to keep.
        var whole = data.Length & ~63;
        if (whole > 0) Blocks(data[..whole]);
        data[whole..].CopyTo(m_pending);
    }

    /// <summary>The digest of everything appended, in lower-case hexadecimal; the state is left as it was.</summary>
    public string Finish()
    {
        // Padding changes the length and the chaining words, so it is applied to a copy.
        var copy = new ResumableMd5();
        Span<byte> state = stackalloc byte[StateSize];
        Export(state);
        copy.TryImport(state);
        // Worst case is 64 bytes of marker and zeros plus the 8-byte length.
        Span<byte> tail = stackalloc byte[72];
        // Offset of the length field, chosen so that the padded input ends on a block boundary.
        // Length 0 gives 56 (64 bytes added), 55 gives 1 (9 added, total 64), and 56 gives 64 (72
        // added, total 128).
        var pad = (int)(56 - (m_length + 1) % 64 + 64) % 64 + 1;
        tail.Clear();
        tail[0] = 0x80;
        // MD5 ends with the message length in bits, taken from this instance because the copy's
        // own length grows with the padding.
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
        // Layout: length at 0, chaining words at 8 to 23, pending block at 24 to 87. The fixed
        // byte order keeps a saved state readable on any machine.
        BinaryPrimitives.WriteInt64LittleEndian(state, m_length);
        BinaryPrimitives.WriteUInt32LittleEndian(state[8..], m_a);
        BinaryPrimitives.WriteUInt32LittleEndian(state[12..], m_b);
        BinaryPrimitives.WriteUInt32LittleEndian(state[16..], m_c);
        BinaryPrimitives.WriteUInt32LittleEndian(state[20..], m_d);
        var pending = state.Slice(24, 64);
        // Without this, bytes beyond the pending tail would keep the caller's old contents and
        // TryImport would refuse the state.
        pending.Clear();
        Pending.CopyTo(pending);
    }

    /// <summary>Takes up a state written by <see cref="Export"/>; false, with the state unchanged, when it cannot be one.</summary>
    public bool TryImport(ReadOnlySpan<byte> state)
    {
        if (state.Length != StateSize) return false;
        // The length also fixes where the zero bytes must begin: 130 leaves 2 pending, so
        // everything from offset 26 on is checked.
        var length = BinaryPrimitives.ReadInt64LittleEndian(state);
        if (length < 0) return false;
        // Bytes past the pending tail are always written as zero.
        if (state[(24 + (int)(length & 63))..].ContainsAnyExcept((byte)0)) return false;
        // Fields are assigned only once every check has passed, which is what leaves the state
        // unchanged on false.
        m_length = length;
        m_a = BinaryPrimitives.ReadUInt32LittleEndian(state[8..]);
        m_b = BinaryPrimitives.ReadUInt32LittleEndian(state[12..]);
        m_c = BinaryPrimitives.ReadUInt32LittleEndian(state[16..]);
        m_d = BinaryPrimitives.ReadUInt32LittleEndian(state[20..]);
        state.Slice(24, 64).CopyTo(m_pending);
        return true;
    }

    // The 64 steps written out: the rounds' constants and word orders are fixed, so nothing is looked up per step.
    private void Blocks(ReadOnlySpan<byte> blocks)
    {
        // Works on locals and stores them after the last block. The input length must be a
        // multiple of 64, or the Slice below throws.
        uint a = m_a, b = m_b, c = m_c, d = m_d;
        for (var at = 0; at < blocks.Length; at += 64)
        {
            var block = blocks.Slice(at, 64);
            var x0 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(0, 4));
            var x1 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(4, 4));
            var x2 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(8, 4));
            var x3 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(12, 4));
            var x4 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(16, 4));
            var x5 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(20, 4));
            var x6 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(24, 4));
            var x7 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(28, 4));
            var x8 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(32, 4));
            var x9 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(36, 4));
            var x10 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(40, 4));
            var x11 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(44, 4));
            var x12 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(48, 4));
            var x13 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(52, 4));
            var x14 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(56, 4));
            var x15 = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(60, 4));
            // Kept to be added back after the 64 steps.
            uint a0 = a, b0 = b, c0 = c, d0 = d;
            // Each step replaces one word and the next step reads it, so the order is part of the
            // algorithm. Round one takes the input words in sequence.
            a = F(a, b, c, d, x0 + 0xd76aa478u, 7);
            d = F(d, a, b, c, x1 + 0xe8c7b756u, 12);
            c = F(c, d, a, b, x2 + 0x242070dbu, 17);
            b = F(b, c, d, a, x3 + 0xc1bdceeeu, 22);
            a = F(a, b, c, d, x4 + 0xf57c0fafu, 7);
            d = F(d, a, b, c, x5 + 0x4787c62au, 12);
            c = F(c, d, a, b, x6 + 0xa8304613u, 17);
            b = F(b, c, d, a, x7 + 0xfd469501u, 22);
            a = F(a, b, c, d, x8 + 0x698098d8u, 7);
            d = F(d, a, b, c, x9 + 0x8b44f7afu, 12);
            c = F(c, d, a, b, x10 + 0xffff5bb1u, 17);
            b = F(b, c, d, a, x11 + 0x895cd7beu, 22);
            a = F(a, b, c, d, x12 + 0x6b901122u, 7);
            d = F(d, a, b, c, x13 + 0xfd987193u, 12);
            c = F(c, d, a, b, x14 + 0xa679438eu, 17);
            b = F(b, c, d, a, x15 + 0x49b40821u, 22);
            // Round two advances five words at a time, modulo 16: 1, 6, 11, 0.
            a = G(a, b, c, d, x1 + 0xf61e2562u, 5);
            d = G(d, a, b, c, x6 + 0xc040b340u, 9);
            c = G(c, d, a, b, x11 + 0x265e5a51u, 14);
            b = G(b, c, d, a, x0 + 0xe9b6c7aau, 20);
            a = G(a, b, c, d, x5 + 0xd62f105du, 5);
            d = G(d, a, b, c, x10 + 0x02441453u, 9);
            c = G(c, d, a, b, x15 + 0xd8a1e681u, 14);
            b = G(b, c, d, a, x4 + 0xe7d3fbc8u, 20);
            a = G(a, b, c, d, x9 + 0x21e1cde6u, 5);
            d = G(d, a, b, c, x14 + 0xc33707d6u, 9);
            c = G(c, d, a, b, x3 + 0xf4d50d87u, 14);
            b = G(b, c, d, a, x8 + 0x455a14edu, 20);
            a = G(a, b, c, d, x13 + 0xa9e3e905u, 5);
            d = G(d, a, b, c, x2 + 0xfcefa3f8u, 9);
            c = G(c, d, a, b, x7 + 0x676f02d9u, 14);
            b = G(b, c, d, a, x12 + 0x8d2a4c8au, 20);
            // Round three starts at word 5 and advances by three: 5, 8, 11, 14, 1.
            a = H(a, b, c, d, x5 + 0xfffa3942u, 4);
            d = H(d, a, b, c, x8 + 0x8771f681u, 11);
            c = H(c, d, a, b, x11 + 0x6d9d6122u, 16);
            b = H(b, c, d, a, x14 + 0xfde5380cu, 23);
            a = H(a, b, c, d, x1 + 0xa4beea44u, 4);
            d = H(d, a, b, c, x4 + 0x4bdecfa9u, 11);
            c = H(c, d, a, b, x7 + 0xf6bb4b60u, 16);
            b = H(b, c, d, a, x10 + 0xbebfbc70u, 23);
            a = H(a, b, c, d, x13 + 0x289b7ec6u, 4);
            d = H(d, a, b, c, x0 + 0xeaa127fau, 11);
            c = H(c, d, a, b, x3 + 0xd4ef3085u, 16);
            b = H(b, c, d, a, x6 + 0x04881d05u, 23);
            a = H(a, b, c, d, x9 + 0xd9d4d039u, 4);
            d = H(d, a, b, c, x12 + 0xe6db99e5u, 11);
            c = H(c, d, a, b, x15 + 0x1fa27cf8u, 16);
            b = H(b, c, d, a, x2 + 0xc4ac5665u, 23);
            // Round four advances by seven: 0, 7, 14, 5.
            a = I(a, b, c, d, x0 + 0xf4292244u, 6);
            d = I(d, a, b, c, x7 + 0x432aff97u, 10);
            c = I(c, d, a, b, x14 + 0xab9423a7u, 15);
            b = I(b, c, d, a, x5 + 0xfc93a039u, 21);
            a = I(a, b, c, d, x12 + 0x655b59c3u, 6);
            d = I(d, a, b, c, x3 + 0x8f0ccc92u, 10);
            c = I(c, d, a, b, x10 + 0xffeff47du, 15);
            b = I(b, c, d, a, x1 + 0x85845dd1u, 21);
            a = I(a, b, c, d, x8 + 0x6fa87e4fu, 6);
            d = I(d, a, b, c, x15 + 0xfe2ce6e0u, 10);
            c = I(c, d, a, b, x6 + 0xa3014314u, 15);
            b = I(b, c, d, a, x13 + 0x4e0811a1u, 21);
            a = I(a, b, c, d, x4 + 0xf7537e82u, 6);
            d = I(d, a, b, c, x11 + 0xbd3af235u, 10);
            c = I(c, d, a, b, x2 + 0x2ad7d2bbu, 15);
            b = I(b, c, d, a, x9 + 0xeb86d391u, 21);
            // These sums, like those in the steps, rely on wrapping at 32 bits.
            a += a0;
            b += b0;
            c += c0;
            d += d0;
        }
        m_a = a;
        m_b = b;
        m_c = c;
        m_d = d;
    }

    /// <summary>
    /// Picks c's bit where b has a 1 and d's bit where it has a 0: b=1100, c=1010, d=0110 gives
    /// 1010.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint F(uint a, uint b, uint c, uint d, uint x, int s) => b + BitOperations.RotateLeft(a + x + (d ^ (b & (c ^ d))), s);

    /// <summary>
    /// The same selection with d as the selector: b's bit where d is 1, c's where it is 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint G(uint a, uint b, uint c, uint d, uint x, int s) => b + BitOperations.RotateLeft(a + x + (c ^ (d & (b ^ c))), s);

    /// <summary>
    /// A result bit is 1 when an odd number of the three inputs have it set.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint H(uint a, uint b, uint c, uint d, uint x, int s) => b + BitOperations.RotateLeft(a + x + (b ^ c ^ d), s);

    /// <summary>
    /// Where d is 1 this gives b ^ c, and where d is 0 it gives the inverse of c.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint I(uint a, uint b, uint c, uint d, uint x, int s) => b + BitOperations.RotateLeft(a + x + (c ^ (b | ~d)), s);
}
