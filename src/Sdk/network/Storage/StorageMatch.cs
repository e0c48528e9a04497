namespace ZorvikU3DSDK.Network;

/// <summary>The game storage: the cloud copy of the player's save record.</summary>
/// <remarks>A setter acts only on a changed value; each change advances the profile version, and the marked ones ask for an immediate local write.</remarks>
public sealed class StorageMatch : StorageBase
{
    private int currentLevel;
    private int energy;
    private int diamond;
    private int coins;
    private int starLevel;
    private int star;
    private long energyRefresh;
    private string? items = string.Empty;
    private string? claimedRewards = string.Empty;
    private bool rated;
    private long lastRatePopTime;
    private long nextRatePopTime;
    private bool removeAD;
    private string? buyedCount = string.Empty;
    private string? buyedTime = string.Empty;
    private long shopRefresh;
    private long infinitiEnergyEndTime;
    private int version;
    private int curPigCount;
    private long noAdEndTime;
    private int noAdCount;
    private long noAdClearTime;
    private string? comboSkills = string.Empty;
    private int clickComboLevel;
    private string? limitShop = string.Empty;

    /// <summary>The stored currentLevel.</summary>
    public int CurrentLevel { get => currentLevel; set => Set(ref currentLevel, value, saveImmediately: true); }

    /// <summary>The stored energy.</summary>
    public int Energy { get => energy; set => Set(ref energy, value); }

    /// <summary>The stored diamond.</summary>
    public int Diamond { get => diamond; set => Set(ref diamond, value, saveImmediately: true); }

    /// <summary>The stored coins.</summary>
    public int Coins { get => coins; set => Set(ref coins, value, saveImmediately: true); }

    /// <summary>The stored starLevel.</summary>
    public int StarLevel { get => starLevel; set => Set(ref starLevel, value, saveImmediately: true); }

    /// <summary>The stored star.</summary>
    public int Star { get => star; set => Set(ref star, value); }

    /// <summary>The stored energyRefresh.</summary>
    public long EnergyRefresh { get => energyRefresh; set => Set(ref energyRefresh, value); }

    /// <summary>The stored items.</summary>
    public string? Items { get => items; set => Set(ref items, value); }

    /// <summary>The stored claimedRewards.</summary>
    public string? ClaimedRewards { get => claimedRewards; set => Set(ref claimedRewards, value); }

    /// <summary>The stored rated.</summary>
    public bool Rated { get => rated; set => Set(ref rated, value, saveImmediately: true); }

    /// <summary>The stored lastRatePopTime.</summary>
    public long LastRatePopTime { get => lastRatePopTime; set => Set(ref lastRatePopTime, value, saveImmediately: true); }

    /// <summary>The stored nextRatePopTime.</summary>
    public long NextRatePopTime { get => nextRatePopTime; set => Set(ref nextRatePopTime, value, saveImmediately: true); }

    /// <summary>The stored removeAD.</summary>
    public bool RemoveAD { get => removeAD; set => Set(ref removeAD, value, saveImmediately: true); }

    /// <summary>The stored buyedCount.</summary>
    public string? BuyedCount { get => buyedCount; set => Set(ref buyedCount, value); }

    /// <summary>The stored buyedTime.</summary>
    public string? BuyedTime { get => buyedTime; set => Set(ref buyedTime, value); }

    /// <summary>The stored shopRefresh.</summary>
    public long ShopRefresh { get => shopRefresh; set => Set(ref shopRefresh, value); }

    /// <summary>The stored infinitiEnergyEndTime.</summary>
    public long InfinitiEnergyEndTime { get => infinitiEnergyEndTime; set => Set(ref infinitiEnergyEndTime, value); }

    /// <summary>The stored version.</summary>
    public int Version { get => version; set => Set(ref version, value); }

    /// <summary>The stored curPigCount.</summary>
    public int CurPigCount { get => curPigCount; set => Set(ref curPigCount, value); }

    /// <summary>The stored noAdEndTime.</summary>
    public long NoAdEndTime { get => noAdEndTime; set => Set(ref noAdEndTime, value); }

    /// <summary>The stored noAdCount.</summary>
    public int NoAdCount { get => noAdCount; set => Set(ref noAdCount, value); }

    /// <summary>The stored noAdClearTime.</summary>
    public long NoAdClearTime { get => noAdClearTime; set => Set(ref noAdClearTime, value); }

    /// <summary>The stored comboSkills.</summary>
    public string? ComboSkills { get => comboSkills; set => Set(ref comboSkills, value); }

    /// <summary>The stored clickComboLevel.</summary>
    public int ClickComboLevel { get => clickComboLevel; set => Set(ref clickComboLevel, value); }

    /// <summary>The stored limitShop.</summary>
    public string? LimitShop { get => limitShop; set => Set(ref limitShop, value); }
}
