using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Moxaro.Tests.Shared;

/// <summary>Bundle files damaged the ways a disk or a download damages them: cut short, one byte of an object's data changed, a size field that lies.</summary>
public static class DamagedBundles
{
    private const uint LocalHeader = 0x04034b50;
    private const uint CentralHeader = 0x02014b50;

    /// <summary>The first half of the file, as a download cut off midway leaves it.</summary>
    public static byte[] Truncated(byte[] bundle) => bundle[..(bundle.Length / 2)];

    /// <summary>The same entries stored without compression, so a changed data byte goes unnoticed by everything but the checksum.</summary>
    public static byte[] Stored(byte[] bundle)
    {
        var output = new MemoryStream();
        using (var source = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read))
        using (var target = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in source.Entries)
            {
                var copy = target.CreateEntry(e.FullName, CompressionLevel.NoCompression);
                copy.LastWriteTime = e.LastWriteTime;
                using var from = e.Open();
                using var to = copy.Open();
                from.CopyTo(to);
            }
        }
        return output.ToArray();
    }

    /// <summary>The bundle stored uncompressed with one byte in the middle of an entry's data changed.</summary>
    public static byte[] FlippedDataByte(byte[] bundle, string entryName)
    {
        var bytes = Stored(bundle);
        var (dataStart, size) = LocalData(bytes, entryName);
        if (size == 0) throw new ArgumentException("the entry holds no data", nameof(entryName));
        bytes[dataStart + size / 2] ^= 0x20;
        return bytes;
    }

    /// <summary>The bundle with an entry's unpacked size claimed as <paramref name="size"/> in both its headers.</summary>
    public static byte[] ClaimedSize(byte[] bundle, string entryName, uint size)
    {
        var bytes = (byte[])bundle.Clone();
        var name = Encoding.UTF8.GetBytes(entryName);
        for (var i = 0; i + 46 <= bytes.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (signature == LocalHeader && NameAt(bytes, i + 30, i + 26, name)) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 22), size);
            if (signature == CentralHeader && NameAt(bytes, i + 46, i + 28, name)) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), size);
        }
        return bytes;
    }

    private static (int Start, int Size) LocalData(byte[] bytes, string entryName)
    {
        var name = Encoding.UTF8.GetBytes(entryName);
        for (var i = 0; i + 30 <= bytes.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i)) != LocalHeader || !NameAt(bytes, i + 30, i + 26, name)) continue;
            var compressed = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i + 18));
            var extra = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 28));
            return (i + 30 + name.Length + extra, compressed);
        }
        throw new ArgumentException("no entry " + entryName, nameof(entryName));
    }

    private static bool NameAt(byte[] bytes, int at, int lengthField, byte[] name)
    {
        if (BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(lengthField)) != name.Length || at + name.Length > bytes.Length) return false;
        return bytes.AsSpan(at, name.Length).SequenceEqual(name);
    }
}
