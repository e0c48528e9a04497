namespace Moxaro.Engine.Storage;

/// <summary>The largest size each kind of file read whole may have; past it the file is damaged and set aside, never held whole.</summary>
public static class FileLimits
{
    /// <summary>A file of a few bytes: the device id, the host's preference key.</summary>
    public const long Tiny = 4 * 1024;

    /// <summary>The preference store: the player's records and the host's profile.</summary>
    public const long Preferences = 8L * 1024 * 1024;

    /// <summary>A list or settings file: the cached and version lists, the update settings.</summary>
    public const long List = 4L * 1024 * 1024;

    /// <summary>The start-up compilation profile the runtime keeps in the data folder.</summary>
    public const long JitProfile = 16L * 1024 * 1024;

    /// <summary>A table or text read from a file whole.</summary>
    public const long Text = 32L * 1024 * 1024;

    /// <summary>One asset bundle file.</summary>
    public const long Bundle = 128L * 1024 * 1024;
}
