using System.Text;

namespace Moxaro.Engine.Assets;

/// <summary>A text object taken from a bundle.</summary>
public sealed class TextAsset : ICloneable
{
    private string? _text;

    /// <summary>Wraps raw bytes; the text is decoded as UTF-8 on first read.</summary>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>Wraps a text.</summary>
    public TextAsset(string name, string text)
    {
        Name = name;
        _text = text;
        Bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The object's name inside its bundle.</summary>
    public string Name { get; }

    /// <summary>The raw bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= Decode(Bytes);

    /// <inheritdoc />
    public object Clone() => new TextAsset(Name, (byte[])Bytes.Clone());

    /// <inheritdoc />
    public override string ToString() => Name;

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
