using System.Globalization;
using Moxaro.Engine.Diagnostics;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;

namespace Nubrix;

/// <summary>Schedules the game's local reminders when the application goes to the background or quits, and clears them when it comes back.</summary>
public static class NotificationManager
{
    private const string Channel = "default";
    private static readonly (byte, byte, byte, byte) Colour = (255, 68, 68, 255);

    private static bool m_enabled = true;
    private static bool m_initialized;
    private static readonly string m_appName = "Moxaro";
    private static readonly Dictionary<int, Dictionary<int, List<GamePushConfig>>> m_configs = new();
    // Insertion order of the keys, which the dictionaries do not promise.
    private static readonly List<int> m_types = new();
    private static readonly Dictionary<int, List<int>> m_groups = new();

    /// <summary>The device's local-notification service; none means nothing is scheduled.</summary>
    public static ILocalNotificationService? Service { get; set; }

    /// <summary>The uniform integer draw below the given bound used by the weighted pick.</summary>
    internal static Func<int, int> Random { get; set; } = bound => System.Random.Shared.Next(bound);

    /// <summary>Whether the level controller has started.</summary>
    internal static Func<bool> Started { get; set; } = () => GameManager.started;

    /// <summary>Energy now, its cap, seconds to the next point and seconds per point.</summary>
    internal static Func<(int Energy, int Max, int NextPoint, int Refresh)> Energy { get; set; } =
        () => (SaveManager.energy, SaveManager.maxEnergy, SaveManager.energyGetTime, SaveManager.energyRefreshTime);

    /// <summary>The master switch.</summary>
    public static bool enabled
    {
        get => m_enabled;
        set => m_enabled = value;
    }

    /// <summary>Attaches the loading, focus, pause and quit handlers; once only.</summary>
    public static void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        GameProxy.onRootInitialized += LoadConfigs;
        ConfigProxy.onConfigReload += LoadConfigs;
        Root.onFocus += OnFocus;
        Root.onPause += OnPause;
        Root.onQuit += OnQuit;
    }

    /// <summary>Refills the push rows by type, then group, in table order.</summary>
    public static void LoadConfigs()
    {
        m_configs.Clear();
        m_types.Clear();
        m_groups.Clear();
        var rows = GameConfigManager.loaded ? GameConfigManager.instance.push : null;
        if (rows == null || rows.Count == 0) return;
        foreach (var row in rows)
        {
            if (!m_configs.TryGetValue(row.type, out var groups))
            {
                m_configs[row.type] = groups = new Dictionary<int, List<GamePushConfig>>();
                m_types.Add(row.type);
                m_groups[row.type] = new List<int>();
            }
            if (!groups.TryGetValue(row.groupNum, out var list))
            {
                groups[row.groupNum] = list = new List<GamePushConfig>();
                m_groups[row.type].Add(row.groupNum);
            }
            list.Add(row);
        }
        Log("Load [{0}] push, [{1}] type push configs.", rows.Count, m_types.Count);
    }

    /// <summary>Focus gained clears every notification; focus lost does nothing.</summary>
    public static void OnFocus(bool focus)
    {
        if (focus) Clear();
    }

    /// <summary>Pausing schedules the reminders; resuming clears them.</summary>
    public static void OnPause(bool pause)
    {
        if (pause) Send();
        else Clear();
    }

    /// <summary>Quitting schedules the reminders.</summary>
    public static void OnQuit() => Send();

    /// <summary>Replaces every pending notification with one reminder per interval group and the energy-full one.</summary>
    public static void Send()
    {
        Clear();
        Log("Sending notifications. Enabled: [{0}], configs: [{1}].", m_enabled ? "True" : "False", m_types.Count);
        if (!m_enabled || m_types.Count == 0) return;
        SendInterval();
        SendEnergy();
    }

    /// <summary>Clears every notification of the application.</summary>
    public static void Clear()
    {
        Service?.ClearAll();
        Log("Clear local notifications.");
    }

    /// <summary>One reminder per type-1 group, in group order, after its row's interval.</summary>
    public static void SendInterval()
    {
        if (!m_enabled || !Started()) return;
        if (!m_configs.TryGetValue(1, out var groups)) return;
        foreach (var group in m_groups[1])
        {
            var row = GetRandomConfig(groups[group]);
            if (row == null) continue;
            // Seconds are widened before scaling: in 32 bits a delay past 2,147,483 s would wrap.
            var delay = row.interval * 1000L;
            Post(row, delay);
            Log("Send [{0}({1}):{2}->{3}], time: {4}].", row.id, row.type, row.groupNum, row.text, delay);
        }
    }

    /// <summary>While energy is below its cap, one reminder from the first type-2 group timed for the moment energy is full.</summary>
    public static void SendEnergy()
    {
        if (!m_enabled || !Started()) return;
        var (energy, max, next, refresh) = Energy();
        if (energy >= max) return;
        if (!m_configs.TryGetValue(2, out var groups) || m_groups[2].Count == 0) return;
        var first = groups[m_groups[2][0]];
        if (first.Count == 0) return;
        var row = GetRandomConfig(first);
        if (row == null) return;
        var delay = (next + (long)refresh * (max - energy - 1)) * 1000L;
        Post(row, delay);
        Log("Send [{0}({1}):{2}->{3}, time: {4}].", row.id, row.type, row.groupNum, row.text, delay);
    }

    /// <summary>A weighted pick within one group: the first row whose running weight total reaches the draw, else the first row.</summary>
    public static GamePushConfig? GetRandomConfig(List<GamePushConfig>? configs)
    {
        if (configs == null || configs.Count == 0) return null;
        var sum = 0;
        foreach (var c in configs) sum += c.pushGroupWeight;
        var r = sum > 0 ? Random(sum) : 0;
        var total = 0;
        foreach (var c in configs)
        {
            total += c.pushGroupWeight;
            if (total >= r) return c;
        }
        return configs[0];
    }

    private static void Post(GamePushConfig row, long delay) =>
        Service?.Send(new LocalNotification(row.id, delay, m_appName, row.text ?? string.Empty, Colour, true, true, true, string.Empty, null, Channel));

    /// <summary>An information line through the engine's log.</summary>
    public static void Log(string message, params object?[] args) =>
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "<color=#F1A66A><b>Notification::INF:</b> {0}</color>", Format(message, args)));

    /// <summary>An error line through the engine's log.</summary>
    public static void LogError(string message, params object?[] args) =>
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "<color=#F1A66A><b>Notification::ERR:</b> {0}</color>", Format(message, args)));

    private static string Format(string message, object?[] args) =>
        args.Length == 0 ? message : string.Format(CultureInfo.InvariantCulture, message, args);

    /// <summary>Back to the start state with the game's facts and a shared random source (tests).</summary>
    internal static void ResetForTests()
    {
        if (m_initialized)
        {
            GameProxy.onRootInitialized -= LoadConfigs;
            ConfigProxy.onConfigReload -= LoadConfigs;
            Root.onFocus -= OnFocus;
            Root.onPause -= OnPause;
            Root.onQuit -= OnQuit;
        }
        m_initialized = false;
        m_enabled = true;
        m_configs.Clear();
        m_types.Clear();
        m_groups.Clear();
        Service = null;
        Random = bound => System.Random.Shared.Next(bound);
        Started = () => GameManager.started;
        Energy = () => (SaveManager.energy, SaveManager.maxEnergy, SaveManager.energyGetTime, SaveManager.energyRefreshTime);
    }
}
