/*
 * Checks how the DebugUtil logging facade writes through EngineLog into a recording sink. The
 * constructor installs the sink and turns the host switch on; a test then logs through the facade
 * and compares the recorded levels and texts. Switches, sink and clock are static, so Dispose puts
 * them back for the next test.
 */
using Microsoft.Extensions.Time.Testing;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using ZorvikU3DSDK;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class DebugUtilTests : IDisposable
{
    private readonly RecordingLogSink _log = new();

    public DebugUtilTests()
    {
        EngineLog.Sink = _log;
        SDKLogger.enabled = true;
    }

    public void Dispose()
    {
        EngineLog.Enabled = true;
        EngineLog.Sink = null!;
        SDKLogger.enabled = true;
        Clock.Provider = null!;
    }

    [Fact]
    public void Host_lines_reach_the_sink_while_the_engine_switch_is_off()
    {
        EngineLog.Enabled = false;

        DebugUtil.Log("plain {0}", 1);
        DebugUtil.LogWarning("warned");
        DebugUtil.LogError((object)"failed");
        // A condition that holds writes nothing, so five calls leave four lines.
        DebugUtil.Assert(true, "holds");
        DebugUtil.Assert(false, "broken");

        Assert.Equal([(LogLevel.Info, "plain 1"), (LogLevel.Warning, "warned"), (LogLevel.Error, "failed"), (LogLevel.Error, "broken")], _log.Lines);
    }

    [Fact]
    public void The_host_logger_switch_silences_the_facade()
    {
        SDKLogger.enabled = false;
        Assert.False(DebugUtil.LogEnable);
        DebugUtil.LogError("hidden");
        Assert.Empty(_log.Lines);

        SDKLogger.enabled = true;
        DebugUtil.LogError("shown");
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_text_with_braces_and_no_arguments_or_a_bad_format_is_written_as_it_stands()
    {
        DebugUtil.Log("{\"json\":1}");
        // The format wants two arguments and gets one, which string.Format refuses with an
        // exception; the raw format is expected instead.
        DebugUtil.Log("{0} {1}", "only one");

        Assert.Equal(["{\"json\":1}", "{0} {1}"], _log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Log_strings_start_with_the_local_time()
    {
        var fake = new FakeTimeProvider(new DateTimeOffset(2026, 5, 4, 13, 2, 3, 45, TimeSpan.Zero));
        // Pinning the zone to UTC keeps the expected 13:02:03.045 the same on any machine.
        fake.SetLocalTimeZone(TimeZoneInfo.Utc);
        Clock.Provider = fake;

        Assert.Equal("13:02:03.045 level 7", DebugUtil.GetLogString("level {0}", 7));
    }
}
