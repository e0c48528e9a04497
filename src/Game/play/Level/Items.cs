using System.Globalization;
using Reason = Moxaro.Game.Foundation.ItemProxy.ItemChangeReason;

namespace Moxaro.Game.Play;

/// <summary>The static inventory: item counts, boosters and the granting of rewards from level boxes, star levels and goods.</summary>
public static class Items
{
    private static Dictionary<int, int>? m_items;
    private static List<int>? m_claimedRewards;
    private static Dictionary<int, Dictionary<int, int>>? m_levelRewards;
    private static Dictionary<int, int>? m_levelRewardTypes;
    private static Dictionary<int, int>? m_maxStarLevelRewards;
    private static bool m_subscribed;

    /// <summary>Item counts by item id, loaded from the save on first use.</summary>
    public static Dictionary<int, int> items
    {
        get
        {
            Subscribe();
            return m_items ??= Util.ParseMap<int, int>(SaveManager.items);
        }
    }

    /// <summary>Level ids whose box was claimed.</summary>
    public static List<int> claimedRewards
    {
        get
        {
            Subscribe();
            return m_claimedRewards ??= Util.ParseList<int>(SaveManager.claimedRewards);
        }
    }

    /// <summary>Level box contents by level id.</summary>
    public static Dictionary<int, Dictionary<int, int>> levelRewards
    {
        get
        {
            if (m_levelRewards == null) BuildLevelRewards();
            return m_levelRewards!;
        }
    }

    /// <summary>Level box kinds by level id.</summary>
    public static Dictionary<int, int> levelRewardTypes
    {
        get
        {
            if (m_levelRewardTypes == null) BuildLevelRewards();
            return m_levelRewardTypes!;
        }
    }

    /// <summary>The rewards for each star level beyond the table (constant 7); empty when blank.</summary>
    public static Dictionary<int, int> maxStarLevelRewards
    {
        get
        {
            Subscribe();
            return m_maxStarLevelRewards ??= Util.ParseMap<int, int>(GameConfigManager.GetConst(7));
        }
    }

    /// <summary>True when the item's count is above 0.</summary>
    public static bool HasItem(int id) => GetItemCount(id) > 0;

    /// <summary>True when some owned item has a row of that type.</summary>
    public static bool HasItemType(ItemType type) => GetFirst(type) != null;

    /// <summary>The items table row of that id, or none.</summary>
    public static GameItemsConfig? GetItemConfig(int id) => GameConfigManager.Find<GameItemsConfig>(c => c.id == id);

    /// <summary>The count held of that item, 0 when absent.</summary>
    public static int GetItemCount(int id) => items.TryGetValue(id, out var count) ? count : 0;

    /// <summary>The summed counts of the held items whose row has that type.</summary>
    public static int GetItemTypeCount(ItemType type)
    {
        var sum = 0;
        foreach (var (id, count) in items)
        {
            if (GetItemConfig(id)?.type == (int)type) sum += count;
        }
        return sum;
    }

    /// <summary>The row of the first held item (count above 0) of that type, or none.</summary>
    public static GameItemsConfig? GetFirst(ItemType type)
    {
        foreach (var (id, count) in items)
        {
            if (count <= 0) continue;
            var row = GetItemConfig(id);
            if (row != null && row.type == (int)type) return row;
        }
        return null;
    }

    /// <summary>The first row of the items table of that type, or none.</summary>
    public static GameItemsConfig? GetFirstConfig(ItemType type) => GameConfigManager.Find<GameItemsConfig>(c => c.type == (int)type);

    /// <summary>Uses one automatic-match or add-time booster and returns its row; none for other types or when none is held.</summary>
    public static GameItemsConfig? TryUseItem(ItemType type)
    {
        if (type != ItemType.AutoMatch && type != ItemType.AddTime) return null;
        var row = GetFirst(type);
        if (row == null) return null;
        SetItemCount(row.id, -1, Reason.Use, true, GameManager.cachedLevel.ToString(CultureInfo.InvariantCulture));
        return row;
    }

    /// <summary>Sets an item's count, or with <paramref name="modify"/> changes it (never below 0), saves and reports the change.</summary>
    public static void SetItemCount(int id, int count, Reason reason, bool modify, string? data2 = "")
    {
        if (count == 0) return;
        var inventory = items;
        int old;
        int value;
        if (inventory.TryGetValue(id, out old))
        {
            value = modify ? (int)Math.Clamp((long)old + count, 0, int.MaxValue) : count;
        }
        else
        {
            if (modify && count <= 0) return;
            old = 0;
            value = count;
        }
        inventory[id] = value;
        SaveItems();
        ItemProxy.onItemChange?.Invoke(reason, id, value, value - old, data2);
    }

    /// <summary>As <see cref="SetItemCount"/> for the first held item of that type, or the first row of that type when none is held.</summary>
    public static void SetItemTypeCount(ItemType type, int count, Reason reason, bool modify, string? data2 = "")
    {
        if (count == 0) return;
        var target = GetFirst(type);
        if (target == null)
        {
            if (modify && count <= 0) return;
            target = GetFirstConfig(type);
            if (target == null) return;
        }
        SetItemCount(target.id, count, reason, modify, data2);
    }

    /// <summary>Writes the inventory to the save.</summary>
    public static void SaveItems() => SaveManager.items = items.ToParseString();

    /// <summary>True when that level's box was claimed.</summary>
    public static bool Claimed(int levelId) => claimedRewards.Contains(levelId);

    /// <summary>0 for no box, 1 for a box of kind 0, 2 for any other kind.</summary>
    public static int GetRewardType(int levelId)
    {
        if (!levelRewards.ContainsKey(levelId)) return 0;
        return levelRewardTypes.TryGetValue(levelId, out var kind) && kind != 0 ? 2 : 1;
    }

    /// <summary>That level's box contents, or none.</summary>
    public static Dictionary<int, int>? GetRewards(int levelId) => levelRewards.TryGetValue(levelId, out var map) ? map : null;

    /// <summary>Grants a goods row's rewards with the reason of its kind; none for no row.</summary>
    public static Dictionary<int, int>? ClaimRewards(GameGoodsConfig? goods)
    {
        if (goods == null) return null;
        var rewards = Util.ParseMap<int, int>(goods.rewards);
        var reason = goods.id < GameManager.freeAdStartID ? Reason.IAP : goods.type != 0 ? Reason.Free : Reason.AD;
        var data = GameManager.shopConfigs.TryGetValue(goods.id, out var shop)
            ? (OperatingSystem.IsIOS() ? shop.product_id_ios : shop.product_id) ?? string.Empty
            : string.Empty;
        foreach (var (id, count) in rewards) ClaimReward(id, count, reason, data);
        Logger.Info("Claimed shop item: <color=#ddff33ff>[{0}:{1}->{2} | {3}]</color>", goods.id, goods.name, data, reason);
        Logger.Info("Claimed shop rewards: <color=#ddff33ff>[" + rewards.ToParseString() + "]</color>");
        return rewards;
    }

    /// <summary>Grants one level's box (0 or more) or every unclaimed box below the current level (negative) and records them; none when nothing is granted.</summary>
    public static Dictionary<int, int>? ClaimRewards(int levelId)
    {
        Dictionary<int, int>? rewards;
        var recorded = new List<int>();
        string data;
        if (levelId >= 0)
        {
            var box = GetRewards(levelId);
            rewards = box == null ? null : new Dictionary<int, int>(box);
            recorded.Add(levelId);
            data = levelId.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            rewards = null;
            var current = SaveManager.currentLevel;
            foreach (var (id, box) in levelRewards)
            {
                if (id >= current || Claimed(id)) continue;
                rewards = Util.Merge(rewards, box);
                recorded.Add(id);
            }
            data = current.ToString(CultureInfo.InvariantCulture);
        }
        if (rewards == null || rewards.Count == 0) return null;

        foreach (var (id, count) in rewards) ClaimReward(id, count, Reason.LevelBox, data);
        claimedRewards.AddRange(recorded);
        SaveClaimedRewards();
        Logger.Info("Claimed rewards: <color=#ddff33ff>[" + rewards.ToParseString() + "]</color>");
        return rewards;
    }

    /// <summary>Grants one reward line by its item's type: unlimited energy time, coins and energy through the save, anything else into the inventory.</summary>
    public static void ClaimReward(int id, int count, Reason reason, string? data2 = "")
    {
        var row = GetItemConfig(id);
        switch (row == null ? ItemType.None : (ItemType)row.type)
        {
            case ItemType.InfinitEnergy:
            {
                var now = Util.GetTimeStamp() / 1000;
                var add = (long)count * row!.args;
                var end = SaveManager.infinitiEnergyEndTime;
                SaveManager.infinitiEnergyEndTime = end <= 0 || end < now ? now + add : end + add;
                ItemProxy.onItemChange?.Invoke(reason, id, SaveManager.infinitEnergyTime, (int)Math.Clamp(add, int.MinValue, int.MaxValue), data2);
                break;
            }
            case ItemType.Coin:
                SaveManager.AddCoin(count, reason, data2);
                break;
            case ItemType.Energy:
                SaveManager.AddEnergy(count, reason, true, data2);
                break;
            default:
                SetItemCount(id, count, reason, true, data2);
                break;
        }
    }

    /// <summary>Grants one level-box line, with the level id as the note.</summary>
    public static void ClaimReward(int id, int count, int levelId) =>
        ClaimReward(id, count, Reason.LevelBox, levelId.ToString(CultureInfo.InvariantCulture));

    /// <summary>Writes the claimed list to the save.</summary>
    public static void SaveClaimedRewards() => SaveManager.claimedRewards = claimedRewards.ToParseString();

    /// <summary>Grants the constant 7 rewards once per star level passed beyond the table and returns what was granted.</summary>
    public static Dictionary<int, int> ClaimMaxStarLevelRewards(int count)
    {
        var rewards = maxStarLevelRewards;
        if (rewards.Count == 0) return rewards;
        var times = Math.Max(count, 1);
        var granted = new Dictionary<int, int>();
        foreach (var (id, each) in rewards)
        {
            var total = (int)Math.Clamp((long)each * times, int.MinValue, int.MaxValue);
            ClaimReward(id, total, Reason.LevelBox, "-1");
            granted[id] = granted.TryGetValue(id, out var held) ? held + total : total;
        }
        Logger.Info("Claimed max star level rewards: <color=#ddff33ff>[" + granted.ToParseString() + "]</color>");
        return granted;
    }

    /// <summary>Forgets every cache and subscription; for tests.</summary>
    internal static void ResetForTests()
    {
        SaveProxy.onSaveRebuilt -= OnSaveRebuilt;
        ConfigProxy.onConfigReload -= OnConfigReload;
        m_subscribed = false;
        OnSaveRebuilt();
        OnConfigReload();
    }

    private static void BuildLevelRewards()
    {
        Subscribe();
        var rewards = new Dictionary<int, Dictionary<int, int>>();
        var kinds = new Dictionary<int, int>();
        var rows = GameConfigManager.tablesOrNull?.level;
        if (rows != null)
        {
            foreach (var row in rows)
            {
                if (string.IsNullOrWhiteSpace(row.reward)) continue;
                var map = Util.ParseMap<int, int>(row.reward);
                if (map.Count == 0) continue;
                if (rewards.ContainsKey(row.id)) Logger.Warning("Duplicated level <color=#ffffff>[{0}]</color>, override.", row.id);
                rewards[row.id] = map;
                kinds[row.id] = row.boxType;
            }
        }
        m_levelRewards = rewards;
        m_levelRewardTypes = kinds;
    }

    private static void Subscribe()
    {
        if (m_subscribed) return;
        m_subscribed = true;
        SaveProxy.onSaveRebuilt -= OnSaveRebuilt;
        SaveProxy.onSaveRebuilt += OnSaveRebuilt;
        ConfigProxy.onConfigReload -= OnConfigReload;
        ConfigProxy.onConfigReload += OnConfigReload;
    }

    private static void OnSaveRebuilt()
    {
        m_items = null;
        m_claimedRewards = null;
    }

    private static void OnConfigReload()
    {
        m_levelRewards = null;
        m_levelRewardTypes = null;
        m_maxStarLevelRewards = null;
    }
}
