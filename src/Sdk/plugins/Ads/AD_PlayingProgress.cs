namespace Nubrix;

/// <summary>How far a video ad has played.</summary>
public enum AD_PlayingProgress
{
    /// <summary>Nothing plays.</summary>
    Idle = 0,
    /// <summary>Playing.</summary>
    Playing = 1,
    /// <summary>The reward was earned.</summary>
    Rewarded = 2,
}
