// Stand-ins for host services that sibling branches are building right now; this file goes when they are merged.
using System.Collections.Specialized;
using System.Globalization;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK
{
    internal static class DebugUtil
    {
        static DebugUtil()
        {
            LogEnable = SDKLogger.enabled;
            SDKLogger.EnabledChanged += static value => LogEnable = value;
        }

        public static bool LogEnable { get; set; }

        public static void Log(string format, params object?[]? args) => Write(LogLevel.Info, format, args);
        public static void Log(object? message, params object?[]? args) => Write(LogLevel.Info, message?.ToString(), args);
        public static void LogWarning(string format, params object?[]? args) => Write(LogLevel.Warning, format, args);
        public static void LogWarning(object? message, params object?[]? args) => Write(LogLevel.Warning, message?.ToString(), args);
        public static void LogError(string format, params object?[]? args) => Write(LogLevel.Error, format, args);
        public static void LogError(object? message, params object?[]? args) => Write(LogLevel.Error, message?.ToString(), args);

        private static void Write(LogLevel level, string? format, object?[]? args)
        {
            if (!LogEnable) return;
            var text = format ?? string.Empty;
            if (args is { Length: > 0 }) text = string.Format(CultureInfo.InvariantCulture, text, args);
            EngineLog.Sink.Write(level, text);
        }
    }

    internal sealed class ConfigurationController
    {
        public static ConfigurationController? Instance { get; } = new();

        public string ResServerURL => Environment.GetEnvironmentVariable("MOXARO_RES_SERVER_URL_RELEASE") ?? string.Empty;
    }

    internal static class Utils
    {
        public static string PlayerIdToString(ulong playerId) => unchecked(playerId + 11715540UL).ToString("x", CultureInfo.InvariantCulture);

        public static NameValueCollection ParseQueryString(string s)
        {
            ArgumentNullException.ThrowIfNull(s);
            var q = s.IndexOf('?');
            if (q >= 0) s = s[(q + 1)..];
            var result = new NameValueCollection(StringComparer.OrdinalIgnoreCase);
            foreach (var piece in s.Split('&'))
            {
                var parts = piece.Split('=');
                result.Add(parts[0], parts.Length == 2 ? parts[1] : string.Empty);
            }
            return result;
        }
    }

    internal static class DeviceHelper
    {
        public static ulong CurrentTimeMillis() => (ulong)(Clock.UtcNow - DateTimeOffset.UnixEpoch).TotalMilliseconds;
        public static bool IsFullScreenIOS() => false;
        public static bool IsFullScreenIOS_Portrait() => false;
    }

    internal static class ZorvikNativeBridge
    {
        public static int GetScreenOrientation() => (int)Screen.Orientation;
    }

    internal static class SystemInfomation
    {
        public static void OnRuntimeLoad() => DebugUtil.Log("Start Runtimeload SystemInfomation");
    }
}

namespace ZorvikU3DSDK.Quality
{
    internal static class QualityManager
    {
        public static bool IsSDTexture => false;
    }
}

namespace ZorvikU3DSDK.Event
{
    internal interface IEventHandler<in T>
    {
        void OnNotify(T message);
    }

    internal abstract class Subject<T> where T : Subject<T>, new()
    {
        internal List<IEventHandler<T>> handlers = new();

        public void Trigger()
        {
            for (var i = 0; i < handlers.Count; i++) handlers[i].OnNotify((T)this);
        }
    }

    internal sealed class EventManager
    {
        private static EventManager? instance;
        private readonly Dictionary<Type, object> _templates = new();

        public static EventManager Instance => instance ??= new EventManager();

        internal static void Reset() => instance = null;

        public bool Subscribe<T>(IEventHandler<T> handler) where T : Subject<T>, new()
        {
            if (!_templates.TryGetValue(typeof(T), out var t)) _templates[typeof(T)] = t = new T();
            var template = (T)t;
            if (!template.handlers.Contains(handler)) template.handlers.Add(handler);
            return true;
        }

        public T Trigger<T>() where T : Subject<T>, new()
        {
            var copy = new T();
            if (_templates.TryGetValue(typeof(T), out var t)) copy.handlers = new List<IEventHandler<T>>(((T)t).handlers);
            return copy;
        }
    }
}

namespace SDKEvents
{
    internal sealed class DeepLinkEvent : Subject<DeepLinkEvent>
    {
        public string? route;
        public string? title;
        public string? content;
        public NameValueCollection? rawData;

        public DeepLinkEvent Data(NameValueCollection? nvc)
        {
            if (nvc == null) return this;
            route = nvc["route"];
            title = nvc["title"];
            content = nvc["content"];
            rawData = nvc;
            return this;
        }
    }

    internal sealed class ProfileConflictEvent : Subject<ProfileConflictEvent>
    {
        public Profile? ServerProfile;

        public ProfileConflictEvent Data(Profile? profile)
        {
            ServerProfile = profile;
            return this;
        }
    }
}
