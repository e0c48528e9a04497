using ZorvikU3DSDK.Event;

namespace SDKEvents;

/// <summary>The application's version code differs from the stored one.</summary>
public sealed class NativeVersionChanged : Subject<NativeVersionChanged>
{
    /// <summary>The stored version code.</summary>
    public string? OldVersion;

    /// <summary>The running version code.</summary>
    public string? NewVersion;

    /// <summary>Sets the event's data and returns the event.</summary>
    public NativeVersionChanged Data(string? oldVersion, string? newVersion)
    {
        OldVersion = oldVersion;
        NewVersion = newVersion;
        return this;
    }
}
