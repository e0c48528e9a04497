/*
 * Collects host log output in memory so that tests can check it by level. The overloads pass their
 * level to Add, which formats the text and stores it; creating an instance redirects the log and
 * disposing it hands the log back.
 */
using System.Globalization;
using Moxaro.Engine.Diagnostics;

namespace Moxaro.Sdk.Tests.Plugins;

/// <summary>Host log lines, formatted, by level; installed as the host log's target while it lives.</summary>
internal sealed class RecordingSdkLog : ISDKLogTarget, IDisposable
{
    /// <summary>
    /// Read before the constructor installs this instance, so it is the previous target. Nested
    /// recorders must therefore be disposed in reverse order.
    /// </summary>
    private readonly ISDKLogTarget? _old = SDKLogger.Target;

    public RecordingSdkLog() => SDKLogger.Target = this;

    public List<(string Level, string Text)> Lines { get; } = new();

    public IEnumerable<string> Of(string level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    private void Add(string level, object? format, object?[]? args)
    {
        var text = format?.ToString() ?? string.Empty;
        // Without arguments the text is kept as it is, so braces in a plain message are not taken
        // for placeholders.
        lock (Lines) Lines.Add((level, args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, text, args) : text));
    }

    public void Log(string format, object?[]? args) => Add("info", format, args);
    public void Log(object? message, object?[]? args) => Add("info", message, args);
    public void LogWarning(string format, object?[]? args) => Add("warning", format, args);
    public void LogWarning(object? message, object?[]? args) => Add("warning", message, args);
    public void LogError(string format, object?[]? args) => Add("error", format, args);
    public void LogError(object? message, object?[]? args) => Add("error", message, args);

    public void Dispose() => SDKLogger.Target = _old;
}
