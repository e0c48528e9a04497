using Moxaro.Engine.Storage;

namespace Moxaro.Game.Play;

/// <summary>The static controller of play: start-up, configuration, level life cycle, clock, combos, stars, spawning and shop stock.</summary>
public static partial class GameManager
{
    /// <summary>Name of the configuration asset.</summary>
    public const string gameConfigName = "config_game";

    /// <summary>Name of the tutorial level's template asset.</summary>
    public const string tutorialTemplateName = "Level1";

    private static ILevelShell m_shell = new LevelShell();
    private static ILevelPlay? m_play;
    private static bool m_shakeState = true;
    private static bool m_initialized;
    private static bool m_started;
    private static bool m_pendingReloadConfig;

    /// <summary>The physics play the controller drives; attached by the play before <see cref="Initialize"/>.</summary>
    public static ILevelPlay? play
    {
        get => m_play;
        set
        {
            if (ReferenceEquals(m_play, value)) return;
            // A level in progress keeps hearing its pairs from whichever play is attached.
            var listening = m_listening;
            StopListening();
            m_play = value;
            if (listening) StartListening();
        }
    }

    /// <summary>The assets, screens and sound around the play; a logged stand-in until their owners attach.</summary>
    public static ILevelShell shell
    {
        get => m_shell;
        set => m_shell = value ?? new LevelShell();
    }

    /// <summary>True once <see cref="Initialize"/> ran.</summary>
    public static bool initialized => m_initialized;

    /// <summary>True once the play has started.</summary>
    public static bool started => m_started;

    /// <summary>Haptic feedback on; stored in the preference store under "cache_shake".</summary>
    public static bool shakeState
    {
        get => m_shakeState;
        set
        {
            m_shakeState = value;
            SaveManager.SetCache(SaveManager.cacheShake, value);
        }
    }

    /// <summary>Once: restores haptics, subscribes to the save, sale and quit reports and starts the play.</summary>
    public static void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;

        m_shakeState = !SaveManager.GetCache(SaveManager.cacheShake, out string shake) || !bool.TryParse(shake, out var stored) || stored;

        SaveProxy.onSaveChanged -= OnStarLevelChanged;
        SaveProxy.onSaveChanged += OnStarLevelChanged;
        SaveProxy.onSaveRebuilt -= OnSaveRebuilt;
        SaveProxy.onSaveRebuilt += OnSaveRebuilt;
        SaleProxy.onBuy -= OnBuy;
        SaleProxy.onBuy += OnBuy;
        Root.onQuit -= OnQuit;
        Root.onQuit += OnQuit;

        TutorialTemplate.Register();
        Go();
    }

    /// <summary>Raises a haptic pulse of that type when haptics are on.</summary>
    public static void Shake(int type)
    {
        if (m_shakeState) GameProxy.onRequestHaptics?.Invoke(type);
    }

    /// <summary>Reloads the configuration from the asset named <see cref="gameConfigName"/>.</summary>
    public static void ReloadGameConfig(bool firstLoad = false)
    {
        var json = m_shell.GetText(gameConfigName);
        if (json == null)
        {
            Logger.Error("Failed to load config json...");
            json = string.Empty;
        }
        // A refused download would be refused again at every start; the first load handles its own.
        if (!ApplyGameConfig(json, firstLoad) && !firstLoad) AssetManager.SetAsideDownload(gameConfigName, "Downloaded game config [" + gameConfigName + "] refused");
    }

    /// <summary>Installs the tables of a configuration text and rebuilds everything derived from them.</summary>
    public static void ReloadGameConfig(string? json, bool firstLoad) => ApplyGameConfig(json, firstLoad);

    private static bool ApplyGameConfig(string? json, bool firstLoad)
    {
        m_pendingReloadConfig = false;
        Logger.Detail("Reloading game config...");
        if (!firstLoad && string.IsNullOrWhiteSpace(json))
        {
            Logger.Error("Failed to reload config, json data is null or empty.");
            return false;
        }
        var installed = GameConfigManager.Initialize(json);
        if (!installed && !firstLoad)
        {
            // The refused text left the old tables in place, and with them everything derived from them.
            return false;
        }
        m_maxLevel = -1;
        m_maxStarLevel = -1;
        m_cachedLevel = -1;
        RebuildShopConfigs();
        OnStarLevelChanged(3);
        if (!firstLoad) ConfigProxy.onConfigReload?.Invoke();
        return installed;
    }

    /// <summary>Text of the message shown when no configuration could be loaded; its button tries the start again.</summary>
    public const string dataErrorText = "The game data could not be loaded.";

    private static void Go()
    {
        m_started = true;
        ConfigProxy.onConfigDownload -= OnConfigDownload;
        ConfigProxy.onConfigDownload += OnConfigDownload;
        LoadFirstConfig(0);
    }

    // Without tables every level id clamps to 0 and a win would store level 1 over the player's record: nothing starts until a configuration loads.
    // Each download that could stand between the start and a configuration is set aside in turn, and the packaged copy tried in the same start:
    // first the downloaded configuration, then the downloaded manifest whose dependencies it is loaded with.
    private static void LoadFirstConfig(int setAside)
    {
        ReloadGameConfig(true);
        if (GameConfigManager.loaded)
        {
            StartPlay();
            return;
        }
        var next = setAside;
        if (next == 0)
        {
            next = 1;
            if (AssetManager.IsDownloaded(gameConfigName) && AssetManager.SetAsideDownload(gameConfigName, "Downloaded game config [" + gameConfigName + "] refused"))
            {
                RetryConfig(next);
                return;
            }
        }
        if (next == 1)
        {
            next = 2;
            if (AssetManager.SetAsideDownloadedManifest("Downloaded manifest [" + AssetManager.platform + "] leaves the game config unloadable"))
            {
                RetryConfig(next);
                return;
            }
        }
        EngineLog.Failure("No game configuration could be loaded; no level starts.");
        m_shell.ShowMessage(dataErrorText, RetryStart);
    }

    private static void RetryConfig(int setAside)
    {
        m_shell.ReleaseAsset(gameConfigName);
        m_shell.LoadAssets(new[] { gameConfigName }, () => LoadFirstConfig(setAside));
    }

    private static void RetryStart()
    {
        Logger.Detail("Retrying the start...");
        AssetManager.ReloadManifest();
        RetryConfig(0);
    }

    private static void StartPlay()
    {
        Root.onUpdate -= UpdateGoodsTime;
        Root.onUpdate += UpdateGoodsTime;
        m_play?.InitializePhysicsSettings();

        m_firstScreen = true;
        if (SaveManager.isTutorialLevel)
        {
            m_shell.FadeIn(0f, null);
            SpawnTutorialLevel(null, false);
        }
        else
        {
            // Under the mask, up at once, the start scene is built without a second fade.
            m_shell.FadeIn(0f, () => SpawnLevelRecord(m_startSceneConfig, null));
        }

        if (Root.debugMode) m_shell.OpenDebugPanel();
    }

    private static void OnConfigDownload(string config)
    {
        if (config != gameConfigName) return;
        Logger.Detail("Game config [" + config + "] update, reloading...");
        m_shell.ReleaseAsset(config);
        m_shell.LoadAssets(new[] { config }, () =>
        {
            // Applied when the start scene next completes spawning, never in the middle of a level.
            m_pendingReloadConfig = true;
            Logger.Detail("Pending reload game config...");
        });
    }

    private static void OnQuit()
    {
        // A quit between the win and its booking would otherwise lose the level's stars, and those an advertisement already paid for.
        if (m_saved || m_matchResult != MatchResult.Win) return;
        SaveResult(m_grantedExtraStars);
        SaveManager.SaveImmediate();
        Prefs.Save();
    }

    /// <summary>Forgets every static state and subscription, as a fresh process starts; for tests.</summary>
    internal static void ResetForTests()
    {
        StopListening();
        Root.onUpdate -= UpdateGoodsTime;
        Root.onQuit -= OnQuit;
        SaveProxy.onSaveChanged -= OnStarLevelChanged;
        SaveProxy.onSaveRebuilt -= OnSaveRebuilt;
        SaleProxy.onBuy -= OnBuy;
        ConfigProxy.onConfigDownload -= OnConfigDownload;
        m_shell = new LevelShell();
        m_play = null;
        m_shakeState = true;
        m_initialized = false;
        m_started = false;
        m_pendingReloadConfig = false;
        ResetLevelForTests();
        ResetStarsForTests();
        ResetGoodsForTests();
        ResetSpawnForTests();
    }
}
