/*
 * Drives the static ZorvikNativeBridge against a recording Java bridge, so that both the values it
 * returns and the Java calls it makes can be checked. The constructor installs the recorder and
 * resets the native bridge before a test body runs. The version facts are read at the first use
 * after a reset, which leaves a test time to change the activity or the answers. The Java bridge,
 * the token refresher and the audio switches are static state, so Dispose puts them back. One test
 * takes the recorder away and checks the desktop answers.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Native;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Audio;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class NativeBridgeTests : IDisposable
{
    private readonly RecordingJavaBridge _bridge = new();

    public NativeBridgeTests()
    {
        Application.StartHeadless();
        AudioManager.Reset();
        JavaBridge.Current = _bridge;
        // Facts read by an earlier test would otherwise stay in force and hide the answers
        // registered below.
        ZorvikNativeBridge.Reset();
        _bridge.Answer(ZorvikNativeBridge.JavaClassName, "getVersionName", "2.4.1");
        _bridge.Answer(ZorvikNativeBridge.JavaClassName, "getVersionCode", 241);
        _bridge.Answer(ZorvikNativeBridge.JavaClassName, "getDeviceType", "Phone");
    }

    public void Dispose()
    {
        // Without a current bridge, later calls get the desktop answers and no longer reach this
        // test's recorder.
        JavaBridge.Current = null;
        ZorvikNativeBridge.Reset();
        ZorvikNativeBridge.AccessTokenRefresher = new UnavailableAccessTokenRefresher();
        AudioManager.Reset();
    }

    private sealed class CountingRefresher : IAccessTokenRefresher
    {
        public int Refreshes;

        public void RefreshCurrentAccessToken(Action<string?> onDone)
        {
            Refreshes++;
            // The count goes up first, so call 1 hands over "expired", call 2 null and call 3
            // "expired" again. The callback runs before the method returns, so no frame has to be
            // stepped.
            onDone(Refreshes % 2 == 0 ? null : "expired");
        }
    }

    [Fact]
    public void Without_an_activity_the_version_facts_keep_their_defaults()
    {
        // The facts are still unread at this point, so clearing the activity now is early enough
        // to prevent the initialize call.
        _bridge.Activity = null;
        Assert.Equal(0, ZorvikNativeBridge.GetVersionCode());
        Assert.Null(ZorvikNativeBridge.GetVersionName());
        Assert.Null(ZorvikNativeBridge.getDeviceType());
        Assert.Equal("0", ZorvikNativeBridge.AndroidVersionCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(_bridge.Of("static", "initialize"));
        // Unlike the version facts, this query has no default to fall back on and throws when
        // there is no activity.
        Assert.Throws<InvalidOperationException>(() => ZorvikNativeBridge.IsFacebookInstalled());
    }

    [Fact]
    public void Class_start_initialises_the_bridge_class_and_reads_the_facts_once()
    {
        Assert.Equal("2.4.1", ZorvikNativeBridge.GetVersionName());
        Assert.Equal(241, ZorvikNativeBridge.GetVersionCode());
        Assert.Equal("Phone", DeviceHelper.GetDeviceType());
        var init = Assert.Single(_bridge.Of("static", "initialize"));
        Assert.Equal("android.app.Application", Assert.IsType<JavaObject>(init.Args[0]).ClassName);
        Assert.Same(_bridge.Activity, init.Args[1]);
        // The first getter triggers all four static calls, and initialize has to precede the
        // reads. The two later getters add nothing to the list.
        Assert.Equal(["initialize", "getVersionName", "getVersionCode", "getDeviceType"],
            _bridge.Calls.Where(c => c.Kind == "static").Select(c => c.Member));

        // The new answer 999 goes unseen because 241 was kept from the first read.
        _bridge.Answer(ZorvikNativeBridge.JavaClassName, "getVersionCode", 999);
        Assert.Equal(241, ZorvikNativeBridge.GetVersionCode());
    }

    [Fact]
    public void PlaySound_makes_no_call_while_sounds_are_off_and_passes_the_answer_through_when_on()
    {
        // The answer 42 is registered before sounds go off, so the -1 below can't come from a
        // missing answer.
        _bridge.Answer(ZorvikNativeBridge.JavaClassName, "playSound", 42);
        AudioManager.SoundClose = true;
        Assert.Equal(-1, ZorvikNativeBridge.PlaySound("coin", loop: true));
        Assert.Empty(_bridge.Of("static", "playSound"));

        AudioManager.SoundClose = false;
        Assert.Equal(42, ZorvikNativeBridge.PlaySound("coin", loop: true));
        Assert.Equal(["coin", true], Assert.Single(_bridge.Of("static", "playSound")).Args);
    }

    /// <summary>
    /// The refresher behaves the same in both rows, so the result follows the Java expiry answer:
    /// false gives 1, true gives 0. The "expired" text from the first refresh does not end the
    /// flow.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Reauthorisation_calls_back_once_after_two_refreshes(bool stillExpired, int expected)
    {
        var refresher = new CountingRefresher();
        ZorvikNativeBridge.AccessTokenRefresher = refresher;
        _bridge.Answer(ZorvikNativeBridge.JavaClassName, "isFacebookDataAccessExpired", stillExpired);
        var results = new List<int>();
        ZorvikNativeBridge.ReauthorizeFacebookDataAccess(results.Add);
        Assert.Equal([expected], results);
        Assert.Equal(2, refresher.Refreshes);
        Assert.Single(_bridge.Of("static", "reauthorizeFacebookDataAccess"));

        // A null callback still runs both refreshes, taking the count from 2 to 4.
        ZorvikNativeBridge.ReauthorizeFacebookDataAccess(null);
        Assert.Equal(4, refresher.Refreshes);
    }

    [Fact]
    public void Sdk_level_is_read_through_a_released_handle_and_the_iOS_group_answers_fixed_values()
    {
        _bridge.Answer("android.os.Build$VERSION", "SDK_INT", 30);
        Assert.Equal(30, ZorvikNativeBridge.GetAndroidSDKVersion());
        var kinds = _bridge.Calls.Where(c => c.Class == "android.os.Build$VERSION").Select(c => c.Kind);
        // The class handle is found, read and then released; a missing "release" would mean that
        // the handle leaks.
        Assert.Equal(["find", "field", "release"], kinds);

        Assert.True(ZorvikNativeBridge.IsNotificationPermissionOpen());
        Assert.Equal(string.Empty, ZorvikNativeBridge.GetDataFromKeyChain("any"));
        Assert.Equal(1, ZorvikNativeBridge.GetScreenOrientation());
    }

    [Fact]
    public void The_desktop_stand_in_answers_without_hardware_identifiers()
    {
        JavaBridge.Current = null;
        // The reset has to follow the removal of the recorder, so that the facts are read afresh
        // from the desktop bridge.
        ZorvikNativeBridge.Reset();
        Assert.Equal(SystemInfo.AppVersion, ZorvikNativeBridge.GetVersionName());
        Assert.Equal(DesktopJavaBridge.VersionCode(SystemInfo.AppVersion), ZorvikNativeBridge.GetVersionCode());
        Assert.Equal("Desktop", ZorvikNativeBridge.getDeviceType());
        Assert.Equal(string.Empty, ZorvikNativeBridge.getIMEI());
        Assert.Equal(string.Empty, ZorvikNativeBridge.getAndroidID());
        Assert.Equal(string.Empty, ZorvikNativeBridge.getMacAddress());
        Assert.Equal(string.Empty, ZorvikNativeBridge.getDeivceId());
        Assert.False(ZorvikNativeBridge.IsAppInstalled("com.example"));
        Assert.False(ZorvikNativeBridge.IsFacebookInstalled());
        Assert.False(ZorvikNativeBridge.FBMessagerShare("l", "i", "p", "t", "s", "b"));
        Assert.False(ZorvikNativeBridge.isFaceBookAccessTokenActive());
        Assert.True(ZorvikNativeBridge.isFacebookDataAccessExpired());
        Assert.True(ZorvikNativeBridge.IsUserNotificationEnabled());
        Assert.Equal(-1, ZorvikNativeBridge.LoadSound("a"));
        Assert.Equal(-1, ZorvikNativeBridge.PlaySound("a", false));
        ZorvikNativeBridge.StopSound(1);
        ZorvikNativeBridge.RequestInAppUpdate();
        Assert.Equal(0, ZorvikNativeBridge.GetAndroidSDKVersion());
        var results = new List<int>();
        ZorvikNativeBridge.ReauthorizeFacebookDataAccess(results.Add);
        // The result is 0 because the desktop bridge reports data access as expired.
        Assert.Equal([0], results);
    }

    /// <summary>
    /// Each part weighs 100 times the next: 1.2.3 gives 10000 + 200 + 3 = 10203. A missing third
    /// part counts as 0, so 3.10 gives 30000 + 1000 = 31000.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 10203)]
    [InlineData("0.0.0", 0)]
    [InlineData("3.10", 31000)]
    public void Desktop_version_code(string version, int code) => Assert.Equal(code, DesktopJavaBridge.VersionCode(version));
}
