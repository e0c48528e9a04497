namespace Moxaro.Game.UI;

/// <summary>Asks the player to rate the game at most once in any 24 hours from a configured level on, and opens the store page on agreement.</summary>
public static class RateUs
{
    /// <summary>The configuration constant of the first level at which the prompt may appear.</summary>
    public const int ConstFirstLevel = 152;

    private static bool m_initialized;
    private static string? m_androidUrl;

    /// <summary>Opens a link with the desktop's opener; replaceable for tests.</summary>
    internal static Func<string, bool> openUrl = Application.OpenUrl;

    /// <summary>The store link in use, once the settings have been read.</summary>
    public static string? storeUrl => m_androidUrl;

    /// <summary>Attaches the prompt's handlers and reads the store link; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        GameProxy.onRootInitialized -= OnGameStart;
        GameProxy.onRootInitialized += OnGameStart;
        GameProxy.onPopRateUs -= PopUpRateUs;
        GameProxy.onPopRateUs += PopUpRateUs;
        GameProxy.onRateUs -= Rate;
        GameProxy.onRateUs += Rate;
        // The bundles are readable once the root is up; a late call reads them at once.
        if (Root.instance != null && GameManager.initialized) LoadSettings();
    }

    /// <summary>Uses this store link (already checked by the caller or not: it is checked again when opened).</summary>
    public static void SetStoreUrl(string? url) => m_androidUrl = url;

    private static void LoadSettings()
    {
        var env = Environment.GetEnvironmentVariable(RateUsSettings.StoreUrlVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            m_androidUrl = env;
            return;
        }
        AssetManager.LoadAsset(RateUsSettings.assetName, p =>
        {
            if (p < 1f) return;
            var settings = AssetManager.GetAsset<RateUsSettings>(RateUsSettings.assetName);
            if (settings != null && m_androidUrl == null) m_androidUrl = settings.storeUrl;
            else if (settings == null) Logger.Warning("RateUs: no store link settings; the rating button opens nothing.");
            AssetManager.UnloadAsset(RateUsSettings.assetName);
        });
    }

    private static void OnGameStart()
    {
        var root = Root.instance;
        if (root != null) root.Node.GetOrAddComponent<RateUsProvider>();
        LoadSettings();
    }

    /// <summary>Shows the Rate dialog when the prompt is due, and remembers when.</summary>
    public static void PopUpRateUs()
    {
        if (!CheckRateUsState()) return;
        var now = Util.GetTimeStamp();
        GameManager.shell.OpenDialog(8, null);
        SaveManager.lastRatePopTime = now;
    }

    /// <summary>Whether the prompt is due now.</summary>
    public static bool CheckRateUsState() => IsDue(SaveManager.rated, SaveManager.currentLevel, GameConfigManager.GetConst<int>(ConstFirstLevel), SaveManager.lastRatePopTime, SaveManager.nextRatePopTime, Util.GetTimeStamp());

    /// <summary>The due rule: not rated, at or past the first level, more than 24 hours since the last prompt, and not before the next allowed time.</summary>
    public static bool IsDue(bool rated, int currentLevel, int firstLevel, long lastPop, long nextPop, long now)
    {
        if (rated) return false;
        if (currentLevel < firstLevel) return false;
        if (Util.IsSameDay(lastPop, now)) return false;
        return now >= nextPop;
    }

    private static void Rate()
    {
        SaveManager.rated = true;
        var url = RateUsSettings.SafeUrl(m_androidUrl);
        if (url == null)
        {
            Logger.Warning("RateUs: the store link is not an https address; nothing opened.");
            return;
        }
        if (!openUrl(url)) Logger.Warning("RateUs: the store page could not be opened.");
    }

    /// <summary>Forgets the handlers and the link; for tests.</summary>
    internal static void ResetForTests()
    {
        GameProxy.onRootInitialized -= OnGameStart;
        GameProxy.onPopRateUs -= PopUpRateUs;
        GameProxy.onRateUs -= Rate;
        m_initialized = false;
        m_androidUrl = null;
        openUrl = Application.OpenUrl;
    }
}
