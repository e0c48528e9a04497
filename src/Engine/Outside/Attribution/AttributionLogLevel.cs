namespace Moxaro.Engine.Outside;

/// <summary>How much the attribution SDK writes to its log delegate, from everything to nothing.</summary>
public enum AttributionLogLevel
{
    /// <summary>Every message.</summary>
    Verbose,
    /// <summary>Debug messages and above.</summary>
    Debug,
    /// <summary>Information and above.</summary>
    Info,
    /// <summary>Warnings and above.</summary>
    Warn,
    /// <summary>Errors and above.</summary>
    Error,
    /// <summary>Assertion failures only.</summary>
    Assert,
    /// <summary>Nothing.</summary>
    Suppress,
}
