namespace Moxaro.Game.Foundation;

/// <summary>How a level ended; the numbers are shared with the host.</summary>
public enum MatchResult
{
    /// <summary>No result yet.</summary>
    None = -1,
    /// <summary>The last pair was removed.</summary>
    Win = 0,
    /// <summary>The level clock ran out.</summary>
    Timeout = 1,
    /// <summary>The player restarted the level.</summary>
    Restart = 2,
    /// <summary>The level was left without a result.</summary>
    Canceled = 3,
}
