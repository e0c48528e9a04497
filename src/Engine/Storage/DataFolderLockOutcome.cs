namespace Moxaro.Engine.Storage;

/// <summary>What taking the data folder's lock came to.</summary>
public enum DataFolderLockOutcome
{
    /// <summary>This process holds the lock.</summary>
    Held,

    /// <summary>Another running process holds it.</summary>
    InUse,

    /// <summary>No lock can be taken on this folder (a read-only folder without the lock file, a folder at its name).</summary>
    Unavailable,
}
