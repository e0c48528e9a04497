using System.Text.Json;

namespace Moxaro.Game.Foundation;

/// <summary>The game configuration tables parsed from the "config_game" text, indexed by row type, with constants read by id.</summary>
public sealed class GameConfigManager
{
    private const string NotInitialized = "GameConfigManager not initialized, please call GameConfigManager.Initialize first.";

    private static GameConfigManager? m_instance;
    private static readonly Dictionary<Type, object> m_configs = new();
    private static bool m_loaded;

    /// <summary>The "level" table.</summary>
    public List<GameLevelConfig> level { get; set; } = new();

    /// <summary>The "objects" table.</summary>
    public List<GameObjectsConfig> objects { get; set; } = new();

    /// <summary>The "items" table.</summary>
    public List<GameItemsConfig> items { get; set; } = new();

    /// <summary>The "starLevel" table.</summary>
    public List<GameStarLevelConfig> starLevel { get; set; } = new();

    /// <summary>The "combo" table.</summary>
    public List<GameComboConfig> combo { get; set; } = new();

    /// <summary>The "AD" table.</summary>
    public List<GameADConfig> AD { get; set; } = new();

    /// <summary>The "push" table.</summary>
    public List<GamePushConfig> push { get; set; } = new();

    /// <summary>The "shop" table.</summary>
    public List<GameShopConfig> shop { get; set; } = new();

    /// <summary>The "goods" table.</summary>
    public List<GameGoodsConfig> goods { get; set; } = new();

    /// <summary>The "consts" table.</summary>
    public List<GameConstsConfig> consts { get; set; } = new();

    /// <summary>The "comboskill" table.</summary>
    public List<GameComboSkillConfig> comboskill { get; set; } = new();

    /// <summary>The tables in use; raises an error before the first <see cref="Initialize"/>.</summary>
    public static GameConfigManager instance => m_instance ?? throw new InvalidOperationException(NotInitialized);

    /// <summary>True once a configuration text has been parsed and installed; false while only empty tables stand in.</summary>
    public static bool loaded => m_loaded;

    /// <summary>The tables in use, or none before the first <see cref="Initialize"/>; for services that must not raise.</summary>
    internal static GameConfigManager? tablesOrNull => m_instance;

    /// <summary>Parses and installs the tables; true on success, otherwise the last good tables (or empty ones at a first load) stay.</summary>
    public static bool Initialize(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Logger.Error("GameConfigManager: Initialize failed, json source is empty.");
            return KeepOrInstallEmpty();
        }

        GameConfigManager parsed;
        try
        {
            // The whole text is read and checked before anything is swapped, so a bad reload cannot wipe good tables.
            parsed = Parse(json);
        }
        catch (Exception e)
        {
            Logger.Error("GameConfigManager: Initialize failed, exception occured.");
            Logger.Exception(e);
            return KeepOrInstallEmpty();
        }

        Install(parsed);
        m_loaded = true;
        Logger.Info("GameConfigManager: Initialize completed.");
        return true;
    }

    /// <summary>The first row of T's table, in table order, for which <paramref name="match"/> holds; none when there is no such row.</summary>
    public static T? Find<T>(Predicate<T>? match) where T : class
    {
        if (match == null) return null;
        if (!m_configs.TryGetValue(typeof(T), out var table) || table is not List<T> rows || rows.Count == 0) return null;
        return rows.Find(match);
    }

    /// <summary>The value of the first "consts" row with that id; the empty text when there is none or its value is absent.</summary>
    public static string GetConst(int id) => FindConst(id)?.value ?? string.Empty;

    /// <summary>The constant read as T (int, float, double or text); the type's zero when there is no such row.</summary>
    public static T? GetConst<T>(int id)
    {
        var row = FindConst(id);
        return row == null ? default : Util.Parse<T>(row.value);
    }

    /// <summary>The constant split on ',' with blank items skipped; none when there is no such row.</summary>
    public static List<string>? GetConstList(int id)
    {
        var row = FindConst(id);
        return row == null ? null : Util.ParseList(row.value);
    }

    /// <summary>Forgets every table so a test starts as a fresh process does.</summary>
    internal static void ResetForTests()
    {
        m_instance = null;
        m_configs.Clear();
        m_loaded = false;
    }

    private static GameConstsConfig? FindConst(int id) => Find<GameConstsConfig>(c => c.id == id);

    private static GameConfigManager Parse(string json)
    {
        var parsed = JsonSerializer.Deserialize(json, GameConfigJson.Default.GameConfigManager)
            ?? throw new JsonException("The configuration text holds no object.");
        // A table written as null counts as missing; a null row has no fields to read and is refused.
        parsed.level = Checked(parsed.level, "level");
        parsed.objects = Checked(parsed.objects, "objects");
        parsed.items = Checked(parsed.items, "items");
        parsed.starLevel = Checked(parsed.starLevel, "starLevel");
        parsed.combo = Checked(parsed.combo, "combo");
        parsed.AD = Checked(parsed.AD, "AD");
        parsed.push = Checked(parsed.push, "push");
        parsed.shop = Checked(parsed.shop, "shop");
        parsed.goods = Checked(parsed.goods, "goods");
        parsed.consts = Checked(parsed.consts, "consts");
        parsed.comboskill = Checked(parsed.comboskill, "comboskill");
        using var document = JsonDocument.Parse(json);
        CheckComboRows(document.RootElement);
        CheckLevelRows(document.RootElement, parsed);
        return parsed;
    }

    // Values that would make a level unplayable (no pieces, colliders the physics refuses, a clock that has run out, an object nothing can build) refuse the whole text.
    private static void CheckLevelRows(JsonElement root, GameConfigManager parsed)
    {
        var objectIds = new HashSet<int>();
        foreach (var o in parsed.objects) objectIds.Add(o.id);
        var hasRows = root.TryGetProperty("level", out var rawRows) && rawRows.ValueKind == JsonValueKind.Array;
        for (var i = 0; i < parsed.level.Count; i++)
        {
            var row = parsed.level[i];
            var raw = hasRows && i < rawRows.GetArrayLength() ? rawRows[i] : default;
            // A missing scale keeps its meaning of 1; a written one must be a real size.
            var scaleWritten = raw.ValueKind == JsonValueKind.Object && raw.TryGetProperty("objectScale", out _);
            if (!float.IsFinite(row.objectScale) || (scaleWritten && row.objectScale <= 0f)) Refuse(i, row, "objectScale", row.objectScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (row.count <= 0) Refuse(i, row, "count", row.count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (row.time < 0) Refuse(i, row, "time", row.time.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (row.objects == null) continue;
            foreach (var id in row.objects)
            {
                if (!objectIds.Contains(id)) Refuse(i, row, "objects", id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (no such object)");
            }
        }
    }

    private static void Refuse(int index, GameLevelConfig row, string field, string value) =>
        throw new JsonException($"Table \"level\", row {index} (id {row.id}), field \"{field}\": {value} is not allowed.");

    // Every combo step reads the second row, so a "combo" table the text holds needs two rows; a text without one has no chains.
    private static void CheckComboRows(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return;
        if (!root.TryGetProperty("combo", out var combo) || combo.ValueKind != JsonValueKind.Array) return;
        var rows = combo.GetArrayLength();
        if (rows < 2) throw new JsonException($"Table \"combo\" needs at least two rows, it has {rows}.");
    }

    private static List<T> Checked<T>(List<T>? rows, string table) where T : class
    {
        if (rows == null) return new List<T>();
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i] == null) throw new JsonException($"Table \"{table}\" holds a null row at index {i}.");
        }
        return rows;
    }

    private static void Install(GameConfigManager manager)
    {
        m_instance = manager;
        m_configs.Clear();
        m_configs[typeof(GameLevelConfig)] = manager.level;
        m_configs[typeof(GameObjectsConfig)] = manager.objects;
        m_configs[typeof(GameItemsConfig)] = manager.items;
        m_configs[typeof(GameStarLevelConfig)] = manager.starLevel;
        m_configs[typeof(GameComboConfig)] = manager.combo;
        m_configs[typeof(GameADConfig)] = manager.AD;
        m_configs[typeof(GamePushConfig)] = manager.push;
        m_configs[typeof(GameShopConfig)] = manager.shop;
        m_configs[typeof(GameGoodsConfig)] = manager.goods;
        m_configs[typeof(GameConstsConfig)] = manager.consts;
        m_configs[typeof(GameComboSkillConfig)] = manager.comboskill;
    }

    private static bool KeepOrInstallEmpty()
    {
        if (m_instance == null)
        {
            // A first load that fails still leaves an instance, so readers get empty tables instead of an error.
            m_instance = new GameConfigManager();
            m_configs.Clear();
        }
        return false;
    }
}
