using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;

namespace Moxaro.Game.Foundation;

/// <summary>The game's log facade: one coloured rich-text line per message, written to the engine log at the type's severity.</summary>
public static class Logger
{
    /// <summary>Kind of a log line; custom kinds start above <see cref="DETAIL"/>.</summary>
    public enum LogType
    {
        /// <summary>An ordinary line.</summary>
        INFO = 0,
        /// <summary>A warning.</summary>
        WARNING = 1,
        /// <summary>An error.</summary>
        ERROR = 2,
        /// <summary>An exception.</summary>
        EXCEPTION = 3,
        /// <summary>A detailed trace line.</summary>
        DETAIL = 4,
    }

    /// <summary>Category of a log line; the game logs everything under <see cref="GAME"/>.</summary>
    public enum LogCategory
    {
        /// <summary>The game library.</summary>
        GAME = 0,
    }

    private const string LineFormat = "<color={0}><b><color=#FFFFFF>{3}{4:000}</color> {1}::{2}: </b>{5}</color>";
    private const int LastBuiltInType = (int)LogType.DETAIL;

    /// <summary>Global switch; when false nothing is formatted or written.</summary>
    public static bool enabled = true;

    // Any thread may log while a custom tag is being registered, so the tables are concurrent.
    private static readonly ConcurrentDictionary<int, string> m_catPrefix = new();
    private static readonly ConcurrentDictionary<int, string> m_typeColors = new();
    private static readonly ConcurrentDictionary<int, string> m_typePrefix = new();
    private static readonly ConcurrentDictionary<int, bool> m_disabled = new();
    private static readonly Stack<StringBuilder> m_sbs = new();

    static Logger() => Initialize();

    private static void Initialize()
    {
        m_catPrefix[(int)LogCategory.GAME] = "GAME";

        m_typePrefix[(int)LogType.INFO] = "INF";
        m_typePrefix[(int)LogType.WARNING] = "WAN";
        m_typePrefix[(int)LogType.ERROR] = "ERR";
        m_typePrefix[(int)LogType.EXCEPTION] = "EXC";
        m_typePrefix[(int)LogType.DETAIL] = "DET";

        m_typeColors[(int)LogType.INFO] = "lime";
        m_typeColors[(int)LogType.WARNING] = "yellow";
        m_typeColors[(int)LogType.ERROR] = "red";
        m_typeColors[(int)LogType.EXCEPTION] = "red";
        m_typeColors[(int)LogType.DETAIL] = "orange";

        lock (m_sbs) m_sbs.Clear();
    }

    /// <summary>Writes an info line.</summary>
    public static void Info(string? msg, params object?[]? args)
    {
        if (!enabled) return;
        _Log((int)LogCategory.GAME, (int)LogType.INFO, msg, args);
    }

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string? msg, params object?[]? args)
    {
        if (!enabled) return;
        _Log((int)LogCategory.GAME, (int)LogType.WARNING, msg, args);
    }

    /// <summary>Writes an error line.</summary>
    public static void Error(string? msg, params object?[]? args)
    {
        if (!enabled) return;
        _Log((int)LogCategory.GAME, (int)LogType.ERROR, msg, args);
    }

    /// <summary>Writes a detail line.</summary>
    public static void Detail(string? msg, params object?[]? args)
    {
        if (!enabled) return;
        _Log((int)LogCategory.GAME, (int)LogType.DETAIL, msg, args);
    }

    /// <summary>Writes an exception-level line from a message.</summary>
    public static void Exception(string? msg, params object?[]? args)
    {
        if (!enabled) return;
        _Log((int)LogCategory.GAME, (int)LogType.EXCEPTION, msg, args);
    }

    /// <summary>Writes an exception's full text (type, message and stack) at exception level.</summary>
    public static void Exception(Exception? e)
    {
        if (!enabled) return;
        _Log((int)LogCategory.GAME, (int)LogType.EXCEPTION, e?.ToString() ?? "Unknow Exception.", null);
    }

    /// <summary>Writes a line of the given type in the game category.</summary>
    public static void Log(LogType type, string? msg, params object?[]? args)
    {
        if (!enabled) return;
        _Log((int)LogCategory.GAME, (int)type, msg, args);
    }

    /// <summary>Writes a line of the given category and type.</summary>
    public static void Log(LogCategory category, LogType type, string? msg, params object?[]? args)
    {
        if (!enabled) return;
        _Log((int)category, (int)type, msg, args);
    }

    /// <summary>Writes a line of a category and type given by number, custom ones included.</summary>
    public static void Log(int category, int type, string? msg, params object?[]? args)
    {
        if (!enabled) return;
        _Log(category, type, msg, args);
    }

    /// <summary>Switches one type on or off, or every type when <paramref name="type"/> is negative.</summary>
    public static void SetLogState(int type, bool state)
    {
        if (type < 0)
        {
            m_disabled.Clear();
            if (!state)
            {
                foreach (var key in m_typePrefix.Keys) m_disabled[key] = false;
            }
            return;
        }

        m_disabled.TryRemove(type, out _);
        if (!state) m_disabled[type] = false;
    }

    /// <summary>Adds or replaces the tag of a custom category; category 0 belongs to the game.</summary>
    public static void SetLogCategory(int category, string prefix)
    {
        if (category > 0)
        {
            m_catPrefix[category] = prefix;
            return;
        }

        Error("Custom log category must > 0. [{0}, {1}]", category, prefix);
    }

    /// <summary>Adds or replaces the tag and colour of a custom type; the built-in types cannot be changed.</summary>
    public static void SetLogType(int type, string prefix, string color = "white")
    {
        if (type > LastBuiltInType)
        {
            m_typePrefix[type] = prefix;
            m_typeColors[type] = color;
            return;
        }

        Error("Custom log category must > {3}. [{0}, {1}, {2}]", type, prefix, color, LastBuiltInType);
    }

    private static void _Log(int category, int type, string? msg, object?[]? args)
    {
        if (!enabled || m_disabled.ContainsKey(type)) return;

        msg ??= string.Empty;
        var catTag = m_catPrefix.TryGetValue(category, out var c) ? c : "CAT_" + category.ToString(CultureInfo.InvariantCulture);
        var typeTag = m_typePrefix.TryGetValue(type, out var t) ? t : "TYPE_" + type.ToString(CultureInfo.InvariantCulture);
        var color = m_typeColors.TryGetValue(type, out var col) ? col : "white";

        // Formatting the body first keeps its own failure lines ahead of this one.
        var body = args is { Length: > 0 } ? Util.Format(msg, args) : msg;

        // One reading of the clock: a second reading for the milliseconds could pair them with the wrong second.
        var now = Clock.LocalNow;
        var time = now.ToString("HH:mm:ss.", CultureInfo.InvariantCulture);

        var sb = RentBuilder();
        string line;
        try
        {
            sb.AppendFormat(CultureInfo.InvariantCulture, LineFormat, color, catTag, typeTag, time, now.Millisecond, body);
            line = sb.ToString();
        }
        finally
        {
            ReturnBuilder(sb);
        }

        var level = type switch
        {
            (int)LogType.ERROR or (int)LogType.EXCEPTION => LogLevel.Error,
            (int)LogType.WARNING => LogLevel.Warning,
            _ => LogLevel.Info,
        };
        EngineLog.Write(level, line);
    }

    private static StringBuilder RentBuilder()
    {
        lock (m_sbs)
        {
            if (m_sbs.Count > 0) return m_sbs.Pop();
        }
        return new StringBuilder(256);
    }

    private static void ReturnBuilder(StringBuilder sb)
    {
        sb.Clear();
        lock (m_sbs) m_sbs.Push(sb);
    }

    /// <summary>Number of idle builders in the pool; lets tests see that builders are reused.</summary>
    internal static int PooledBuilderCount
    {
        get { lock (m_sbs) return m_sbs.Count; }
    }
}
