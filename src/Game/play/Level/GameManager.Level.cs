using Moxaro.Engine.Ecs;
using ADPosition = Moxaro.Game.Foundation.ADProxy.ADPosition;

namespace Moxaro.Game.Play;

public static partial class GameManager
{
    private static readonly GameLevelConfig m_startSceneConfig = new() { id = 0, name = "Start Scene", count = 0 };

    private static int m_spawnCount;
    private static ulong m_startTimestamp;
    private static int m_tryCount;
    private static bool m_paused;
    private static bool m_ended;
    private static bool m_physicsInitialized;
    private static MatchResult m_matchResult = MatchResult.None;
    private static int m_cachedLevel;
    private static int m_cachedCount;
    private static bool m_startScene;
    private static bool m_retry;
    private static int m_lastCount;
    // Pairs the tray has accepted that have not yet been removed.
    private static int m_acceptedPairs;
    private static GameLevelConfig? m_cachedConfig;
    private static bool m_saved = true;
    private static bool m_listening;
    private static bool m_firstScreen;

    /// <summary>Energy paid for the current play; given back on a win.</summary>
    public static int costEnergy;

    // The balance when the level completed spawning, which Play pays from right after: the refund may bring the
    // balance back up to it when it lay above the cap.
    private static int m_energyAtSpawn;

    /// <summary>True until the second spawn since start-up has completed.</summary>
    public static bool firstEnter => m_spawnCount < 2;

    /// <summary>Clock and combo timer stop while set; dialogs set it while they are up.</summary>
    public static bool paused
    {
        get => m_paused;
        set
        {
            // Resuming directly (the controller's own resets) drops every hold, so none outlives the level.
            if (!value) m_pauseHolds.Clear();
            if (value == m_paused) return;
            m_paused = value;
            Logger.Info("Pause state changed to <color=#00ff00>[{0}]</color>", value);
        }
    }

    /// <summary>The start scene is shown.</summary>
    public static bool isStartScene => m_startScene;

    /// <summary>Configuration of the level whose pieces stand in the world.</summary>
    public static GameLevelConfig? cachedConfig => m_cachedConfig;

    /// <summary>The current spawn is a player restart.</summary>
    public static bool isRetry => m_retry;

    /// <summary>Host time stamp in milliseconds taken when the level completed spawning.</summary>
    public static ulong startTimestamp => m_startTimestamp;

    /// <summary>The level has a result.</summary>
    public static bool ended => m_ended;

    /// <summary>Result of the current level.</summary>
    public static MatchResult matchResult => m_matchResult;

    /// <summary>Attempts in the current play.</summary>
    public static int tryCount => m_tryCount;

    /// <summary>Id of the level whose pieces stand in the world; -1 after a configuration reload.</summary>
    public static int cachedLevel => m_cachedLevel;

    /// <summary>Pairs of the cached level.</summary>
    public static int cachedCount => m_cachedCount;

    /// <summary>Pairs still to be completed.</summary>
    public static int lastCount => m_lastCount;

    /// <summary>The result of the current level is booked.</summary>
    public static bool saved => m_saved;

    /// <summary>Player restart: asks for an interstitial, then restarts the level, paying one energy when <paramref name="checkEnergy"/> and not the tutorial.</summary>
    public static void RestartLevel(Action<bool>? onRestart, bool checkEnergy)
    {
        void Continue()
        {
            if (m_startScene)
            {
                onRestart?.Invoke(false);
                return;
            }
            if (checkEnergy && m_cachedLevel != SaveManager.tutorialLevel)
            {
                // The energy paid here is not refunded by a win: it stays out of costEnergy.
                TryCostEnergy(1, success =>
                {
                    if (success) Restart();
                    onRestart?.Invoke(success);
                });
                return;
            }
            Restart();
            onRestart?.Invoke(true);
        }

        static void Restart() => RestartLevel(null, m_startScene, true, -1, 0);

        if (!ADProxy.RequestAD(ADPosition.LevelRestart, _ => Continue(), true)) Continue();
    }

    /// <summary>Masks in, puts every piece back to its start pose and completes the spawn again with the cached pairs.</summary>
    public static void RestartLevel(Action? onComplete, bool startScene, bool retry, int lastTime, int tryCount)
    {
        m_shell.FadeIn(0.25f, () =>
        {
            // Booked before the try count is reset, so the result reports the attempt it ends.
            if (!m_saved) SaveResult(0);
            m_tryCount = tryCount;
            m_play?.ResetPieces();
            OnSpawnLevel(m_cachedCount, onComplete, startScene, retry, lastTime);
        });
    }

    /// <summary>Continues the level after a time-out with <paramref name="lastTime"/> more seconds.</summary>
    public static void RetryLevel(int lastTime)
    {
        if (m_startScene) return;
        m_ended = false;
        paused = false;
        if (m_timeLimit > 0) m_timeLimit += lastTime;
        m_tryCount++;
        Logger.Info("Retry level <color=#00ff00>[{0}]</color>, last count <color=#00ff00>[{1}]</color>, time <color=#00ff00>[{2}/{3}]</color>, try count <color=#00ff00>[{4}]</color>.",
            m_cachedLevel, m_lastCount, m_time, m_timeLimit, m_tryCount);
        GameProxy.onRetryLevel?.Invoke(m_tryCount);
        if (m_lastCount <= 0)
        {
            // The last pair landed during the time-out; the paid continue wins at once instead of timing out again.
            Logger.Info("Retry level <color=#00ff00>[{0}]</color> has no pairs left, won.", m_cachedLevel);
            OnMatchResult(MatchResult.Win);
        }
    }

    /// <summary>Shows the start scene; with <paramref name="dropCurrentGame"/> the running level is left without a booked result.</summary>
    public static void ReturnToStart(Action? onComplete = null, bool dropCurrentGame = false)
    {
        if (dropCurrentGame)
        {
            m_saved = true;
            m_matchResult = MatchResult.None;
        }
        SpawnLevel(m_startSceneConfig, onComplete);
    }

    /// <summary>Starts one automatic pair and returns the pieces sent off; empty in the start scene, after the end and when no pair was found.</summary>
    public static List<Entity> AutoMatch(bool fromItem)
    {
        if (m_startScene || m_ended || m_play == null) return new List<Entity>();
        var pieces = m_play.TryAutoMatch();
        if (pieces.Count > 0 && fromItem) m_useAutoMatchCount++;
        return pieces;
    }

    /// <summary>The tray's report: a pair accepted (false) or a pair completed and removed (true).</summary>
    public static void OnMatch(bool complete)
    {
        if (complete)
        {
            OnPairCompleted();
            return;
        }
        m_acceptedPairs++;
        if (!ADProxy.RequestAD(ADPosition.Match, _ => OnPairAccepted(), false)) OnPairAccepted();
    }

    /// <summary>Ends the level with a result; ignored once the level has one.</summary>
    public static void OnMatchResult(MatchResult result)
    {
        if (m_ended) return;
        m_ended = true;
        paused = false;

        m_timeStar = result == MatchResult.Win ? CalculateTimeStar() : 0;
        m_matchResult = result;
        Logger.Info("Match result <color=#ccff22>[{0}]</color>, try count <color=#ccff22>[{1}]</color>, time star <color=#ccff22>[{2}]</color>, combo star <color=#ccff22>[{3}]</color>, total star <color=#ccff22>[{4}]</color>.",
            result, m_tryCount, m_timeStar, m_comboStar, totalStar);

        m_shell.CloseDialogs();
        if (result == MatchResult.Win)
        {
            SaveManager.SetCache(SaveManager.cacheRewardAnimation, SaveManager.currentLevel);
            AdvanceCurrentLevel();
            if (costEnergy > 0) RefundEnergy();
        }
        else if (result == MatchResult.Timeout)
        {
            m_shell.OpenDialog(2, null);
        }
        GameProxy.onMatchResult?.Invoke(m_matchResult);
    }

    // Gives back what Play took, up to the cap or the balance it was taken from, whichever is higher, and never lowers
    // a balance that already lies above both.
    private static void RefundEnergy()
    {
        var ceiling = Math.Max(SaveManager.maxEnergy, m_energyAtSpawn);
        var room = Math.Max((long)ceiling - SaveManager.energy, 0);
        SaveManager.AddEnergy((int)Math.Min(costEnergy, room), ItemProxy.ItemChangeReason.None, ignoreMaxLimit: true);
    }

    private static void OnPairCompleted()
    {
        m_lastCount--;
        if (m_acceptedPairs > 0) m_acceptedPairs--;
        Logger.Info("Last object count changed to <color=#22ffcc>{0}</color>.", m_lastCount);
        m_shell.PlaySound(206);
        GameProxy.onMatch?.Invoke(true, 0);
        if (m_lastCount <= 0) OnMatchResult(MatchResult.Win);
    }

    private static void OnPairAccepted()
    {
        var kind = AcceptPair();
        GameProxy.onMatch?.Invoke(false, kind);
    }

    private static void AdvanceCurrentLevel()
    {
        var max = maxLevel;
        // Without a level table there is no level to advance to; the stored level is worth more than any guess.
        if (!GameConfigManager.loaded || max <= 0)
        {
            Logger.Error("No level table; the current level [{0}] stays as it is.", SaveManager.currentLevel);
            return;
        }
        // Past the last level the player replays the last one: SpawnLevel clamps to maxLevel and finds it cached.
        SaveManager.currentLevel = m_cachedLevel < max ? SaveManager.GetNextOrPrevLevel(true, m_cachedLevel) : max + 1;
    }

    /// <summary>Completes a spawn: books an unbooked level, resets the level state and opens the home or level screen.</summary>
    private static void OnSpawnLevel(int totalCount, Action? onComplete, bool startScene, bool retry, int lastTime)
    {
        if (!m_saved) SaveResult(0);

        m_spawnCount++;
        m_loading = false;
        paused = false;
        m_shell.ResetInputLock();

        StopListening();

        m_startTimestamp = GameProxy.RequestTimeStamp();
        m_cachedCount = totalCount;
        m_lastCount = m_cachedCount;
        m_startScene = startScene;
        m_retry = retry;

        m_timeLimit = m_cachedConfig?.time ?? 0;
        m_time = 0f;
        m_timeStar = 0;
        m_comboStar = 0;
        extStar = 0;
        extCount = 0;
        m_AutoCount = 0;
        m_autoDispatched = 0;
        m_useAutoMatchCount = 0;
        m_useAddTimeCount = 0;
        m_ended = false;
        m_physicsInitialized = false;
        costEnergy = 0;
        m_energyAtSpawn = SaveManager.energy;
        m_acceptedPairs = 0;
        m_matchResult = MatchResult.None;

        m_tryCount++;
        if (lastTime >= 0 && m_timeLimit > 0 && m_timeLimit > lastTime) m_time = m_timeLimit - lastTime;

        NextCombo(0);

        if (!m_cachedLoading.isEmpty)
        {
            onComplete?.Invoke();
            var waiting = m_cachedLoading;
            m_cachedLoading = CachedLoading.empty;
            Logger.Info("Loading cached loading level <color=#00ff00>[{0}:{1}]</color>.", waiting.level!.id, waiting.level.name);
            SpawnLevel(waiting.level, waiting.onComplete);
            return;
        }

        Logger.Info("Spawn level <color=#00ff00>[{0}]</color> complete, object count <color=#00ff00>[{1}]</color>, time <color=#00ff00>[{2}/{3}]</color>, try count <color=#00ff00>[{4}]</color>.",
            startScene ? 0 : m_cachedLevel, m_cachedCount, m_time, m_timeLimit, m_tryCount);
        m_saved = true;

        if (startScene)
        {
            if (m_pendingReloadConfig) ReloadGameConfig(false);
            m_shell.ShowStartScreen();
        }
        else
        {
            m_saved = false;
            m_grantedExtraStars = 0;
            m_shell.ShowLevelScreen();
            StartListening();
            if (m_tryCount <= 1) ADProxy.onRequestResetCD?.Invoke();
        }

        m_shell.PlayBGM();
        // The level before and the load's temporaries are let go by now: what the native side freed of them goes back to the system.
        Moxaro.Engine.Loop.Application.ReleaseFreeMemory();

        onComplete?.Invoke();
        GameProxy.onSpawnLevel?.Invoke();
        // The start's mask went up at once, before the window showed anything: there is no picture to fade from, so the first screen shows at once.
        if (m_firstScreen) m_shell.FadeOut(0f, 0f);
        else m_shell.FadeOut(0.25f, 0.25f);
        m_firstScreen = false;
    }

    private static void StartListening()
    {
        if (m_listening) return;
        m_listening = true;
        if (m_play != null) m_play.onMatch += OnMatch;
        Root.onUpdate += Update;
    }

    private static void StopListening()
    {
        m_listening = false;
        if (m_play != null) m_play.onMatch -= OnMatch;
        Root.onUpdate -= Update;
    }

    // Spends energy, offering the get-energy dialog once when there is too little.
    private static void TryCostEnergy(int count, Action<bool> onComplete)
    {
        if (SaveManager.TryCostEnergy(count, ItemProxy.ItemChangeReason.Use))
        {
            onComplete(true);
            return;
        }
        m_shell.OpenDialog(4, () => onComplete(SaveManager.TryCostEnergy(count, ItemProxy.ItemChangeReason.Use)));
    }

    private static void ResetLevelForTests()
    {
        m_spawnCount = 0;
        m_startTimestamp = 0;
        m_tryCount = 0;
        m_paused = false;
        m_pauseHolds.Clear();
        m_ended = false;
        m_physicsInitialized = false;
        m_matchResult = MatchResult.None;
        m_cachedLevel = 0;
        m_cachedCount = 0;
        m_startScene = false;
        m_retry = false;
        m_lastCount = 0;
        m_acceptedPairs = 0;
        m_cachedConfig = null;
        m_saved = true;
        m_listening = false;
        m_firstScreen = false;
        costEnergy = 0;
        m_energyAtSpawn = 0;
    }
}
