/*
 * Checks how haptic kinds become Android vibration calls and how the static facade and the game
 * bridge route requests to a handler. The Android handler gets its Java bridge and operating
 * system text through delegates, so a test picks the API level with a string and reads the
 * resulting calls from a recording bridge. A handler has to be initialised before it plays.
 * HapticsManager holds static state, which is reset before and after each test.
 */
using Moxaro.Engine.Native;
using Nubrix;
using ZorvikU3DSDK;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class HapticsTests : IDisposable
{
    private readonly RecordingJavaBridge _bridge = new();
    private static readonly JavaObject Vibrator = new("android.os.Vibrator");

    public HapticsTests()
    {
        HapticsManager.ResetForTests();
        // Answers only a request whose single argument is "vibrator"; any other service lookup
        // gets null.
        _bridge.Answer(JavaBridge.PlayerClass, "getSystemService", args => args is ["vibrator"] ? Vibrator : null);
    }

    public void Dispose() => HapticsManager.ResetForTests();

    private HapticsAndroid Android(string os) => new(() => _bridge, () => os);

    /// <summary>
    /// Leaves out the service lookup and copies the matches, so a list taken earlier does not grow
    /// with later calls.
    /// </summary>
    private IReadOnlyList<RecordingJavaBridge.JavaCall> Vibrations() =>
        _bridge.Calls.Where(c => c.Member is "vibrate" or "createWaveform").ToList();

    /// <summary>
    /// The number ends before a bracketed build name, a blank after the dash is tolerated, and text
    /// without a dash gives -1, as does empty text.
    /// </summary>
    [Theory]
    [InlineData("Android OS 10 / API-29 (QKQ1)", 29)]
    [InlineData("Android OS 7.1.2 / API-25 (N2G47H)", 25)]
    [InlineData("Android OS 8 / API- 26", 26)]
    [InlineData("Linux 6.1", -1)]
    [InlineData("", -1)]
    public void Api_level_is_read_after_the_first_dash(string os, int level) =>
        Assert.Equal(level, HapticsAndroid.ParseApiLevel(os));

    [Fact]
    public void Waveform_from_api_26_with_the_pattern_and_its_amplitudes()
    {
        var h = Android("Android OS 10 / API-29");
        h.Init();
        Assert.Equal(29, h.SdkVersion);
        h.Haptics(HapticTypes.Light);
        var calls = Vibrations();
        Assert.Equal(2, calls.Count);
        Assert.Equal(("static", "android.os.VibrationEffect", "createWaveform"), (calls[0].Kind, calls[0].Class, calls[0].Member));
        // Timings and amplitudes pair up by index: 0 ms at amplitude 0, then 20 ms at amplitude
        // 40. The -1 checked below tells Android not to repeat.
        Assert.Equal(new long[] { 0, 20 }, calls[0].Args[0]);
        Assert.Equal(new[] { 0, 40 }, calls[0].Args[1]);
        Assert.Equal(-1, calls[0].Args[2]);
        Assert.Equal(("call", "android.os.Vibrator", "vibrate"), (calls[1].Kind, calls[1].Class, calls[1].Member));
    }

    /// <summary>
    /// Without amplitudes Android reads the array as alternating pauses and pulses, starting with a
    /// pause. Failure is therefore 40 ms on, 20 off, 40 on, 20 off, 80 on, 20 off, 20 on.
    /// </summary>
    [Theory]
    [InlineData(HapticTypes.Light, new long[] { 0, 20 })]
    [InlineData(HapticTypes.Selection, new long[] { 20 })]
    [InlineData(HapticTypes.Failure, new long[] { 0, 40, 20, 40, 20, 80, 20, 20 })]
    public void Timing_pattern_below_api_26_without_amplitudes(HapticTypes type, long[] pattern)
    {
        var h = Android("Android OS 7 / API-25");
        h.Init();
        h.Haptics(type);
        var call = Assert.Single(Vibrations());
        Assert.Equal("vibrate", call.Member);
        Assert.Equal(new object?[] { pattern, -1 }, call.Args);
    }

    [Fact]
    public void None_plays_nothing_and_an_unknown_kind_vibrates_200_ms()
    {
        var h = Android("API-29");
        h.Init();
        h.Haptics(HapticTypes.None);
        Assert.Empty(Vibrations());
        // The cast makes a value the handler has no pattern for; it falls back to one plain
        // vibrate call, without a waveform even at API 29.
        h.Haptics((HapticTypes)8);
        var call = Assert.Single(Vibrations());
        Assert.Equal(("vibrate", 200L), (call.Member, Assert.Single(call.Args)));
    }

    [Fact]
    public void Released_handler_plays_nothing_until_initialised_again()
    {
        var h = Android("API-29");
        Assert.True(h.Init());
        // Repeating Init still reports true here, whereas the base handler reports false when
        // nothing changed.
        Assert.True(h.Init());
        Assert.True(h.Release());
        Assert.Equal(-1, h.SdkVersion);
        h.Haptics(HapticTypes.Heavy);
        h.Vibrate(500);
        Assert.Empty(Vibrations());
        h.Init();
        h.Vibrate(500);
        Assert.Single(Vibrations());
    }

    [Fact]
    public void Base_handler_init_and_release_report_the_change()
    {
        var b = new HapticsBase();
        Assert.False(b.Release());
        Assert.True(b.Init());
        Assert.False(b.Init());
        Assert.True(b.Release());
    }

    /// <summary>
    /// Levels are clamped to the range 0 to 2 before they are mapped: -3 acts as 0 and 9 acts as 2.
    /// </summary>
    [Theory]
    [InlineData(-3, HapticTypes.Light)]
    [InlineData(0, HapticTypes.Light)]
    [InlineData(1, HapticTypes.Medium)]
    [InlineData(2, HapticTypes.Heavy)]
    [InlineData(9, HapticTypes.Heavy)]
    public void Game_levels_reach_the_facade_as_kinds(int level, HapticTypes type)
    {
        var recording = new RecordingHaptics();
        HapticsManager.Handler = recording;
        // The plugin services are static, so the previous ones are put back in the finally block
        // even if the call throws.
        var saved = HostSeams.Plugins;
        HostSeams.Plugins = new PluginServices();
        try
        {
            SDKBridge.OnRequestHapticks(level);
        }
        finally
        {
            HostSeams.Plugins = saved;
        }
        // The test never calls Init itself, so the game request has to bring the facade up before
        // playing.
        Assert.True(HapticsManager.Active);
        Assert.Equal(new[] { type }, recording.Played);
    }

    [Fact]
    public void Facade_plays_nothing_before_init()
    {
        var h = Android("API-29");
        HapticsManager.Handler = h;
        HapticsManager.Haptics(HapticTypes.Heavy);
        HapticsManager.Vibrate(100);
        // Looks at the whole call list, not just vibrations: before Init not even the vibrator
        // service may be requested.
        Assert.Empty(_bridge.Calls);
        HapticsManager.Init();
        HapticsManager.Haptics(HapticTypes.Heavy);
        Assert.Equal(2, Vibrations().Count);
    }
}
