/*
 * Makes the same four log calls under each combination of Enabled and Quiet and counts what a
 * recording sink receives. The sink and switches are static, so the field initialisers save them
 * before the test body changes them, and Dispose puts them back.
 */
using Moxaro.Engine.Diagnostics;

namespace Moxaro.Engine.Tests.Diagnostics;

/// <summary>The log's two switches: off drops the engine's own lines, quiet drops everyone's; failures get through both.</summary>
public sealed class EngineLogTests : IDisposable
{
    private readonly ILogSink _sink = EngineLog.Sink;
    private readonly bool _enabled = EngineLog.Enabled;
    private readonly bool _quiet = EngineLog.Quiet;

    public void Dispose()
    {
        EngineLog.Sink = _sink;
        EngineLog.Enabled = _enabled;
        EngineLog.Quiet = _quiet;
    }

    [Theory]
    [InlineData(true, false, 4)]
    [InlineData(false, false, 1)]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 1)]
    public void Failures_reach_the_sink_whatever_the_switches_say(bool enabled, bool quiet, int lines)
    {
        var recording = new RecordingLogSink();
        EngineLog.Sink = recording;
        EngineLog.Enabled = enabled;
        EngineLog.Quiet = quiet;

        EngineLog.Log("plain");
        EngineLog.Warning("warning");
        EngineLog.Error("error");
        EngineLog.Failure("the file was set aside");

        Assert.Equal(lines, recording.Lines.Count);
        // Failure is called last, so the last line is its own in each case, and where the count is
        // 1 the other three were dropped.
        Assert.Equal((LogLevel.Error, "the file was set aside"), recording.Lines[^1]);
    }
}
