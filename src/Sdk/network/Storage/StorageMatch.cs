/*
 * Keeps player progress, balances, time marks and packed texts as flat fields that are both
 * change-tracked and stored as JSON. Game-side writes go through the properties, which call the
 * inherited Set with the field, the new value, a per-property flag and a callback that assigns the
 * property again. Loading goes through Members instead, whose rows set the fields directly and so
 * bypass Set. The class checks no ranges and derives no field from another, so callers must keep
 * related values consistent.
 */
namespace ZorvikU3DSDK.Network;

/// <summary>The host's copy of the game's save record, kept in step by the save bridge.</summary>
public sealed class StorageMatch : StorageBase
{
    /// <summary>
    /// The setter passes true as the third argument of Set, as do those of diamond, coins,
    /// starLevel, rated, both rating-prompt times and removeAD; the remaining properties pass
    /// false. Keep the flag as it is when editing a property, since it is chosen per field and not
    /// per type.
    /// </summary>
    private int currentLevel;
    private int energy;
    /// <summary>
    /// Still has a row in s_members, so it is written and read like the other numbers even though
    /// the game save has no matching value.
    /// </summary>
    private int diamond;
    private int coins;
    private int starLevel;
    /// <summary>
    /// Passes false to Set while starLevel passes true, so the two halves of star progress are not
    /// tracked alike. Raising one does not adjust the other.
    /// </summary>
    private int star;
    /// <summary>
    /// Stored as a 64-bit number, and its row reads with GetInt64. Switching the row to Int would
    /// make a stored 2147483648 throw, as it is one above the int maximum.
    /// </summary>
    private long energyRefresh;
    /// <summary>
    /// Opaque text at this level: it is stored and returned whole, with no parsing or validation,
    /// so a change to one entry means assigning a complete new string.
    /// </summary>
    private string? items = string.Empty;
    private string? claimedRewards = string.Empty;
    /// <summary>
    /// Read only from JSON true or false; a stored 1 or "true" throws FormatException instead of
    /// being converted.
    /// </summary>
    private bool rated;
    private long lastRatePopTime;
    private long nextRatePopTime;
    private bool removeAD;
    /// <summary>
    /// Kept separately from buyedTime, and the two are assigned one at a time, so a reader between
    /// the two assignments can see a new count beside an old time.
    /// </summary>
    private string? buyedCount = string.Empty;
    private string? buyedTime = string.Empty;
    private long shopRefresh;
    /// <summary>
    /// A plain stored mark: nothing here compares it with a clock or clears it once passed, so
    /// readers must make that comparison themselves.
    /// </summary>
    private long infinitiEnergyEndTime;
    /// <summary>
    /// Nothing in this class increments it; it changes only when assigned or loaded. Setting coins,
    /// for example, leaves it as it was.
    /// </summary>
    private int version;
    private int curPigCount;
    /// <summary>
    /// Independent of noAdCount and noAdClearTime: assigning one of the three leaves the other two
    /// alone, so whoever grants or resets the ad-free period must update each one needed.
    /// </summary>
    private long noAdEndTime;
    private int noAdCount;
    private long noAdClearTime;
    /// <summary>
    /// Starts null, unlike items, claimedRewards and the buyed texts. A fresh record therefore
    /// omits it, or writes null when nulls are requested, and readers must handle null.
    /// </summary>
    private string? comboSkills;
    private int clickComboLevel;
    /// <summary>
    /// Null until assigned or loaded, with the same effect on output as comboSkills.
    /// </summary>
    private string? limitShop;

    /// <summary>The level the player is on.</summary>
    public int CurrentLevel { get => currentLevel; set => Set(ref currentLevel, value, true, v => CurrentLevel = v); }

    /// <summary>The energy points.</summary>
    public int Energy { get => energy; set => Set(ref energy, value, false, v => Energy = v); }

    /// <summary>Diamonds; no save-record counterpart.</summary>
    public int Diamond { get => diamond; set => Set(ref diamond, value, true, v => Diamond = v); }

    /// <summary>The coin balance.</summary>
    public int Coins { get => coins; set => Set(ref coins, value, true, v => Coins = v); }

    /// <summary>The star level.</summary>
    public int StarLevel { get => starLevel; set => Set(ref starLevel, value, true, v => StarLevel = v); }

    /// <summary>The stars towards the next star level.</summary>
    public int Star { get => star; set => Set(ref star, value, false, v => Star = v); }

    /// <summary>The energy regeneration time mark.</summary>
    public long EnergyRefresh { get => energyRefresh; set => Set(ref energyRefresh, value, false, v => EnergyRefresh = v); }

    /// <summary>The inventory text.</summary>
    public string? Items { get => items; set => Set(ref items, value, false, v => Items = v); }

    /// <summary>The claimed level boxes.</summary>
    public string? ClaimedRewards { get => claimedRewards; set => Set(ref claimedRewards, value, false, v => ClaimedRewards = v); }

    /// <summary>Whether the player has rated the game.</summary>
    public bool Rated { get => rated; set => Set(ref rated, value, true, v => Rated = v); }

    /// <summary>When the rating prompt was last shown.</summary>
    public long LastRatePopTime { get => lastRatePopTime; set => Set(ref lastRatePopTime, value, true, v => LastRatePopTime = v); }

    /// <summary>When the rating prompt shows next.</summary>
    public long NextRatePopTime { get => nextRatePopTime; set => Set(ref nextRatePopTime, value, true, v => NextRatePopTime = v); }

    /// <summary>Whether ads are removed.</summary>
    public bool RemoveAD { get => removeAD; set => Set(ref removeAD, value, true, v => RemoveAD = v); }

    /// <summary>The per-goods counts text.</summary>
    public string? BuyedCount { get => buyedCount; set => Set(ref buyedCount, value, false, v => BuyedCount = v); }

    /// <summary>The per-goods times text.</summary>
    public string? BuyedTime { get => buyedTime; set => Set(ref buyedTime, value, false, v => BuyedTime = v); }

    /// <summary>The next shop-stock refresh time.</summary>
    public long ShopRefresh { get => shopRefresh; set => Set(ref shopRefresh, value, false, v => ShopRefresh = v); }

    /// <summary>The end of unlimited energy.</summary>
    public long InfinitiEnergyEndTime { get => infinitiEnergyEndTime; set => Set(ref infinitiEnergyEndTime, value, false, v => InfinitiEnergyEndTime = v); }

    /// <summary>The game save's own change counter.</summary>
    public int Version { get => version; set => Set(ref version, value, false, v => Version = v); }

    /// <summary>The piggy-bank coins.</summary>
    public int CurPigCount { get => curPigCount; set => Set(ref curPigCount, value, false, v => CurPigCount = v); }

    /// <summary>The end of the ad-free period.</summary>
    public long NoAdEndTime { get => noAdEndTime; set => Set(ref noAdEndTime, value, false, v => NoAdEndTime = v); }

    /// <summary>The ads watched towards the ad-free period.</summary>
    public int NoAdCount { get => noAdCount; set => Set(ref noAdCount, value, false, v => NoAdCount = v); }

    /// <summary>When the ad count was last reset.</summary>
    public long NoAdClearTime { get => noAdClearTime; set => Set(ref noAdClearTime, value, false, v => NoAdClearTime = v); }

    /// <summary>The unlocked combo skills.</summary>
    public string? ComboSkills { get => comboSkills; set => Set(ref comboSkills, value, false, v => ComboSkills = v); }

    /// <summary>The level at which the combo panel was last opened.</summary>
    public int ClickComboLevel { get => clickComboLevel; set => Set(ref clickComboLevel, value, false, v => ClickComboLevel = v); }

    /// <summary>The limited-offer state.</summary>
    public string? LimitShop { get => limitShop; set => Set(ref limitShop, value, false, v => LimitShop = v); }


    /// <summary>
    /// Links each JSON name to its field. The names are literals, so renaming a field leaves the
    /// stored key alone, while editing a literal stops data saved under the old key from matching,
    /// odd spellings included. A field without a row is neither written nor loaded through Members.
    /// The row type must suit the field: an Int row given 1.5 or 2147483648 throws, and the field
    /// keeps its value because parsing precedes assignment.
    /// </summary>
    private static readonly StorageMember[] s_members =
    [
        StorageMember.Int<StorageMatch>("currentLevel", static s => s.currentLevel, static (s, v) => s.currentLevel = v),
        StorageMember.Int<StorageMatch>("energy", static s => s.energy, static (s, v) => s.energy = v),
        StorageMember.Int<StorageMatch>("diamond", static s => s.diamond, static (s, v) => s.diamond = v),
        StorageMember.Int<StorageMatch>("coins", static s => s.coins, static (s, v) => s.coins = v),
        StorageMember.Int<StorageMatch>("starLevel", static s => s.starLevel, static (s, v) => s.starLevel = v),
        StorageMember.Int<StorageMatch>("star", static s => s.star, static (s, v) => s.star = v),
        StorageMember.Long<StorageMatch>("energyRefresh", static s => s.energyRefresh, static (s, v) => s.energyRefresh = v),
        StorageMember.Text<StorageMatch>("items", static s => s.items, static (s, v) => s.items = v),
        StorageMember.Text<StorageMatch>("claimedRewards", static s => s.claimedRewards, static (s, v) => s.claimedRewards = v),
        StorageMember.Flag<StorageMatch>("rated", static s => s.rated, static (s, v) => s.rated = v),
        StorageMember.Long<StorageMatch>("lastRatePopTime", static s => s.lastRatePopTime, static (s, v) => s.lastRatePopTime = v),
        StorageMember.Long<StorageMatch>("nextRatePopTime", static s => s.nextRatePopTime, static (s, v) => s.nextRatePopTime = v),
        StorageMember.Flag<StorageMatch>("removeAD", static s => s.removeAD, static (s, v) => s.removeAD = v),
        StorageMember.Text<StorageMatch>("buyedCount", static s => s.buyedCount, static (s, v) => s.buyedCount = v),
        StorageMember.Text<StorageMatch>("buyedTime", static s => s.buyedTime, static (s, v) => s.buyedTime = v),
        StorageMember.Long<StorageMatch>("shopRefresh", static s => s.shopRefresh, static (s, v) => s.shopRefresh = v),
        StorageMember.Long<StorageMatch>("infinitiEnergyEndTime", static s => s.infinitiEnergyEndTime, static (s, v) => s.infinitiEnergyEndTime = v),
        StorageMember.Int<StorageMatch>("version", static s => s.version, static (s, v) => s.version = v),
        StorageMember.Int<StorageMatch>("curPigCount", static s => s.curPigCount, static (s, v) => s.curPigCount = v),
        StorageMember.Long<StorageMatch>("noAdEndTime", static s => s.noAdEndTime, static (s, v) => s.noAdEndTime = v),
        StorageMember.Int<StorageMatch>("noAdCount", static s => s.noAdCount, static (s, v) => s.noAdCount = v),
        StorageMember.Long<StorageMatch>("noAdClearTime", static s => s.noAdClearTime, static (s, v) => s.noAdClearTime = v),
        StorageMember.Text<StorageMatch>("comboSkills", static s => s.comboSkills, static (s, v) => s.comboSkills = v),
        StorageMember.Int<StorageMatch>("clickComboLevel", static s => s.clickComboLevel, static (s, v) => s.clickComboLevel = v),
        StorageMember.Text<StorageMatch>("limitShop", static s => s.limitShop, static (s, v) => s.limitShop = v),
    ];

    /// <summary>
    /// Returns the same static table for every instance; the rows hold no record state and cast the
    /// owner passed to them, so they work only with a StorageMatch.
    /// </summary>
    internal override IReadOnlyList<StorageMember> Members => s_members;
}
