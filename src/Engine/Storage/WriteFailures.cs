using Moxaro.Engine.Diagnostics;

namespace Moxaro.Engine.Storage;

/// <summary>Says when a file the player's progress lives in could not be written: one line per file and cause until it is written again, and one line
/// when it is.</summary>
/// <remarks>The lines are <see cref="EngineLog.Failure"/> lines, so a quiet run prints them too; a repeat of a cause already said goes to the ordinary log only.</remarks>
public static class WriteFailures
{
    private static readonly object s_gate = new();
    // For each file whose last write failed, the causes said since its last good write.
    private static readonly Dictionary<string, HashSet<string>> s_failing = new(StringComparer.Ordinal);

    /// <summary>The cause of a failed write in a few words: "disk full", "read-only", "permission denied" or "I/O error".</summary>
    public static string Cause(Exception e)
    {
        if (AtomicFile.IsDiskFull(e)) return "disk full";
        if (e is UnauthorizedAccessException) return "permission denied";
        // EROFS; the runtime passes the error number through as the exception's code.
        if (e is IOException io && ((io.HResult & 0xFFFF) == 30 || io.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))) return "read-only";
        if (e is IOException { InnerException: UnauthorizedAccessException }) return "permission denied";
        return "I/O error";
    }

    /// <summary>Reports a failed write of <paramref name="file"/>: the first failure of each cause since the file was last written reaches standard
    /// error as <paramref name="line"/>, a repeat only the log; true when the line was said.</summary>
    public static bool Failed(string file, string cause, string line)
    {
        bool first;
        lock (s_gate)
        {
            if (!s_failing.TryGetValue(file, out var causes)) s_failing[file] = causes = new HashSet<string>(StringComparer.Ordinal);
            first = causes.Add(cause);
        }
        if (first) EngineLog.Failure(line);
        else EngineLog.Error(line);
        return first;
    }

    /// <summary>Reports a good write of <paramref name="file"/>: after failures it says <paramref name="line"/> once, and a later failure is said again.</summary>
    public static bool Written(string file, string line)
    {
        lock (s_gate)
        {
            if (s_failing.Count == 0 || !s_failing.Remove(file)) return false;
        }
        EngineLog.Failure(line);
        return true;
    }
}
