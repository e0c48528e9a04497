namespace Moxaro.Engine.Animation;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time (scaled).</summary>
    Normal,
    /// <summary>Real time (unscaled).</summary>
    UnscaledTime,
}
