using System.Collections;
using System.Globalization;
using System.Text;
using Moxaro.Engine.Storage;
using Reason = Moxaro.Game.Foundation.ItemProxy.ItemChangeReason;

namespace Moxaro.Game.Foundation;

/// <summary>The static save service: loads, announces, writes and clears the save record and keeps the energy and coin accounting.</summary>
public static class SaveManager
{
    /// <summary>Preference key of the save record.</summary>
    public const string key = "cache_save";

    /// <summary>Preference key under which an unreadable save text is kept before a default record replaces it.</summary>
    public const string backupKey = "cache_save_backup";

    /// <summary>Longest save text read as a record; a longer one is damaged (a record of every level and goods stays far below it).</summary>
    public const int maxRecordLength = 1 << 20;

    /// <summary>Preference key of the star count-up cache.</summary>
    public const string cacheStarAnimation = "cache_star_animation";

    /// <summary>Preference key of the level-track catch-up cache.</summary>
    public const string cacheRewardAnimation = "cache_reward_animation";

    /// <summary>Preference key of the mute switch.</summary>
    public const string cacheAudio = "cache_audio";

    /// <summary>Preference key of the haptics switch.</summary>
    public const string cacheShake = "cache_shake";

    /// <summary>Item id under which energy changes are reported.</summary>
    public const int energyItemId = 30001;

    /// <summary>Item id under which coin changes are reported.</summary>
    public const int coinItemId = 30002;

    private static SaveData? m_save;
    private static SaveData? m_standIn;
    private static int m_tutorialLevel = -1;
    private static int m_startEnergy = -1;
    private static int m_maxEnergy = -1;
    private static int m_startCoins = -1;
    private static int m_energyRefreshTime = -1;
    private static int m_energyGetTime;
    private static int m_infinitEnergyTime;
    // The unlimited-energy end at the last countdown on the record in use; -1 before the first.
    private static long m_infinitEnergyEnd = -1;
    private static Routine? m_saveJob;
    private static Routine? m_clearJob;

    /// <summary>The record in use; loaded (or made from the configuration) on first use.</summary>
    public static SaveData save => m_save ?? Load();

    /// <summary>Id of the level the player is on.</summary>
    public static int currentLevel { get => save.currentLevel; set => save.currentLevel = value; }

    /// <summary>Coin balance.</summary>
    public static int coins { get => save.coins; set => save.coins = value; }

    /// <summary>Energy points.</summary>
    public static int energy { get => save.energy; set => save.energy = value; }

    /// <summary>Star level, never below 1.</summary>
    public static int starLevel { get => save.starLevel; set => save.starLevel = value; }

    /// <summary>Stars towards the next star level.</summary>
    public static int star { get => save.star; set => save.star = value; }

    /// <summary>Whole seconds from which the next energy point is counted.</summary>
    public static long energyRefresh { get => save.energyRefresh; set => save.energyRefresh = value; }

    /// <summary>Inventory map text.</summary>
    public static string? items { get => save.items; set => save.items = value; }

    /// <summary>Claimed level boxes.</summary>
    public static string? claimedRewards { get => save.claimedRewards; set => save.claimedRewards = value; }

    /// <summary>The player has rated the game.</summary>
    public static bool rated { get => save.rated; set => save.rated = value; }

    /// <summary>Time stamp of the last rating prompt.</summary>
    public static long lastRatePopTime { get => save.lastRatePopTime; set => save.lastRatePopTime = value; }

    /// <summary>Time stamp before which no rating prompt is shown.</summary>
    public static long nextRatePopTime { get => save.nextRatePopTime; set => save.nextRatePopTime = value; }

    /// <summary>Advertisements removed for good.</summary>
    public static bool removeAD { get => save.removeAD; set => save.removeAD = value; }

    /// <summary>Units taken per goods.</summary>
    public static string? buyedCount { get => save.buyedCount; set => save.buyedCount = value; }

    /// <summary>Last take time per goods.</summary>
    public static string? buyedTime { get => save.buyedTime; set => save.buyedTime = value; }

    /// <summary>Time stamp of the next daily shop refresh.</summary>
    public static long shopRefresh { get => save.shopRefresh; set => save.shopRefresh = value; }

    /// <summary>End of unlimited energy in whole seconds.</summary>
    public static long infinitiEnergyEndTime { get => save.infinitiEnergyEndTime; set => save.infinitiEnergyEndTime = value; }

    /// <summary>Coins in the piggy bank.</summary>
    public static int curPigCount { get => save.curPigCount; set => save.curPigCount = value; }

    /// <summary>Time stamp until which advertisements are off.</summary>
    public static long noAdEndTime { get => save.noAdEndTime; set => save.noAdEndTime = value; }

    /// <summary>Advertisements watched towards an ad-free period.</summary>
    public static int noAdCount { get => save.noAdCount; set => save.noAdCount = value; }

    /// <summary>Last reset of the watched-advertisement count.</summary>
    public static long noAdClearTime { get => save.noAdClearTime; set => save.noAdClearTime = value; }

    /// <summary>Unlocked combo skill ids.</summary>
    public static string? comboSkills { get => save.comboSkills; set => save.comboSkills = value; }

    /// <summary>Home screen combo hint state.</summary>
    public static int clickComboLevel { get => save.clickComboLevel; set => save.clickComboLevel = value; }

    /// <summary>Flash gift state.</summary>
    public static string? limitShop { get => save.limitShop; set => save.limitShop = value; }

    /// <summary>The record's change count.</summary>
    public static int version => save.version;

    /// <summary>Tutorial level id (constant 1).</summary>
    public static int tutorialLevel => Cached(ref m_tutorialLevel, 1);

    /// <summary>Energy of a new record (constant 2).</summary>
    public static int startEnergy => Cached(ref m_startEnergy, 2);

    /// <summary>Energy cap of the refill (constant 3).</summary>
    public static int maxEnergy => Cached(ref m_maxEnergy, 3);

    /// <summary>Coins of a new record (constant 4).</summary>
    public static int startCoins => Cached(ref m_startCoins, 4);

    /// <summary>Seconds per regenerated energy point (constant 5).</summary>
    public static int energyRefreshTime => Cached(ref m_energyRefreshTime, 5);

    /// <summary>True while the player has not passed the tutorial level.</summary>
    public static bool isTutorialLevel => tutorialLevel >= currentLevel;

    /// <summary>Seconds until the next energy point; 0 at the cap.</summary>
    public static int energyGetTime => m_energyGetTime;

    /// <summary>Seconds of unlimited energy left; 0 when none.</summary>
    public static int infinitEnergyTime => m_infinitEnergyTime;

    /// <summary>The neighbouring level id in table order after (or before) the reference or the current level; the current level when there is none.</summary>
    public static int GetNextOrPrevLevel(bool next = true, int reference = 0)
    {
        var current = currentLevel;
        var start = reference > 0 ? reference : current;
        var levels = GameConfigManager.tablesOrNull?.level;
        if (levels == null) return current;
        foreach (var row in levels)
        {
            if (row.id <= 0) continue;
            if (next ? row.id > start : row.id < start) return row.id;
        }
        return current;
    }

    /// <summary>Spends coins when the balance covers them, reporting the change; false with nothing changed otherwise.</summary>
    public static bool TryCostCoins(int count, Reason reason)
    {
        var old = coins;
        if (count < 0) count = 0;
        if (old < count) return false;
        coins = old - count;
        ItemProxy.onItemChange?.Invoke(reason, coinItemId, coins, coins - old, currentLevel.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Spends energy when the balance covers it, reporting the change; false with nothing changed otherwise.</summary>
    public static bool TryCostEnergy(int count, Reason reason)
    {
        var old = energy;
        if (count < 0) count = 0;
        if (old < count) return false;
        energy = old - count;
        ItemProxy.onItemChange?.Invoke(reason, energyItemId, energy, energy - old, currentLevel.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Adds energy (never below 0, at most the cap unless <paramref name="ignoreMaxLimit"/>) and reports the change, also when nothing changed.</summary>
    public static void AddEnergy(int add, Reason reason, bool ignoreMaxLimit = false, string? data2 = "")
    {
        var old = energy;
        var value = SaturatedSum(old, add);
        if (!ignoreMaxLimit && value > maxEnergy) value = maxEnergy;
        energy = value;
        ItemProxy.onItemChange?.Invoke(reason, energyItemId, value, SaturatedDifference(value, old), data2);
    }

    /// <summary>Adds coins (never below 0, saturating at the largest balance) and reports the change.</summary>
    public static void AddCoin(int add, Reason reason, string? data2 = "")
    {
        var old = coins;
        var value = SaturatedSum(old, add);
        coins = value;
        ItemProxy.onItemChange?.Invoke(reason, coinItemId, value, SaturatedDifference(value, old), data2);
    }

    /// <summary>Schedules one write a second from now; every change within that second goes into the same write.</summary>
    public static void Save()
    {
        var root = Root.instance;
        if (root == null)
        {
            SaveImmediate();
            return;
        }
        if (m_saveJob is { IsDone: false }) return;
        var job = root.StartRoutine(DelayedSave());
        // A root that cannot run routines (inactive) would leave the change unwritten; write it now instead.
        if (job.IsDone) SaveImmediate();
        else m_saveJob = job;
    }

    /// <summary>Writes the record now.</summary>
    public static void SaveImmediate()
    {
        var record = save;
        if (record != m_save)
        {
            // The stand-in used while no configuration is installed is never persisted.
            return;
        }
        string json;
        try
        {
            json = record.ToJson();
        }
        catch (Exception e)
        {
            Logger.Exception(e);
            return;
        }
        Store(json);
    }

    /// <summary>Installs a record chosen by the host (or a default one for none), writes it and returns to the start scene.</summary>
    public static void ResolveSaveData(SaveData? s)
    {
        if (m_save != null) m_save.onChanged = null;
        m_save = null;
        restarted = false;
        if (s != null) m_save = s;
        else if (!MakeDefault())
        {
            ReturnToStart();
            return;
        }
        var json = m_save!.ToJson();
        Logger.Detail("Resolve save data <color=#ccee66>" + json + "</color>");
        Store(json);
        Rebuild();
        ReturnToStart();
    }

    /// <summary>Erases every preference key and the record, one frame later when the root object runs.</summary>
    public static void ClearSaveData(bool clearRemote = true)
    {
        var root = Root.instance;
        if (root == null)
        {
            Clear(clearRemote);
            return;
        }
        if (m_clearJob is { IsDone: false }) root.StopRoutine(m_clearJob);
        m_clearJob = root.StartRoutine(DelayedClear(clearRemote));
        if (!m_clearJob.IsDone) return;
        m_clearJob = null;
        Clear(clearRemote);
    }

    /// <summary>Reads a preference text; false (and the empty text) for a blank or missing key.</summary>
    public static bool GetCache(string? cacheKey, out string value)
    {
        if (string.IsNullOrWhiteSpace(cacheKey) || !Prefs.HasKey(cacheKey))
        {
            value = string.Empty;
            return false;
        }
        value = Prefs.GetString(cacheKey);
        return true;
    }

    /// <summary>Reads a preference value parsed as T; false (and T's zero) for a blank or missing key.</summary>
    public static bool GetCache<T>(string? cacheKey, out T? value)
    {
        if (!GetCache(cacheKey, out string text))
        {
            value = default;
            return false;
        }
        value = Util.Parse<T>(text);
        return true;
    }

    /// <summary>Stores a value's text form under a key; a blank key does nothing and an absent value stores the empty text.</summary>
    public static void SetCache(string? cacheKey, object? value)
    {
        if (string.IsNullOrWhiteSpace(cacheKey)) return;
        Prefs.SetString(cacheKey, value == null ? string.Empty : Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
    }

    /// <summary>Deletes a preference key unless it is blank.</summary>
    public static void DeleteCache(string? cacheKey)
    {
        if (string.IsNullOrWhiteSpace(cacheKey)) return;
        Prefs.DeleteKey(cacheKey);
    }

    /// <summary>Forgets the record, the caches, the timers and the subscriptions, as a fresh process would start.</summary>
    internal static void ResetForTests()
    {
        if (m_save != null) m_save.onChanged = null;
        m_save = null;
        m_standIn = null;
        restarted = false;
        m_saveJob = null;
        m_clearJob = null;
        ResetCache();
        m_energyGetTime = 0;
        m_infinitEnergyTime = 0;
        m_infinitEnergyEnd = -1;
        Root.onUpdate -= OnUpdate;
        Root.onPause -= OnPause;
        Root.onQuit -= OnQuit;
        ConfigProxy.onConfigReload -= ResetCache;
    }

    /// <summary>The per-frame energy refill and unlimited-energy countdown; the frame time is not used.</summary>
    internal static void OnUpdate(float deltaTime)
    {
        if (!GameConfigManager.loaded) return;
        var nowMs = Util.GetTimeStamp();
        BoundAdDeadlines(save, nowMs);
        var now = nowMs / 1000;
        RefillEnergy(now);
        CountDownUnlimitedEnergy(now);
    }

    private static SaveData Load()
    {
        if (m_standIn != null && !GameConfigManager.loaded) return m_standIn;
        m_standIn = null;
        restarted = false;

        var text = Prefs.GetString(key, string.Empty);
        Logger.Detail("Load local save data: <color=#ccee66>" + text + "</color>");
        if (!GameConfigManager.loaded) return StandIn(text);
        try
        {
            if (text.Length == 0)
            {
                if (!MakeDefault()) return StandIn();
            }
            else
            {
                if (text.Length > maxRecordLength) throw new FormatException("The save text holds " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters, more than a record can.");
                m_save = SaveData.FromJson(text);
                ClampRecord(m_save);
            }
            if (SaveProxy.onRequestSaveData is { } request && request(m_save!))
            {
                var json = m_save!.ToJson();
                Logger.Detail("Override local save data: <color=#ccee66>" + json + "</color>");
                Store(json);
            }
        }
        catch (Exception e)
        {
            Logger.Exception(e);
            if (text.Length > 0)
            {
                // The default record overwrites the stored text at its first write; keep the old text for recovery.
                Prefs.SetString(backupKey, text);
                Logger.Error("Local save data could not be used, kept under [" + backupKey + "]; a new record replaces it.");
            }
            m_save = null;
            if (!MakeDefault()) return StandIn();
            if (text.Length > 0) RestoreFromHost();
        }
        Rebuild();
        return m_save!;
    }

    /// <summary>True while the record in use was made afresh in place of a stored one that could not be read: it holds none of the player's progress, so no copy held elsewhere may yield to it.</summary>
    public static bool restarted { get; private set; }

    // The record made afresh for a damaged one is offered to the host, whose copy of the lost record takes its place when it has one.
    private static void RestoreFromHost()
    {
        restarted = true;
        bool restored;
        try
        {
            restored = SaveProxy.onRequestSaveData is { } request && request(m_save!);
        }
        catch (Exception e)
        {
            Logger.Exception(e);
            return;
        }
        if (!restored) return;
        restarted = false;
        var json = m_save!.ToJson();
        Logger.Warning("Local save data restored from the host copy: <color=#ccee66>" + json + "</color>");
        Store(json);
    }

    // Without the tables the record cannot be checked nor advanced; a copy is read and nothing is written until a configuration is installed.
    /// <summary>Longest unlimited-energy end ahead of now that a stored record may hold.</summary>
    public const long maxUnlimitedEnergyAhead = 365L * 24 * 60 * 60;

    // A stored value no play could have produced is brought to the nearest sound one, with a warning naming the field; sound values are left alone.
    private static void ClampRecord(SaveData record)
    {
        foreach (var (field, stored, sound) in UnsoundValues(record))
        {
            Warn(field, stored, sound);
            switch (field)
            {
                case nameof(SaveData.currentLevel): record.currentLevel = (int)sound; break;
                case nameof(SaveData.coins): record.coins = (int)sound; break;
                case nameof(SaveData.energy): record.energy = (int)sound; break;
                case nameof(SaveData.infinitiEnergyEndTime): record.infinitiEnergyEndTime = sound; break;
            }
        }
        if (GameConfigManager.tablesOrNull == null) return;
        var now = Util.GetTimeStamp();
        BoundAdDeadlines(record, now);
        var offset = GameConfigManager.GetConst<int>(9);
        if (Util.IsBeyond(record.shopRefresh, now, Util.NextMidnightLength(offset)))
        {
            var next = Util.NextMidnight(now, offset);
            Warn(nameof(SaveData.shopRefresh), record.shopRefresh, next);
            record.shopRefresh = next;
        }
    }

    // A deadline further ahead than its own length comes from a clock set back, or put right after running ahead, or from a
    // record made elsewhere; it is brought back to that length, so the clock gains nothing, and time running forward counts as ever.
    // Such a deadline is brought back rather than judged unsound: another device's clock may run a little ahead of this one's.
    private static void BoundAdDeadlines(SaveData record, long now)
    {
        var adFree = GameConfigManager.GetConst<int>(108) * 1000L;
        if (Util.IsBeyond(record.noAdEndTime, now, adFree))
        {
            Warn(nameof(SaveData.noAdEndTime), record.noAdEndTime, now + adFree);
            record.noAdEndTime = now + adFree;
        }
        // The watch count resets some days after this midnight; one still to come would hold the count for longer.
        if (record.noAdClearTime > now)
        {
            var midnight = Util.GetTimeStamp(Util.GetDate(now).Date);
            Warn(nameof(SaveData.noAdClearTime), record.noAdClearTime, midnight);
            record.noAdClearTime = midnight;
        }
    }

    /// <summary>Whether a record holds only values some play could make, by the check a stored record meets at load; <paramref name="why"/> names the first value that is not.</summary>
    /// <remarks>Without the game's tables nothing can be judged and every record is sound.</remarks>
    public static bool IsSound(SaveData record, out string why)
    {
        ArgumentNullException.ThrowIfNull(record);
        foreach (var (field, stored, _) in UnsoundValues(record))
        {
            why = string.Create(CultureInfo.InvariantCulture, $"{field} {stored}");
            return false;
        }
        why = string.Empty;
        return true;
    }

    // Each stored value no play could have produced, with the nearest sound one.
    private static IEnumerable<(string Field, long Stored, long Sound)> UnsoundValues(SaveData record)
    {
        var tables = GameConfigManager.tablesOrNull;
        if (tables == null) yield break;

        var ids = tables.level.Where(static l => l.id > 0).Select(static l => l.id).ToList();
        var level = record.currentLevel;
        if (ids.Count > 0 && !ids.Contains(level) && level != ids.Max() + 1)
        {
            var below = ids.Where(id => id < level).DefaultIfEmpty(int.MinValue).Max();
            yield return (nameof(SaveData.currentLevel), level, below == int.MinValue ? ids.Min() : below);
        }
        if (record.coins < 0) yield return (nameof(SaveData.coins), record.coins, 0);
        if (record.energy < 0) yield return (nameof(SaveData.energy), record.energy, 0);
        var now = Util.GetTimeStamp() / 1000;
        if (record.infinitiEnergyEndTime > now + maxUnlimitedEnergyAhead)
            yield return (nameof(SaveData.infinitiEnergyEndTime), record.infinitiEnergyEndTime, now + LongestUnlimitedEnergyGrant(tables));
    }

    // The most seconds of unlimited energy one goods row grants.
    private static long LongestUnlimitedEnergyGrant(GameConfigManager tables)
    {
        var seconds = tables.items.Where(static i => i.type == (int)ItemType.InfinitEnergy).ToDictionary(static i => i.id, static i => (long)i.args);
        long longest = 0;
        foreach (var goods in tables.goods)
        {
            long total = 0;
            foreach (var (id, count) in Util.ParseMap<int, int>(goods.rewards))
            {
                if (seconds.TryGetValue(id, out var each)) total += Math.Max(0, count) * Math.Max(0, each);
            }
            longest = Math.Max(longest, total);
        }
        return longest;
    }

    private static void Warn(string field, long stored, long sound) =>
        Logger.Warning("SaveManager: stored {0} [{1}] is not sound, [{2}] is used instead.", field, stored, sound);

    private static SaveData StandIn(string text = "")
    {
        Logger.Error("SaveManager: no game configuration is installed, the save record waits for one and nothing is written.");
        m_save = null;
        SaveData? copy = null;
        if (text.Length > 0)
        {
            try
            {
                copy = SaveData.FromJson(text);
            }
            catch (Exception e)
            {
                Logger.Exception(e);
            }
        }
        return m_standIn = copy ?? new SaveData();
    }

    private static bool MakeDefault()
    {
        // Without the tables a new record would start with nothing; writing that would cost a player their start balance.
        if (!GameConfigManager.loaded) return false;

        var record = new SaveData
        {
            currentLevel = tutorialLevel,
            energy = startEnergy,
            coins = startCoins,
        };
        m_save = record;
        ItemProxy.onItemChange?.Invoke(Reason.Profile, energyItemId, startEnergy, startEnergy, null);
        ItemProxy.onItemChange?.Invoke(Reason.Profile, coinItemId, startCoins, startCoins, null);
        var inventory = new StringBuilder();
        foreach (var item in GameConfigManager.instance.items)
        {
            if (item.startCount <= 0) continue;
            inventory.Append(item.id.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(item.startCount.ToString(CultureInfo.InvariantCulture)).Append(';');
            ItemProxy.onItemChange?.Invoke(Reason.Profile, item.id, item.startCount, item.startCount, null);
        }
        record.items = inventory.ToString();
        return true;
    }

    private static void Rebuild()
    {
        m_save!.onChanged += OnSaveChanged;
        m_infinitEnergyEnd = -1;
        Root.onUpdate -= OnUpdate;
        Root.onUpdate += OnUpdate;
        Root.onPause -= OnPause;
        Root.onPause += OnPause;
        Root.onQuit -= OnQuit;
        Root.onQuit += OnQuit;
        ConfigProxy.onConfigReload -= ResetCache;
        ConfigProxy.onConfigReload += ResetCache;
        SaveProxy.onSaveRebuilt?.Invoke();
    }

    private static void OnSaveChanged(int code, string name, object? value)
    {
        Logger.Info("<color=#22ffcc><b>SaveData.{0}</b></color> changed to <color=#ffff55><b>[{1}]</b></color>", name, value);
        SaveProxy.onSaveChanged?.Invoke(code);
        Save();
    }

    private static IEnumerator DelayedSave()
    {
        yield return Wait.Seconds(1f);
        m_saveJob = null;
        SaveImmediate();
    }

    private static void Store(string json)
    {
        CancelPendingWrite();
        if (!GameConfigManager.loaded)
        {
            Logger.Error("SaveManager: no game configuration is installed, the save record is not written.");
            return;
        }
        Prefs.SetString(key, json);
        // On to the disk with it: a desktop process can end without a pause or a quit (a kill, a crash, a power cut).
        Prefs.Save();
        SaveProxy.onSave?.Invoke();
    }

    private static void CancelPendingWrite()
    {
        var job = m_saveJob;
        m_saveJob = null;
        if (job != null) Root.instance?.StopRoutine(job);
    }

    private static void FlushPendingWrite()
    {
        if (m_saveJob is not { IsDone: false }) return;
        SaveImmediate();
        Prefs.Save();
    }

    private static void OnPause(bool pause)
    {
        // Root flushes the store before it raises the pause, so the pending record is written and flushed here.
        if (pause) FlushPendingWrite();
    }

    private static void OnQuit() => FlushPendingWrite();

    private static IEnumerator DelayedClear(bool clearRemote)
    {
        CancelPendingWrite();
        Prefs.DeleteAll();
        yield return null;
        m_clearJob = null;
        Clear(clearRemote);
    }

    private static void Clear(bool clearRemote)
    {
        CancelPendingWrite();
        Prefs.DeleteAll();
        if (m_save != null) m_save.onChanged = null;
        m_save = null;
        SaveProxy.onClear?.Invoke(clearRemote);
        ReturnToStart();
    }

    private static void ReturnToStart()
    {
        Prefs.DeleteKey(cacheRewardAnimation);
        Prefs.DeleteKey(cacheStarAnimation);
        GameManager.ReturnToStart(null, dropCurrentGame: true);
    }

    private static void ResetCache()
    {
        m_tutorialLevel = -1;
        m_startEnergy = -1;
        m_maxEnergy = -1;
        m_startCoins = -1;
        m_energyRefreshTime = -1;
    }

    private static int Cached(ref int cache, int constId)
    {
        if (cache >= 0) return cache;
        var value = GameConfigManager.GetConst<int>(constId);
        // Only a real configuration is cached: a value read before the first load would stick until a reload.
        if (GameConfigManager.loaded) cache = value;
        return value;
    }

    private static void RefillEnergy(long now)
    {
        var cap = maxEnergy;
        if (energy >= cap)
        {
            m_energyGetTime = 0;
            energyRefresh = 0;
            return;
        }
        if (energyRefresh <= 0 || energyRefresh > now) energyRefresh = now;
        var elapsed = now - energyRefresh;
        long interval = energyRefreshTime;
        var add = interval < 1 ? cap : elapsed / interval;
        if (add > 0)
        {
            energyRefresh += add * interval;
            AddEnergy((int)Math.Min(add, int.MaxValue), Reason.None);
        }
        else
        {
            m_energyGetTime = (int)Math.Clamp(interval - elapsed, int.MinValue, int.MaxValue);
        }
    }

    private static void CountDownUnlimitedEnergy(long now)
    {
        var end = infinitiEnergyEndTime;
        if (m_infinitEnergyEnd >= 0)
        {
            // Only a grant moves the end out; a clock set back leaves no more time than remained a frame ago.
            var allowed = (Int128)m_infinitEnergyTime + Int128.Max(0, (Int128)end - m_infinitEnergyEnd);
            if ((Int128)end - now > allowed)
            {
                var bounded = (long)(now + allowed);
                Warn(nameof(SaveData.infinitiEnergyEndTime), end, bounded);
                infinitiEnergyEndTime = end = bounded;
            }
        }
        if (now < end)
        {
            m_infinitEnergyTime = (int)Math.Min(end - now, int.MaxValue);
        }
        else
        {
            infinitiEnergyEndTime = end = 0;
            m_infinitEnergyTime = 0;
        }
        m_infinitEnergyEnd = end;
    }

    private static int SaturatedSum(int balance, int add) => (int)Math.Clamp((long)balance + add, 0, int.MaxValue);

    private static int SaturatedDifference(int value, int old) => (int)Math.Clamp((long)value - old, int.MinValue, int.MaxValue);
}
