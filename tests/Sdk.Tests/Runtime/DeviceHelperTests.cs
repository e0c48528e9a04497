/*
 * Exercises DeviceHelper against a headless engine with its outside sources replaced: storage and
 * network through HostSeams.ServerApi, Android calls through JavaBridge.Current, time through
 * Clock.Provider and device data through DeviceFacts. A test sets the seams it needs, calls the
 * static helper and compares the answer. Since the seams and the loaded facts are static, Dispose
 * puts them back after a test, and a new test must add any further static it changes there.
 */
using Microsoft.Extensions.Time.Testing;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Native;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class DeviceHelperTests : IDisposable
{
    public DeviceHelperTests() => Application.StartHeadless();

    public void Dispose()
    {
        HostSeams.ServerApi = null;
        JavaBridge.Current = null;
        // The clock and platform name go back before the facts are loaded again, so the facts are
        // taken from the engine in its restored state.
        Clock.Provider = TimeProvider.System;
        Application.RunningPlatform = "Linux";
        DeviceHelper.Load(DeviceFacts.FromEngine());
    }

    /// <summary>
    /// Reading goes through deviceId and writing through DeviceId, as the interface has them, with
    /// a count of the writes that changed something.
    /// </summary>
    private sealed class FakeStorage : ICommonStorage
    {
        public int Writes;

        public string? deviceId { get; private set; }

        public string? DeviceId
        {
            set
            {
                // An equal value is not counted: storing the same id twice leaves Writes at 1.
                if (value == deviceId) return;
                deviceId = value;
                Writes++;
            }
        }

        public FakeStorage(string? stored = null) => deviceId = stored;
    }

    private sealed class FakeServerApi(ICommonStorage? storage, int sample) : IServerApiServices
    {
        public ICommonStorage? GetCommonStorage() => storage;

        /// <summary>
        /// The initializer copies the sample once, so a different network answer needs a new
        /// FakeServerApi.
        /// </summary>
        public int GetNetworkStatus { get; } = sample;
    }

    /// <summary>
    /// For Android the number after "API-" is the main version and the secondary stays 0; without a
    /// level both are 0. Elsewhere the first two numbers count, so "iOS 14.2.1" gives 14 and 2. A
    /// number too large for an int gives 0 without spoiling the next one: "99999999999.7" gives 0
    /// and 7. Dots before the first digit are passed over, as in "API-..29".
    /// </summary>
    [Theory]
    [InlineData("Android OS 11 / API-30 (RP1A.200720.012/7005429)", true, 30, 0)]
    [InlineData("Android OS 10 without a level", true, 0, 0)]
    [InlineData("iOS 14.2.1", false, 14, 2)]
    [InlineData("Linux 6.1.0 Debian GNU/Linux 12 (bookworm) 64bit", false, 6, 1)]
    [InlineData("Windows", false, 0, 0)]
    [InlineData("Os 99999999999.7", false, 0, 7)]
    [InlineData("API-..29", true, 29, 0)]
    public void OS_text_gives_the_version_numbers(string os, bool android, int main, int secondary)
    {
        Assert.Equal((main, secondary), DeviceHelper.ParseOSVersion(os, android));
        // The same text goes in a second time through loaded facts, which covers the static fields
        // as well as the parser. The with expression leaves the other facts as the engine gave
        // them.
        DeviceHelper.Load(DeviceFacts.FromEngine() with { OSName = os, RunningPlatform = android ? "Android" : "Linux" });
        Assert.Equal(main, DeviceHelper.s_mainOSVersion);
        Assert.Equal(secondary, DeviceHelper.s_secondaryOSVersion);
        Assert.Equal(os, DeviceHelper.GetOSVersion());
    }

    /// <summary>
    /// Wide does not simply follow a larger ratio: 1080/720 is 1.5 and gives true, 1200/720 is
    /// about 1.667 and gives false, and the upright 540/960 at 0.5625 gives true.
    /// </summary>
    [Theory]
    [InlineData(1080, 720, 1.5f, true)]
    [InlineData(1200, 720, 1200f / 720f, false)]
    [InlineData(540, 960, 0.5625f, true)]
    public void Screen_ratio_and_wide_screen(int width, int height, float ratio, bool wide)
    {
        // Starting again with a size replaces the screen that the constructor set up.
        Application.StartHeadless(width: width, height: height);
        Assert.Equal(ratio, DeviceHelper.GetScreenWHRate());
        Assert.Equal(wide, DeviceHelper.IsWideScreenDevice());
    }

    [Fact]
    public void User_agent_is_product_platform_and_version()
    {
        DeviceHelper.Load(DeviceFacts.FromEngine() with { ProductName = "Game", AppVersion = "1.2.3" });
        Assert.Equal("Game/Google/1.2.3", DeviceHelper.GetUserAgent());
        Assert.Equal(Platform.Google, DeviceHelper.GetPlatform());
        // The number is pinned beside the name, so reordering the enum members fails here.
        Assert.Equal(3, (int)DeviceHelper.GetPlatform());
    }

    [Fact]
    public void Clock_drops_the_fraction_of_a_millisecond()
    {
        // There are 10,000 ticks in a millisecond, so 19,999,000 ticks are 1999.9 ms. Cutting
        // gives 1999, where rounding would give 2000.
        Clock.Provider = new FakeTimeProvider(DateTimeOffset.UnixEpoch.AddTicks(19_999_000));
        Assert.Equal(1999UL, DeviceHelper.CurrentTimeMillis());
    }

    [Theory]
    [InlineData(0, DeviceHelper.NetworkStatus.NoNetwork)]
    [InlineData(1, DeviceHelper.NetworkStatus.Cellular)]
    [InlineData(2, DeviceHelper.NetworkStatus.Wifi)]
    [InlineData(7, DeviceHelper.NetworkStatus.Unknown)]
    public void Network_status_from_the_reachability_sample(int sample, DeviceHelper.NetworkStatus expected)
    {
        // With no server API set there is no sample to read, and the answer is Unknown, the same
        // as for a sample outside 0 to 2.
        Assert.Equal(DeviceHelper.NetworkStatus.Unknown, DeviceHelper.GetNetworkStatus());
        HostSeams.ServerApi = new FakeServerApi(null, sample);
        Assert.Equal(expected, DeviceHelper.GetNetworkStatus());
    }

    [Fact]
    public void Device_id_is_the_stored_one_else_the_install_id_stored_once()
    {
        var install = DeviceIdentity.UniqueIdentifier;
        Assert.True(DeviceIdentity.IsWellFormed(install));
        // Without a server API there is no storage to ask, so the install id is returned directly.
        Assert.Equal(install, DeviceHelper.GetDeviceId());

        var stored = new FakeStorage("kept-from-an-earlier-engine-id");
        HostSeams.ServerApi = new FakeServerApi(stored, 2);
        Assert.Equal("kept-from-an-earlier-engine-id", DeviceHelper.GetDeviceId());
        // A stored id wins even though it differs from the install id, and it must not be
        // overwritten.
        Assert.Equal(0, stored.Writes);

        // An empty stored id counts as none. The first read returns the install id and stores it,
        // and the second finds it there, so two reads make one write.
        var empty = new FakeStorage("");
        HostSeams.ServerApi = new FakeServerApi(empty, 2);
        Assert.Equal(install, DeviceHelper.GetDeviceId());
        Assert.Equal(install, DeviceHelper.GetDeviceId());
        Assert.Equal(install, empty.deviceId);
        Assert.Equal(1, empty.Writes);
    }

    [Fact]
    public void Activity_calls_go_out_only_on_Android_and_failures_are_swallowed()
    {
        var bridge = new RecordingJavaBridge();
        JavaBridge.Current = bridge;
        DeviceHelper.ScheduleLocalNotification(7, "t", "m", 60, true);
        // The bridge is in place but the platform is not Android yet, so nothing may reach it.
        Assert.Empty(bridge.Calls);

        Application.RunningPlatform = "Android";
        DeviceHelper.ScheduleLocalNotification(7, "t", "m", 60, true);
        DeviceHelper.CancelNotification(7);
        // The bridge records other kinds of access too, so only the method calls are kept before
        // counting.
        var calls = bridge.Calls.Where(c => c.Kind == "call").ToList();
        Assert.Equal(2, calls.Count);
        Assert.Equal("ScheduleLocalNotification", calls[0].Member);
        // Five arguments go in and four come out as text: the final flag is not passed on to the
        // activity.
        Assert.Equal(["7", "t", "m", "60"], calls[0].Args);
        Assert.Equal("CancelNotification", calls[1].Member);
        Assert.Equal(["7"], calls[1].Args);

        // First there is no activity at all, then one whose method throws. Nothing is asserted,
        // because the test passes as long as neither call lets an exception out.
        bridge.Activity = null;
        DeviceHelper.CallActivityFunction("Anything");
        bridge.Activity = new JavaObject("activity");
        bridge.Answer("activity", "Broken", _ => throw new InvalidOperationException("java exception"));
        DeviceHelper.CallActivityFunction("Broken");
    }

    [Fact]
    public void Fixed_answers()
    {
        Assert.Equal("Google", DeviceHelper.GetPlatformString());
        Assert.Equal("0.0.0.0", DeviceHelper.GetLocalIp());
        Assert.Equal(string.Empty, DeviceHelper.GetSchemeParams());
        Assert.True(DeviceHelper.IsNative() && DeviceHelper.IsIOSOrAndroid());
        Assert.False(DeviceHelper.IsFullScreenIOS() || DeviceHelper.IsFullScreenIOS_Portrait());
        // Region and country give the same text as the language, so callers get no separate
        // country code from them.
        Assert.Equal(DeviceHelper.GetLanguage(), DeviceHelper.GetRegion());
        Assert.Equal(DeviceHelper.GetLanguage(), DeviceHelper.GetCountry());
        Assert.False(string.IsNullOrEmpty(DeviceHelper.GetTimezone()));
    }

    [Fact]
    public void The_engine_facts_keep_their_forms()
    {
        Application.StartHeadless(width: 540, height: 960);
        var facts = DeviceFacts.FromEngine();
        Assert.Equal("540 x 960 @ 60Hz", facts.Resolution);
        Assert.Matches(@"^Linux \d+\.\d+", facts.OSName);
        Assert.True(facts.SystemMemorySize > 0);
        Assert.StartsWith("Linux ", facts.DeviceModel);
        // The region part plays no role: en-GB gives English and de-AT gives German. The invariant
        // culture, which has no country, also gives English.
        Assert.Equal("English", SystemInfo.LanguageName(System.Globalization.CultureInfo.GetCultureInfo("en-GB")));
        Assert.Equal("English", SystemInfo.LanguageName(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("German", SystemInfo.LanguageName(System.Globalization.CultureInfo.GetCultureInfo("de-AT")));
    }
}
