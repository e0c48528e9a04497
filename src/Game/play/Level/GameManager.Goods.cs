namespace Moxaro.Game.Play;

public static partial class GameManager
{
    /// <summary>First id of the free and advertisement goods; ids below it are money goods.</summary>
    public const int freeAdStartID = 10000;

    private static readonly Dictionary<int, GameShopConfig> m_shopConfigs = new();
    private static readonly Dictionary<int, GameGoodsConfig> m_goodsConfigs = new();
    private static readonly Dictionary<int, int> m_nextBuyTime = new();
    private static readonly List<GameGoodsConfig> m_goodsRows = new();
    private static Dictionary<int, int>? m_buyedCount;
    private static Dictionary<int, long>? m_buyedTime;
    private static int m_nextShopRefreshTime;

    /// <summary>Shop rows joined to their goods, by goods id.</summary>
    public static IReadOnlyDictionary<int, GameShopConfig> shopConfigs => m_shopConfigs;

    /// <summary>Every usable goods row, by goods id.</summary>
    public static IReadOnlyDictionary<int, GameGoodsConfig> goodsConfig => m_goodsConfigs;

    /// <summary>Units taken per goods since its last refill, loaded from the save on first use.</summary>
    public static IReadOnlyDictionary<int, int> buyedCount => BuyedCounts;

    /// <summary>Millisecond time stamp from which each goods' cool-down runs, loaded from the save on first use.</summary>
    public static IReadOnlyDictionary<int, long> buyedTime => BuyedTimes;

    /// <summary>Seconds until the next unit of each goods comes back; 0 when none is pending.</summary>
    public static IReadOnlyDictionary<int, int> nextBuyTime => m_nextBuyTime;

    /// <summary>Seconds until the next daily shop refresh.</summary>
    public static int nextShopRefreshTime => m_nextShopRefreshTime;

    private static Dictionary<int, int> BuyedCounts => m_buyedCount ??= Util.ParseMap<int, int>(SaveManager.buyedCount);

    private static Dictionary<int, long> BuyedTimes => m_buyedTime ??= Util.ParseMap<int, long>(SaveManager.buyedTime);

    /// <summary>Joins the goods and shop tables, leaving out duplicates and money goods without a shop row.</summary>
    public static void RebuildShopConfigs()
    {
        m_shopConfigs.Clear();
        m_goodsConfigs.Clear();
        m_nextBuyTime.Clear();
        m_goodsRows.Clear();

        var tables = GameConfigManager.tablesOrNull;
        if (tables == null) return;
        tables.shop.RemoveAll(static s => s.id <= 0);
        tables.goods.RemoveAll(static g => g.id <= 0);

        var shops = new List<GameShopConfig>(tables.shop);
        foreach (var goods in tables.goods)
        {
            if (m_goodsConfigs.TryGetValue(goods.id, out var kept))
            {
                Logger.Error("Store: Duplicated shop/goods config [{0}:{1}] -> [{2}:{3}], ignore...", goods.id, goods.name, kept.id, kept.name);
                continue;
            }
            if (goods.id < freeAdStartID)
            {
                var index = shops.FindIndex(s => s.id == goods.id);
                if (index < 0)
                {
                    Logger.Error("Store: Goods [{0}] missing shop config, ignore...", goods.id);
                    continue;
                }
                var shop = shops[index];
                shops.RemoveAt(index);
                goods.name = shop.name;
                goods.description = shop.description;
                goods.best_deal = shop.best_deal;
                m_shopConfigs[shop.id] = shop;
            }
            m_goodsConfigs[goods.id] = goods;
            m_goodsRows.Add(goods);
        }
        foreach (var shop in shops)
        {
            Logger.Error("Store: Shop config [{0}:{1}] missing goods config...", shop.id, shop.name);
        }
        Logger.Detail("Store: Load [{0}] goods configs, [{1}] shop configs.", m_goodsConfigs.Count, m_shopConfigs.Count);
    }

    /// <summary>Units left: -1 for unlimited goods (and for none), else what the refill allows minus what was taken, never below 0.</summary>
    public static int GetGoodsCount(GameGoodsConfig? goods)
    {
        if (goods == null || goods.maxCount <= 0) return -1;
        BuyedCounts.TryGetValue(goods.id, out var taken);
        return Math.Max(goods.maxCount - taken, 0);
    }

    /// <summary>Sets (or with <paramref name="modify"/> changes) a goods' bought count, saves it and notifies; returns the new count.</summary>
    public static int SetBuyedCount(int id, int count, bool modify) => SetBuyedCount(id, count, modify, true);

    /// <summary>As <see cref="SetBuyedCount(int, int, bool)"/>, saving only when <paramref name="parse"/> is set.</summary>
    public static int SetBuyedCount(int id, int count, bool modify, bool parse)
    {
        var counts = BuyedCounts;
        counts.TryGetValue(id, out var stored);
        var value = modify ? count + stored : count;
        if (value < 0) value = 0;
        if (value == stored) return value;
        counts[id] = value;
        if (parse) SaveBuyedCount();
        SaleProxy.onBuyedCount?.Invoke(id);
        return value;
    }

    /// <summary>Writes the bought counts to the save.</summary>
    public static void SaveBuyedCount() => SaveManager.buyedCount = BuyedCounts.ToParseString();

    /// <summary>Starts a goods' cool-down at <paramref name="time"/> (negative: now) unless an earlier one runs; saves it and returns the time used.</summary>
    public static long SetBuyedTime(int id, long time = -1) => SetBuyedTime(id, true, time);

    /// <summary>As <see cref="SetBuyedTime(int, long)"/>, saving only when <paramref name="parse"/> is set.</summary>
    public static long SetBuyedTime(int id, bool parse, long time = -1)
    {
        if (!m_goodsConfigs.TryGetValue(id, out var goods)) return 0;
        var times = BuyedTimes;
        if (goods.maxCount <= 0 || GetGoodsCount(goods) == goods.maxCount)
        {
            times[id] = 0;
            return 0;
        }
        if (time < 0) time = HostNow();
        times.TryGetValue(id, out var stored);
        // The cool-down runs from the earliest unit taken since the last unit came back.
        if (stored != 0 && time >= stored) return stored;
        times[id] = time;
        if (parse) SaveBuyedTime();
        SaleProxy.onBuyedTime?.Invoke(id);
        return time;
    }

    /// <summary>Writes the bought times to the save.</summary>
    public static void SaveBuyedTime() => SaveManager.buyedTime = BuyedTimes.ToParseString();

    /// <summary>Once a frame: the goods' cool-downs, then the daily refresh; the frame time is not used.</summary>
    public static void UpdateGoodsTime(float delta)
    {
        RebuildGoodsRefresh();
        RebuildShopRefresh();
    }

    /// <summary>Gives back one unit of each limited goods whose cool-down has run out and recomputes the countdowns.</summary>
    /// <remarks>Bought times are stamped with the host's clock, so they are compared with it too.</remarks>
    public static void RebuildGoodsRefresh()
    {
        var now = HostNow();
        var times = BuyedTimes;
        // Rows in a list, not the map, so giving a unit back may touch the maps while walking.
        for (var i = 0; i < m_goodsRows.Count; i++)
        {
            var goods = m_goodsRows[i];
            var id = goods.id;
            if (goods.refreshTime < 0)
            {
                m_nextBuyTime[id] = 0;
                continue;
            }
            var left = GetGoodsCount(goods);
            if (left >= 0 && left < goods.maxCount)
            {
                times.TryGetValue(id, out var bought);
                if (bought > now)
                {
                    // A clock set back would stretch the cool-down past its own length.
                    times[id] = bought = now;
                    SaveBuyedTime();
                }
                var seconds = (int)Math.Clamp((bought + goods.refreshTime * 1000L - now) / 1000, int.MinValue, int.MaxValue);
                if (seconds <= 0)
                {
                    times[id] = now;
                    SetBuyedCount(id, -1, true);
                    // The restarted cool-down is saved, so a restart does not give the next unit back at once.
                    SaveBuyedTime();
                    seconds = 0;
                }
                m_nextBuyTime[id] = seconds;
            }
            else
            {
                m_nextBuyTime[id] = 0;
                if (times.TryGetValue(id, out var bought) && bought != 0) times[id] = 0;
            }
        }
    }

    /// <summary>Refills the daily goods when the saved refresh time has come, schedules the next one and recomputes the countdown.</summary>
    /// <remarks>The refresh falls on a local midnight, so it is scheduled and compared on the local wall clock.</remarks>
    public static void RebuildShopRefresh()
    {
        var now = Util.GetTimeStamp();
        var offset = GameConfigManager.GetConst<int>(9);
        if (now >= SaveManager.shopRefresh)
        {
            ClearDailyGoodsCount();
            ScheduleShopRefresh(now, offset);
        }
        else if (Util.IsBeyond(SaveManager.shopRefresh, now, Util.NextMidnightLength(offset)))
        {
            // Scheduled while the clock ran ahead: the daily goods would stay sold out for as many days.
            ScheduleShopRefresh(now, offset);
        }
        m_nextShopRefreshTime = (int)Math.Clamp((SaveManager.shopRefresh - now) / 1000, int.MinValue, int.MaxValue);
    }

    private static void ScheduleShopRefresh(long now, int offset)
    {
        SaveManager.shopRefresh = Util.NextMidnight(now, offset);
        Logger.Detail("Store: Next shop refresh: [{0}]", Util.GetDate(SaveManager.shopRefresh));
    }

    /// <summary>Sets the bought count of every daily goods back to 0 and saves the counts once.</summary>
    public static void ClearDailyGoodsCount()
    {
        for (var i = 0; i < m_goodsRows.Count; i++)
        {
            var goods = m_goodsRows[i];
            if (goods.maxCount > 0 && goods.refreshTime < 0) SetBuyedCount(goods.id, 0, false, false);
        }
        SaveBuyedCount();
    }

    /// <summary>The end of a sale or claim: one more unit taken, and its cool-down started when none runs.</summary>
    public static void OnBuy(GameGoodsConfig? goods, bool success)
    {
        if (goods == null || !success) return;
        if (!m_goodsConfigs.TryGetValue(goods.id, out var joined)) return;
        SetBuyedCount(joined.id, 1, true);
        if (!BuyedTimes.TryGetValue(joined.id, out var time) || time == 0) SetBuyedTime(joined.id);
    }

    /// <summary>The save was replaced: drops the parsed bought maps and recomputes the unlocks.</summary>
    public static void OnSaveRebuilt()
    {
        m_buyedCount = null;
        m_buyedTime = null;
        OnStarLevelChanged(3);
    }

    private static long HostNow() => (long)Math.Min(GameProxy.RequestTimeStamp(), (ulong)long.MaxValue);

    private static void ResetGoodsForTests()
    {
        m_shopConfigs.Clear();
        m_goodsConfigs.Clear();
        m_nextBuyTime.Clear();
        m_goodsRows.Clear();
        m_buyedCount = null;
        m_buyedTime = null;
        m_nextShopRefreshTime = 0;
    }
}
