namespace Moxaro.Engine.IO;

/// <summary>How a bounded whole-file read ended.</summary>
public enum FileReadOutcome
{
    /// <summary>The bytes were read.</summary>
    Ok,

    /// <summary>Nothing is at the path.</summary>
    Missing,

    /// <summary>The file is larger than its kind allows.</summary>
    TooLarge,

    /// <summary>Something that is not a regular file (a folder, a device) stands at the path.</summary>
    NotAFile,

    /// <summary>The file exists but could not be read (rights, I/O error).</summary>
    Unreadable,

    /// <summary>The file belongs to another user, so its content is not this user's to trust.</summary>
    NotOwned,
}
