using ZorvikU3DSDK;

namespace Nubrix;

/// <summary>The plug-in hub: holds the configured plug-ins for the rest of the host.</summary>
public sealed class SDK
{
    private const string Stars = "*************************************************";
    private const string Blanks = "      ";

    private static SDK? s_instance;

    /// <summary>The event hub of the Facebook login plug-in; always present.</summary>
    public UserLoginDispatcher loginDispatcher { get; private set; } = new();

    /// <summary>The Facebook login provider; null unless configured and started.</summary>
    public IUserLogin? loginService { get; set; }

    /// <summary>The event hub of the Sign in with Apple plug-in; always present.</summary>
    public UserLoginDispatcher AppleLoginDispatcher { get; private set; } = new();

    /// <summary>The Apple login provider; never assigned on this platform.</summary>
    public IUserLogin? AppleLoginService { get; set; }

    /// <summary>The one hub, created on first call.</summary>
    public static SDK GetInstance() => s_instance ??= new SDK();

    /// <summary>A framed information line.</summary>
    public static void FormatDebug(string format, params object?[]? args) => DebugUtil.Log(Frame("[Nubrix log]", format), args);

    /// <summary>A framed warning line.</summary>
    public static void FormatWarning(string format, params object?[]? args) => DebugUtil.LogWarning(Frame("[Nubrix warning]", format), args);

    /// <summary>A framed error line.</summary>
    public static void FormatError(string format, params object?[]? args) => DebugUtil.LogError(Frame("[Nubrix error]", format), args);

    internal static string Frame(string tag, string format) =>
        string.Concat(Stars, "\n", Stars, "\n", Blanks, tag, Blanks, format, "\n", Stars, "\n", Stars, "\n");

    /// <summary>Forgets the hub so the next call makes a new one; for tests.</summary>
    internal static void ResetForTests() => s_instance = null;
}
