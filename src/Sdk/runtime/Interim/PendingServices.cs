// Stand-ins for host services that sibling branches are building right now; this file goes when they are merged.
using System.Collections.Specialized;
using System.Globalization;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK
{
    public static class Utils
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

    public static class DeviceHelper
    {
        public static ulong CurrentTimeMillis() => (ulong)(Clock.UtcNow - DateTimeOffset.UnixEpoch).TotalMilliseconds;
        public static bool IsFullScreenIOS() => false;
        public static bool IsFullScreenIOS_Portrait() => false;
    }

    public static class ZorvikNativeBridge
    {
        public static int GetScreenOrientation() => (int)Screen.Orientation;
    }

    public static class SystemInfomation
    {
        public static void OnRuntimeLoad() => DebugUtil.Log("Start Runtimeload SystemInfomation");
    }
}

namespace ZorvikU3DSDK.Quality
{
    public static class QualityManager
    {
        public static bool IsSDTexture => false;
    }
}

namespace ZorvikU3DSDK.Event
{
    public interface IEventHandler<in T>
    {
        void OnNotify(T message);
    }

    public abstract class Subject<T> where T : Subject<T>, new()
    {
        public List<IEventHandler<T>> handlers = new();

        public void Trigger()
        {
            for (var i = 0; i < handlers.Count; i++) handlers[i].OnNotify((T)this);
        }
    }

    public sealed class EventManager
    {
        private static EventManager? instance;
        private readonly Dictionary<Type, object> _templates = new();

        public static EventManager Instance => instance ??= new EventManager();

        public static void Reset() => instance = null;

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
    public sealed class DeepLinkEvent : Subject<DeepLinkEvent>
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

    public sealed class ProfileConflictEvent : Subject<ProfileConflictEvent>
    {
        public Profile? ServerProfile;

        public ProfileConflictEvent Data(Profile? profile)
        {
            ServerProfile = profile;
            return this;
        }
    }
}
