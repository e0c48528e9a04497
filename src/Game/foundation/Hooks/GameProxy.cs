namespace Moxaro.Game.Foundation;

/// <summary>Hooks through which the game reports its life cycle and play to the host and asks it for clock, version and player id.</summary>
public static class GameProxy
{
    /// <summary>Raised by the root start-up before the game services start; the host initialises itself here.</summary>
    public static Action? onRootInitialize;

    /// <summary>Raised by the root start-up after the level controller has started.</summary>
    public static Action? onRootInitialized;

    /// <summary>Raised at each pair formed (complete false) or removed (complete true), with the object kind.</summary>
    public static Action<bool, int>? onMatch;

    /// <summary>Raised when a level or the start scene has been spawned.</summary>
    public static Action? onSpawnLevel;

    /// <summary>Raised on a retry with the try count.</summary>
    public static Action<int>? onRetryLevel;

    /// <summary>Raised at the end of a level.</summary>
    public static Action<MatchResult>? onMatchResult;

    /// <summary>Raised when a combo step fires, with the effect's name.</summary>
    public static Action<string>? onCombo;

    /// <summary>Raised for a haptic pulse of the given type.</summary>
    public static Action<int>? onRequestHaptics;

    /// <summary>Raised when a result is booked, with outcome, stars and try count.</summary>
    public static Action<int, int, int>? onSaveResult;

    /// <summary>Answers <see cref="RequestTimeStamp"/> with the host's clock in milliseconds.</summary>
    public static Func<ulong>? onRequestTimestamp;

    /// <summary>Answers <see cref="RequestVersion"/>.</summary>
    public static Func<string>? onRequestVersion;

    /// <summary>Answers <see cref="RequestPlayerID"/>.</summary>
    public static Func<string>? onRequestPlayerID;

    /// <summary>Raised by the home screen when the rating prompt may be shown.</summary>
    public static Action? onPopRateUs;

    /// <summary>Raised by the confirm button of the rating dialog.</summary>
    public static Action? onRateUs;

    /// <summary>The host's clock in milliseconds, or the game's own timestamp when no host answers.</summary>
    public static ulong RequestTimeStamp()
    {
        var handler = onRequestTimestamp;
        if (handler != null) return handler();
        // A clock set before the epoch would wrap to a huge unsigned value and push every deadline out of reach.
        return (ulong)Math.Max(0L, Util.GetTimeStamp());
    }

    /// <summary>The host's player id, or the empty text when no host answers.</summary>
    public static string RequestPlayerID()
    {
        var handler = onRequestPlayerID;
        return handler != null ? handler() : string.Empty;
    }

    /// <summary>The host's version text, or "v0.0.0 r0" when no host answers.</summary>
    public static string RequestVersion()
    {
        var handler = onRequestVersion;
        return handler != null ? handler() : "v0.0.0 r0";
    }
}
