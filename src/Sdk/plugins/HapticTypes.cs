namespace Nubrix;

/// <summary>Kinds of vibration.</summary>
public enum HapticTypes
{
    /// <summary>A selection tick.</summary>
    Selection = 0,
    /// <summary>A success pattern.</summary>
    Success = 1,
    /// <summary>A warning pattern.</summary>
    Warning = 2,
    /// <summary>A failure pattern.</summary>
    Failure = 3,
    /// <summary>A light tap.</summary>
    Light = 4,
    /// <summary>A medium tap.</summary>
    Medium = 5,
    /// <summary>A heavy tap.</summary>
    Heavy = 6,
    /// <summary>No vibration.</summary>
    None = 7,
}
