namespace AsyncTask;

/// <summary>An abstract unit of asynchronous work; a scheduler runs <see cref="Execute"/> and then <see cref="OnFinish"/>.</summary>
public abstract class Task
{
    /// <summary>The failure the task ended with, or null.</summary>
    public Exception? exception;

    /// <summary>How urgently the task wants to run.</summary>
    public abstract Priority Priority { get; }

    /// <summary>Whether <see cref="Execute"/> may run off the main thread.</summary>
    public abstract bool ThreadSafe { get; }

    /// <summary>Does the work.</summary>
    public abstract void Execute();

    /// <summary>Runs once the work has ended, on success or failure.</summary>
    public abstract void OnFinish();
}
