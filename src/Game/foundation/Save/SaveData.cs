using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Moxaro.Game.Foundation;

/// <summary>The player's save record: progress, balances, timers and shop bookkeeping, each change counted and announced.</summary>
public sealed class SaveData
{
    /// <summary>Raised after a stored property changed, with its change code, property name and new value.</summary>
    public Action<int, string, object?>? onChanged;

    private int m_currentLevel;
    private int m_coins;
    private int m_energy;
    private int m_starLevel = 1;
    private int m_star;
    private long m_energyRefresh;
    private string? m_items = string.Empty;
    private string? m_claimedRewards = string.Empty;
    private bool m_rated;
    private long m_lastRatePopTime;
    private long m_nextRatePopTime;
    private bool m_removeAD;
    private string? m_buyedCount = string.Empty;
    private string? m_buyedTime = string.Empty;
    private long m_shopRefresh;
    private long m_infinitiEnergyEndTime;
    private int m_curPigCount;
    private long m_noAdEndTime;
    private int m_noAdCount;
    private long m_noAdClearTime;
    private string? m_comboSkills = string.Empty;
    private int m_clickComboLevel;
    private string? m_limitShop = string.Empty;
    private int m_version;

    /// <summary>Id of the level the player is on.</summary>
    public int currentLevel { get => m_currentLevel; set => Set(ref m_currentLevel, value, 0, nameof(currentLevel)); }

    /// <summary>Coin balance.</summary>
    public int coins { get => m_coins; set => Set(ref m_coins, value, 1, nameof(coins)); }

    /// <summary>Energy points.</summary>
    public int energy { get => m_energy; set => Set(ref m_energy, value, 2, nameof(energy)); }

    /// <summary>Star level, never below 1.</summary>
    public int starLevel
    {
        get
        {
            if (m_starLevel < 1) m_starLevel = 1;
            return m_starLevel;
        }
        set
        {
            if (value == m_starLevel) return;
            m_starLevel = value < 2 ? 1 : value;
            m_version++;
            onChanged?.Invoke(3, nameof(starLevel), m_starLevel);
        }
    }

    /// <summary>Stars collected towards the next star level.</summary>
    public int star { get => m_star; set => Set(ref m_star, value, 4, nameof(star)); }

    /// <summary>Whole seconds from which the next energy point is counted; 0 while energy is at the cap.</summary>
    public long energyRefresh { get => m_energyRefresh; set => Set(ref m_energyRefresh, value, 5, nameof(energyRefresh)); }

    /// <summary>Inventory as a map text of item id and count.</summary>
    public string? items { get => m_items; set => Set(ref m_items, value ?? string.Empty, 6, nameof(items)); }

    /// <summary>Level ids whose box was claimed.</summary>
    public string? claimedRewards { get => m_claimedRewards; set => Set(ref m_claimedRewards, value ?? string.Empty, 7, nameof(claimedRewards)); }

    /// <summary>The player has rated the game.</summary>
    public bool rated { get => m_rated; set => Set(ref m_rated, value, 8, nameof(rated)); }

    /// <summary>Millisecond time stamp of the last rating prompt.</summary>
    public long lastRatePopTime { get => m_lastRatePopTime; set => Set(ref m_lastRatePopTime, value, 9, nameof(lastRatePopTime)); }

    /// <summary>Millisecond time stamp before which no rating prompt is shown.</summary>
    public long nextRatePopTime { get => m_nextRatePopTime; set => Set(ref m_nextRatePopTime, value, 10, nameof(nextRatePopTime)); }

    /// <summary>Advertisements removed for good.</summary>
    public bool removeAD { get => m_removeAD; set => Set(ref m_removeAD, value, 11, nameof(removeAD)); }

    /// <summary>Units taken per goods, as a map text.</summary>
    public string? buyedCount { get => m_buyedCount; set => Set(ref m_buyedCount, value ?? string.Empty, 12, nameof(buyedCount)); }

    /// <summary>Last take time per goods, as a map text.</summary>
    public string? buyedTime { get => m_buyedTime; set => Set(ref m_buyedTime, value ?? string.Empty, 13, nameof(buyedTime)); }

    /// <summary>Millisecond time stamp of the next daily shop refresh.</summary>
    public long shopRefresh { get => m_shopRefresh; set => Set(ref m_shopRefresh, value, 14, nameof(shopRefresh)); }

    /// <summary>End of unlimited energy in whole seconds; 0 when none.</summary>
    public long infinitiEnergyEndTime { get => m_infinitiEnergyEndTime; set => Set(ref m_infinitiEnergyEndTime, value, 15, nameof(infinitiEnergyEndTime)); }

    /// <summary>Coins in the piggy bank.</summary>
    public int curPigCount { get => m_curPigCount; set => Set(ref m_curPigCount, value, 16, nameof(curPigCount)); }

    /// <summary>Millisecond time stamp until which advertisements are off.</summary>
    public long noAdEndTime { get => m_noAdEndTime; set => Set(ref m_noAdEndTime, value, 17, nameof(noAdEndTime)); }

    /// <summary>Advertisements watched towards an ad-free period.</summary>
    public int noAdCount { get => m_noAdCount; set => Set(ref m_noAdCount, value, 18, nameof(noAdCount)); }

    /// <summary>Millisecond time stamp of the last reset of <see cref="noAdCount"/>.</summary>
    public long noAdClearTime { get => m_noAdClearTime; set => Set(ref m_noAdClearTime, value, 19, nameof(noAdClearTime)); }

    /// <summary>Unlocked combo skill ids joined by ','.</summary>
    public string? comboSkills { get => m_comboSkills; set => Set(ref m_comboSkills, value, 20, nameof(comboSkills)); }

    /// <summary>Home screen combo hint state.</summary>
    public int clickComboLevel { get => m_clickComboLevel; set => Set(ref m_clickComboLevel, value, 21, nameof(clickComboLevel)); }

    /// <summary>Flash gift state.</summary>
    public string? limitShop { get => m_limitShop; set => Set(ref m_limitShop, value, 22, nameof(limitShop)); }

    /// <summary>Number of changes; set without a notice and without being counted.</summary>
    public int version { get => m_version; set => m_version = value; }

    /// <summary>Names of the 24 stored fields in declaration order, as the host's save bridge pairs them.</summary>
    public static IReadOnlyList<string> storedFieldNames => s_fieldNames;

    /// <summary>The type of a stored field named ignoring case, or none when no field has that name.</summary>
    public static Type? GetStoredFieldType(string? fieldName) => FindField(fieldName)?.Type;

    /// <summary>A reader of a stored field named ignoring case, typed so that nothing is boxed; none when no field has that name and type.</summary>
    public static Func<SaveData, T>? GetStoredFieldReader<T>(string? fieldName) => FindField(fieldName)?.TypedRaw as Func<SaveData, T>;

    /// <summary>Reads a stored field by name, ignoring case, without notices; false when no field has that name.</summary>
    public bool TryGetStoredField(string? fieldName, out object? value)
    {
        var field = FindField(fieldName);
        value = field?.GetRaw(this);
        return field != null;
    }

    /// <summary>Writes a stored field by name, ignoring case, without notice or count; false when the name or the value does not fit.</summary>
    public bool TrySetStoredField(string? fieldName, object? value)
    {
        var field = FindField(fieldName);
        if (field == null) return false;
        object? converted;
        if (value == null)
        {
            if (field.Type != typeof(string)) return false;
            converted = null;
        }
        else if (field.Type.IsInstanceOfType(value))
        {
            converted = value;
        }
        else if (field.Type == typeof(string) || value is not IConvertible)
        {
            return false;
        }
        else
        {
            try
            {
                converted = Convert.ChangeType(value, field.Type, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                return false;
            }
        }
        field.SetRaw(this, converted);
        return true;
    }

    /// <summary>The record as compact JSON with the 24 property names in declaration order.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var field in s_fields) field.Write(this, writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A new record filled from JSON through the setters; raises an error for text that is not an object or a value that does not fit.</summary>
    public static SaveData FromJson(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"The save text holds a {document.RootElement.ValueKind}, not an object.");
        }
        var save = new SaveData();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var field = FindProperty(property.Name);
            field?.Read(save, property.Value);
        }
        return save;
    }

    private void Set<T>(ref T field, T value, int code, string name)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        m_version++;
        onChanged?.Invoke(code, name, value);
    }

    private static StoredField? FindField(string? fieldName)
    {
        if (fieldName == null) return null;
        foreach (var field in s_fields)
        {
            if (string.Equals(field.Field, fieldName, StringComparison.OrdinalIgnoreCase)) return field;
        }
        return null;
    }

    private static StoredField? FindProperty(string name)
    {
        foreach (var field in s_fields)
        {
            if (string.Equals(field.Property, name, StringComparison.Ordinal)) return field;
        }
        foreach (var field in s_fields)
        {
            if (string.Equals(field.Property, name, StringComparison.OrdinalIgnoreCase)) return field;
        }
        return null;
    }

    // One entry per stored field, in declaration order: the order of the JSON keys and of the host's field list.
    private static readonly StoredField[] s_fields =
    {
        Int(nameof(currentLevel), s => s.m_currentLevel, (s, v) => s.m_currentLevel = v, (s, v) => s.currentLevel = v),
        Int(nameof(coins), s => s.m_coins, (s, v) => s.m_coins = v, (s, v) => s.coins = v),
        Int(nameof(energy), s => s.m_energy, (s, v) => s.m_energy = v, (s, v) => s.energy = v),
        Int(nameof(starLevel), s => s.m_starLevel, (s, v) => s.m_starLevel = v, (s, v) => s.starLevel = v),
        Int(nameof(star), s => s.m_star, (s, v) => s.m_star = v, (s, v) => s.star = v),
        Long(nameof(energyRefresh), s => s.m_energyRefresh, (s, v) => s.m_energyRefresh = v, (s, v) => s.energyRefresh = v),
        Text(nameof(items), s => s.m_items, (s, v) => s.m_items = v, (s, v) => s.items = v),
        Text(nameof(claimedRewards), s => s.m_claimedRewards, (s, v) => s.m_claimedRewards = v, (s, v) => s.claimedRewards = v),
        Bool(nameof(rated), s => s.m_rated, (s, v) => s.m_rated = v, (s, v) => s.rated = v),
        Long(nameof(lastRatePopTime), s => s.m_lastRatePopTime, (s, v) => s.m_lastRatePopTime = v, (s, v) => s.lastRatePopTime = v),
        Long(nameof(nextRatePopTime), s => s.m_nextRatePopTime, (s, v) => s.m_nextRatePopTime = v, (s, v) => s.nextRatePopTime = v),
        Bool(nameof(removeAD), s => s.m_removeAD, (s, v) => s.m_removeAD = v, (s, v) => s.removeAD = v),
        Text(nameof(buyedCount), s => s.m_buyedCount, (s, v) => s.m_buyedCount = v, (s, v) => s.buyedCount = v),
        Text(nameof(buyedTime), s => s.m_buyedTime, (s, v) => s.m_buyedTime = v, (s, v) => s.buyedTime = v),
        Long(nameof(shopRefresh), s => s.m_shopRefresh, (s, v) => s.m_shopRefresh = v, (s, v) => s.shopRefresh = v),
        Long(nameof(infinitiEnergyEndTime), s => s.m_infinitiEnergyEndTime, (s, v) => s.m_infinitiEnergyEndTime = v, (s, v) => s.infinitiEnergyEndTime = v),
        Int(nameof(curPigCount), s => s.m_curPigCount, (s, v) => s.m_curPigCount = v, (s, v) => s.curPigCount = v),
        Long(nameof(noAdEndTime), s => s.m_noAdEndTime, (s, v) => s.m_noAdEndTime = v, (s, v) => s.noAdEndTime = v),
        Int(nameof(noAdCount), s => s.m_noAdCount, (s, v) => s.m_noAdCount = v, (s, v) => s.noAdCount = v),
        Long(nameof(noAdClearTime), s => s.m_noAdClearTime, (s, v) => s.m_noAdClearTime = v, (s, v) => s.noAdClearTime = v),
        Text(nameof(comboSkills), s => s.m_comboSkills, (s, v) => s.m_comboSkills = v, (s, v) => s.comboSkills = v),
        Int(nameof(clickComboLevel), s => s.m_clickComboLevel, (s, v) => s.m_clickComboLevel = v, (s, v) => s.clickComboLevel = v),
        Text(nameof(limitShop), s => s.m_limitShop, (s, v) => s.m_limitShop = v, (s, v) => s.limitShop = v),
        Int(nameof(version), s => s.m_version, (s, v) => s.m_version = v, (s, v) => s.version = v),
    };

    private static readonly string[] s_fieldNames = Array.ConvertAll(s_fields, f => f.Field);

    private static StoredField Int(string name, Func<SaveData, int> raw, Action<SaveData, int> setRaw, Action<SaveData, int> set) =>
        new(name, typeof(int), raw, s => raw(s), (s, v) => setRaw(s, (int)v!),
            (s, w) => w.WriteNumber(name, raw(s)),
            (s, e) => set(s, e.ValueKind == JsonValueKind.Number ? e.GetInt32() : throw Mismatch(name, e)));

    private static StoredField Long(string name, Func<SaveData, long> raw, Action<SaveData, long> setRaw, Action<SaveData, long> set) =>
        new(name, typeof(long), raw, s => raw(s), (s, v) => setRaw(s, (long)v!),
            (s, w) => w.WriteNumber(name, raw(s)),
            (s, e) => set(s, e.ValueKind == JsonValueKind.Number ? e.GetInt64() : throw Mismatch(name, e)));

    private static StoredField Bool(string name, Func<SaveData, bool> raw, Action<SaveData, bool> setRaw, Action<SaveData, bool> set) =>
        new(name, typeof(bool), raw, s => raw(s), (s, v) => setRaw(s, (bool)v!),
            (s, w) => w.WriteBoolean(name, raw(s)),
            (s, e) => set(s, e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(name, e),
            }));

    private static StoredField Text(string name, Func<SaveData, string?> raw, Action<SaveData, string?> setRaw, Action<SaveData, string?> set) =>
        new(name, typeof(string), raw, s => raw(s), (s, v) => setRaw(s, (string?)v),
            (s, w) =>
            {
                var value = raw(s);
                if (value == null) w.WriteNull(name);
                else w.WriteString(name, value);
            },
            (s, e) => set(s, e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw Mismatch(name, e),
            }));

    private static JsonException Mismatch(string name, JsonElement element) =>
        new($"Save field \"{name}\" cannot hold a JSON {element.ValueKind}.");

    private sealed record StoredField(
        string Property,
        Type Type,
        Delegate TypedRaw,
        Func<SaveData, object?> GetRaw,
        Action<SaveData, object?> SetRaw,
        Action<SaveData, Utf8JsonWriter> Write,
        Action<SaveData, JsonElement> Read)
    {
        public string Field { get; } = "m_" + Property;
    }
}
