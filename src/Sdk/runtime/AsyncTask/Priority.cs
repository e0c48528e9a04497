namespace AsyncTask;

/// <summary>How urgently a <see cref="Task"/> wants to run.</summary>
public enum Priority
{
    /// <summary>Runs after the others.</summary>
    Low = 0,
    /// <summary>The usual priority.</summary>
    Normal = 1,
    /// <summary>Runs before the others.</summary>
    High = 2,
}
