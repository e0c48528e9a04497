using System.Buffers.Binary;

namespace Moxaro.Engine.Assets;

/// <summary>A PNG image taken from a bundle: its bytes and its pixel size, decoded by whoever draws it.</summary>
public sealed class ImageAsset : ICloneable
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private ImageAsset(string name, byte[] png, int width, int height)
    {
        Name = name;
        Png = png;
        Width = width;
        Height = height;
    }

    /// <summary>The object's name inside its bundle.</summary>
    public string Name { get; }

    /// <summary>The PNG file bytes.</summary>
    public byte[] Png { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Reads the size from the PNG header; null when the bytes are not a PNG.</summary>
    public static ImageAsset? FromPng(string name, byte[] png)
    {
        // Signature, then the IHDR chunk: length, "IHDR", width, height.
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        if (png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R') return null;
        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (width <= 0 || height <= 0) return null;
        return new ImageAsset(name, png, width, height);
    }

    /// <inheritdoc />
    public object Clone() => new ImageAsset(Name, (byte[])Png.Clone(), Width, Height);

    /// <inheritdoc />
    public override string ToString() => Name;
}
