// Stand-ins for host services that sibling branches are building right now; this file goes when they are merged.
using System.Collections.Specialized;
using System.Globalization;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;

namespace ZorvikU3DSDK
{
    public static class Utils
    {
        /// <summary>
        /// The addition wraps modulo 2^64 instead of throwing, so every id gets a text. The result
        /// is lower-case hex without leading zeros: id 0 gives "b2c3d4".
        /// </summary>
        public static string PlayerIdToString(ulong playerId) => unchecked(playerId + 11715540UL).ToString("x", CultureInfo.InvariantCulture);

        public static NameValueCollection ParseQueryString(string s)
        {
            ArgumentNullException.ThrowIfNull(s);
            var q = s.IndexOf('?');
            // Parsing starts after the first '?'; a text without one is taken whole as the query.
            if (q >= 0) s = s[(q + 1)..];
            var result = new NameValueCollection(StringComparer.OrdinalIgnoreCase);
            foreach (var piece in s.Split('&'))
            {
                var parts = piece.Split('=');
                // Only a piece with exactly one '=' keeps its value: "a=1" stores "1", while "a"
                // and "a=1=2" store an empty text under "a". Add keeps earlier values, so
                // "a=1&A=2" reads back as "1,2". Nothing is percent-decoded.
                result.Add(parts[0], parts.Length == 2 ? parts[1] : string.Empty);
            }
            return result;
        }
    }

    public static class DeviceHelper
    {
        /// <summary>
        /// The cast drops the fraction of a millisecond.
        /// </summary>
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

