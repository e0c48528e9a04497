namespace Nubrix.PluginStructs;

/// <summary>An error report for a log provider.</summary>
public sealed class PARAMErrorReport
{
    /// <summary>The log file to attach.</summary>
    public string logFilePath = string.Empty;

    /// <summary>Why it is reported.</summary>
    public string reason = string.Empty;

    /// <summary>The stack trace, one line an entry.</summary>
    public List<string> stackTrace = new();

    /// <summary>The game's version.</summary>
    public string gameVersion = string.Empty;

    /// <summary>How urgent (crash 1 to defect 4).</summary>
    public int urgentLevel;

    /// <summary>The player's id.</summary>
    public string userId = string.Empty;

    /// <summary>The player's contact.</summary>
    public string userContact = string.Empty;

    /// <summary>When, in UTC seconds.</summary>
    public long utcTimeInSeconds;

    /// <summary>Free description.</summary>
    public string description = string.Empty;
}
