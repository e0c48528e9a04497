namespace Moxaro.Engine.Diagnostics;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    /// <summary>A plain line.</summary>
    Info,
    /// <summary>A warning.</summary>
    Warning,
    /// <summary>An error or exception.</summary>
    Error,
}

/// <summary>Receives engine log lines.</summary>
public interface ILogSink
{
    /// <summary>Writes one line; must never throw.</summary>
    void Write(LogLevel level, string text);
}

/// <summary>The engine's log output: one switch and one replaceable sink.</summary>
public static class EngineLog
{
    private static ILogSink s_sink = new ConsoleLogSink();

    /// <summary>When false, nothing but <see cref="Failure"/> lines reaches the sink.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>When true, the whole process is silent but for <see cref="Failure"/> lines, whatever <see cref="Enabled"/> says and whoever logs
    /// (the engine, the game, the host); the App sets it outside debug mode.</summary>
    public static bool Quiet { get; set; }

    /// <summary>The sink that receives lines; defaults to the console.</summary>
    public static ILogSink Sink
    {
        get => s_sink;
        set => s_sink = value ?? new ConsoleLogSink();
    }

    /// <summary>Writes a plain line.</summary>
    public static void Log(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error.</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes an exception as an error line.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    /// <summary>Writes a failure the player must hear of (content missing, a damaged file set aside) as one error line, also while the log is off or quiet.</summary>
    public static void Failure(string text)
    {
        try
        {
            s_sink.Write(LogLevel.Error, text);
        }
        catch
        {
            // A log sink must never take the caller down with it.
        }
    }

    /// <summary>Writes a line at the given level; a failing sink is ignored.</summary>
    public static void Write(LogLevel level, string? text)
    {
        if (!Enabled || Quiet) return;
        try
        {
            s_sink.Write(level, text ?? string.Empty);
        }
        catch
        {
            // A log sink must never take the caller down with it.
        }
    }
}

/// <summary>Writes plain lines to standard output and warnings and errors to standard error; rich-text tags become ANSI colours and bold on a
/// terminal and are dropped when the stream goes to a file or a pipe.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _out;
    private readonly TextWriter? _error;
    private readonly bool _outTerminal;
    private readonly bool _errorTerminal;

    /// <summary>Writes to the process's console streams, each styled when it is a terminal.</summary>
    public ConsoleLogSink()
    {
    }

    /// <summary>Writes to the given writers, styled where the flag says the writer is a terminal.</summary>
    public ConsoleLogSink(TextWriter output, bool outputIsTerminal, TextWriter error, bool errorIsTerminal)
    {
        _out = output;
        _error = error;
        _outTerminal = outputIsTerminal;
        _errorTerminal = errorIsTerminal;
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string text)
    {
        try
        {
            var info = level == LogLevel.Info;
            var writer = info ? _out ?? Console.Out : _error ?? Console.Error;
            var terminal = info
                ? (_out != null ? _outTerminal : !Console.IsOutputRedirected)
                : (_error != null ? _errorTerminal : !Console.IsErrorRedirected);
            writer.WriteLine(ConsoleMarkup.Render(text, terminal));
        }
        catch
        {
            // Closed console streams are not the game's problem.
        }
    }
}

/// <summary>Keeps every line in memory; used by tests.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    /// <summary>The lines written so far, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    /// <summary>Forgets every line.</summary>
    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
