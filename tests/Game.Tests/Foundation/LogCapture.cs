/*
 * Swaps static log settings for the length of a test, with GrammarTests reading the result through
 * Lines. Nested captures must be disposed in reverse order, or an older sink returns too late.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Foundation;

/// <summary>Routes the engine log into memory with the game logger fully on, and puts everything back on dispose.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ILogSink _previousSink;
    private readonly bool _previousEngineEnabled;
    private readonly bool _previousLoggerEnabled;

    public LogCapture()
    {
        // The old values are read before anything is replaced, as Dispose has no other source for
        // them.
        _previousSink = EngineLog.Sink;
        _previousEngineEnabled = EngineLog.Enabled;
        _previousLoggerEnabled = Logger.enabled;
        EngineLog.Sink = Sink;
        EngineLog.Enabled = true;
        Logger.enabled = true;
        Logger.SetLogState(-1, true);
    }

    public RecordingLogSink Sink { get; } = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => Sink.Lines;

    public void Dispose()
    {
        // Set to a fixed value, while the other three settings return to what was saved.
        Logger.SetLogState(-1, true);
        Logger.enabled = _previousLoggerEnabled;
        EngineLog.Enabled = _previousEngineEnabled;
        EngineLog.Sink = _previousSink;
    }
}
