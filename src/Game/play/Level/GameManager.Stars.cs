using System.Globalization;

namespace Moxaro.Game.Play;

public static partial class GameManager
{
    private static int m_levelUpStar;
    private static int m_maxStarLevel = -1;
    private static readonly List<GameObjectsConfig> m_unlockedObjects = new();

    /// <summary>Stars needed to finish the saved star level.</summary>
    public static int levelUpStar => m_levelUpStar;

    /// <summary>Objects available to levels: every object whose unlock level the saved star level has reached.</summary>
    public static IReadOnlyList<GameObjectsConfig> unlockedObjects => m_unlockedObjects;

    /// <summary>The largest level of the star-level table, at least 1.</summary>
    public static int maxStarLevel
    {
        get
        {
            if (m_maxStarLevel >= 0) return m_maxStarLevel;
            var max = 1;
            var rows = GameConfigManager.tablesOrNull?.starLevel;
            if (rows != null)
            {
                foreach (var row in rows) max = Math.Max(max, row.level);
            }
            return m_maxStarLevel = max;
        }
    }

    private static int m_grantedExtraStars;

    /// <summary>Extra stars already granted to the current win but not yet booked (the win dialog's advertisement, while the piggy bank fills); a quit books them with the win.</summary>
    public static int grantedExtraStars
    {
        get => m_grantedExtraStars;
        set => m_grantedExtraStars = Math.Max(0, value);
    }

    /// <summary>Books the current result: a failure is only reported, a win adds its stars and rolls the star levels.</summary>
    public static void SaveResult(int extraStars)
    {
        m_saved = true;
        m_grantedExtraStars = 0;
        if (m_matchResult != MatchResult.Win)
        {
            Logger.Info("<color=#22ffcc><b>SaveResult: [level {0}, retry {1}, tryCount {2}], failed or canceled.</b></color>", m_cachedLevel, m_retry, m_tryCount);
            GameProxy.onSaveResult?.Invoke(m_matchResult == MatchResult.Timeout ? 2 : 0, 0, m_tryCount);
            return;
        }

        var earned = totalStar + extraStars;
        var oldLevel = SaveManager.starLevel;
        var oldStars = SaveManager.star;
        var level = oldLevel;
        var pool = oldStars + earned;
        var need = AtLeastOne(m_levelUpStar, level);
        while (pool >= need)
        {
            pool -= need;
            level++;
            need = AtLeastOne(GetLevelUpStar(level), level);
        }
        SaveManager.starLevel = level;
        SaveManager.star = pool;
        Logger.Info("<color=#22ffcc><b>SaveResult: [level {0}, retry {1}, tryCount {2}], </b></color> star level <color=#ffff55><b>[{3}->{4}]</b></color> stars <color=#ffff55><b>[{5}->{6}]</b></color>",
            m_cachedLevel, m_retry, m_tryCount, oldLevel, level, oldStars, pool);
        if (!SaveManager.GetCache(SaveManager.cacheStarAnimation, out string _))
        {
            SaveManager.SetCache(SaveManager.cacheStarAnimation, oldLevel.ToString(CultureInfo.InvariantCulture) + "," + oldStars.ToString(CultureInfo.InvariantCulture));
        }
        GameProxy.onSaveResult?.Invoke(1, earned, m_tryCount);
    }

    /// <summary>Stars needed to complete a star level (0 or less: the saved one); beyond the table the highest row below it, 1 for an empty table.</summary>
    public static int GetLevelUpStar(int starLevel = 0)
    {
        var rows = GameConfigManager.tablesOrNull?.starLevel;
        if (rows == null || rows.Count == 0) return 1;
        if (starLevel <= 0) starLevel = SaveManager.starLevel;
        GameStarLevelConfig? below = null;
        GameStarLevelConfig? above = null;
        foreach (var row in rows)
        {
            if (row.level == starLevel) return row.stars;
            if (row.level < starLevel && (below == null || row.level > below.level)) below = row;
            if (row.level > starLevel && (above == null || row.level < above.level)) above = row;
        }
        return below?.stars ?? above?.stars ?? 1;
    }

    /// <summary>Rebuilds the unlocked objects from the saved star level, in table order.</summary>
    public static void CalculateUnlockedObjects()
    {
        // Read first: the save's first load rebuilds the unlocks itself, from inside this call.
        var starLevel = SaveManager.starLevel;
        m_unlockedObjects.Clear();
        var rows = GameConfigManager.tablesOrNull?.objects;
        if (rows != null)
        {
            foreach (var row in rows)
            {
                if (row.unlockLevel <= starLevel) m_unlockedObjects.Add(row);
            }
        }
        Logger.Info("Calculated unlocked object count [{0}]", m_unlockedObjects.Count);
    }

    /// <summary>The objects unlocked above star level <paramref name="fromLevel"/> up to <paramref name="toLevel"/> (below 0: the saved one); none when there is no such range.</summary>
    public static List<GameObjectsConfig>? CalculateUnlockObjects(int fromLevel, int toLevel)
    {
        if (toLevel < 0) toLevel = SaveManager.starLevel;
        if (fromLevel < 2) fromLevel = 1;
        if (fromLevel >= toLevel) return null;
        var list = new List<GameObjectsConfig>();
        var rows = GameConfigManager.tablesOrNull?.objects;
        if (rows == null) return list;
        foreach (var row in rows)
        {
            if (row.unlockLevel > fromLevel && row.unlockLevel <= toLevel) list.Add(row);
        }
        return list;
    }

    /// <summary>The next object to unlock above star level <paramref name="level"/> (below 0: the saved one); with <paramref name="safe"/> the last unlocked one when none is left.</summary>
    public static bool GetFirstUnlockObject(out GameObjectsConfig? unlock, int level = -1, bool safe = false)
    {
        if (level < 0) level = SaveManager.starLevel;
        unlock = null;
        GameObjectsConfig? unlocked = null;
        var rows = GameConfigManager.tablesOrNull?.objects;
        if (rows != null)
        {
            foreach (var row in rows)
            {
                if (row.unlockLevel > level)
                {
                    if (unlock == null || row.unlockLevel < unlock.unlockLevel) unlock = row;
                }
                else if (safe && (unlocked == null || row.unlockLevel > unlocked.unlockLevel))
                {
                    unlocked = row;
                }
            }
        }
        if (unlock != null) return true;
        if (safe) unlock = unlocked;
        return false;
    }

    /// <summary>The save's change report: on code 3 (star level) the unlocks and the stars needed are recomputed.</summary>
    public static void OnStarLevelChanged(int type)
    {
        if (type != 3) return;
        CalculateUnlockedObjects();
        m_levelUpStar = GetLevelUpStar(0);
    }

    // A need below 1 would let the booking loop run for ever.
    private static int AtLeastOne(int need, int starLevel)
    {
        if (need >= 1) return need;
        Logger.Warning("Star level [{0}] needs [{1}] stars, counted as 1.", starLevel, need);
        return 1;
    }

    private static void ResetStarsForTests()
    {
        m_levelUpStar = 0;
        m_grantedExtraStars = 0;
        m_maxStarLevel = -1;
        m_unlockedObjects.Clear();
        m_timeLimit = 0f;
        m_time = 0f;
        m_nextCombo = 0;
        m_comboDuration = 0f;
        m_comboTime = 0f;
        m_comboProgress = 0f;
        m_ComboStartTime = 10000;
        m_OldComboDuration = 0;
        m_AutoCount = 0;
        m_autoDispatched = 0;
        m_timeStar = 0;
        m_comboStar = 0;
        m_useAutoMatchCount = 0;
        m_useAddTimeCount = 0;
        extStar = 0;
        extCount = 0;
    }
}
