namespace Moxaro.Engine.IO;

/// <summary>The result of a bounded whole-file read: the bytes, or why there are none.</summary>
public readonly record struct FileRead(FileReadOutcome Outcome, byte[]? Bytes, string? Error)
{
    /// <summary>True when the bytes were read.</summary>
    public bool Ok => Outcome == FileReadOutcome.Ok;

    /// <summary>True when something stands at the path that could not be used: it should be set aside, not overwritten unread.</summary>
    public bool Damaged => Outcome is FileReadOutcome.TooLarge or FileReadOutcome.NotAFile or FileReadOutcome.Unreadable or FileReadOutcome.NotOwned;

    /// <summary>The bytes as UTF-8 text (empty when none were read).</summary>
    public string Text => Bytes == null ? "" : new System.Text.UTF8Encoding(false).GetString(Bytes);
}
