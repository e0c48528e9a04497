/*
 * Answers the Java calls of ZorvikNativeBridge when the engine has no bridge installed. Start-up
 * reads the current activity through GetStatic, gets its context through Call, and then CallStatic
 * serves the bridge class by method name, from constants and the application's version. An unknown
 * static method or field throws, while an unknown instance method just returns null.
 */
using System.Globalization;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Native;

namespace ZorvikU3DSDK;

/// <summary>The desktop's stand-in for the application's Java layer: a current activity and the bridge class's answers, with no hardware identifier read.</summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    /// <summary>The Java class name of the desktop's activity.</summary>
    public const string ActivityClass = "moxaro.desktop.Activity";

    /// <summary>
    /// Must be a JavaObject: ZorvikNativeBridge skips its initialisation when the activity field
    /// yields anything else.
    /// </summary>
    private readonly JavaObject _activity = new(ActivityClass);
    private readonly JavaObject _context = new("moxaro.desktop.Context");

    /// <summary>The version code derived from the application's version: major × 10000 + minor × 100 + build.</summary>
    public static int VersionCode(string version)
    {
        var parts = version.Split('.');
        // NumberStyles.None takes digits only, so a missing part or one like "3-beta" counts as 0.
        int Part(int i) => parts.Length > i && int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        // "1.2.3" gives 10203 and "2.5" gives 20500. Codes sort like versions only while minor and
        // build stay below 100.
        return Part(0) * 10000 + Part(1) * 100 + Part(2);
    }

    /// <inheritdoc />
    public JavaClass FindClass(string className) => new(this, className);

    /// <inheritdoc />
    public object? CallStatic(JavaClass javaClass, string method, params object?[] args)
    {
        if (javaClass.Name != ZorvikNativeBridge.JavaClassName) throw new MissingMethodException(javaClass.Name, method);
        // Names match case-sensitively, and an unlisted one throws, so a new method called by
        // ZorvikNativeBridge needs an arm here. Each value's type has to suit the JavaBridge.As
        // conversion at its caller, such as int for "loadSound".
        return method switch
        {
            "initialize" or "popupPrivacy" or "openFacebookPage" or "openTwitterPage" or "openInstagramPage"
                or "stopSound" or "pauseAllSound" or "resumeAllSound" or "releaseSoundPool" or "initSoundPool" or "testSound"
                or "RequestAppUpdate" or "reauthorizeFacebookDataAccess" => null,
            "getVersionName" => SystemInfo.AppVersion,
            "getVersionCode" => VersionCode(SystemInfo.AppVersion),
            "getDeviceType" => "Desktop",
            // No hardware identifier is read on a desktop.
            "getDeviceId" or "getIMEI" or "getAndroidID" or "getMacAddress" => string.Empty,
            "isAppInstalled" or "isFacebookInstalled" or "FBMessagerShare" or "isFaceBookAccessTokenActive" => false,
            "isFacebookDataAccessExpired" => true,
            "isUserNotificationEnabled" => true,
            "loadSound" or "playSound" => -1,
            _ => throw new MissingMethodException(javaClass.Name, method),
        };
    }

    /// <inheritdoc />
    public object? GetStatic(JavaClass javaClass, string field) => (javaClass.Name, field) switch
    {
        (JavaBridge.PlayerClass, JavaBridge.CurrentActivityField) => _activity,
        ("android.os.Build$VERSION", "SDK_INT") => 0,
        _ => throw new MissingFieldException(javaClass.Name, field),
    };

    /// <inheritdoc />
    public object? Call(JavaObject target, string method, params object?[] args) =>
        method == "getApplicationContext" ? _context : null;

    /// <inheritdoc />
    public void Release(JavaClass javaClass)
    {
    }
}
