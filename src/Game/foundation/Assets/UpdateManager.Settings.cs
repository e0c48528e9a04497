using System.Globalization;
using System.Text.Json;
using Moxaro.Engine.Storage;
using Moxaro.Engine.IO;

namespace Moxaro.Game.Foundation;

public sealed partial class UpdateManager
{
    private static Settings? m_settings;

    /// <summary>The deployment settings of the hot update, read on first use.</summary>
    public static Settings settings
    {
        get => m_settings ??= Settings.Load();
        internal set => m_settings = value;
    }

    /// <summary>Deployment settings of the hot update: "settings/update.json" beside the executable, each value overridable from the environment.</summary>
    public sealed class Settings
    {
        /// <summary>The settings file, relative to the executable's folder.</summary>
        public const string FileName = "settings/update.json";

        /// <summary>Environment variable that overrides <see cref="resServerUrlRelease"/>.</summary>
        public const string ReleaseUrlVariable = "MOXARO_RES_SERVER_URL_RELEASE";

        /// <summary>Environment variable that overrides <see cref="resServerUrlDebug"/>.</summary>
        public const string DebugUrlVariable = "MOXARO_RES_SERVER_URL_DEBUG";

        /// <summary>Environment variable that overrides <see cref="downloadTimeout"/> (seconds, invariant culture).</summary>
        public const string TimeoutVariable = "MOXARO_UPDATE_TIMEOUT";

        /// <summary>Base address of the resource server outside debug mode; empty means none.</summary>
        public string resServerUrlRelease { get; set; } = string.Empty;

        /// <summary>Base address of the resource server in debug mode; empty means none.</summary>
        public string resServerUrlDebug { get; set; } = string.Empty;

        /// <summary>Seconds without new bytes after which a download try counts as stalled.</summary>
        public float downloadTimeout { get; set; } = 10f;

        /// <summary>Reads the settings file when present, then applies the environment; a damaged file is logged and the defaults stand.</summary>
        public static Settings Load(string? path = null, Func<string, string?>? environment = null)
        {
            path ??= Path.Combine(AppContext.BaseDirectory, FileName);
            environment ??= Environment.GetEnvironmentVariable;
            var s = new Settings();
            var read = BoundedReader.ReadFile(path, FileLimits.List);
            if (read.Damaged)
            {
                Logger.Warning("Update settings [{0}] unreadable, defaults used: {1}", path, read.Error ?? "");
            }
            else if (read.Ok)
            {
                try
                {
                    s = JsonSerializer.Deserialize<Settings>(read.Bytes) ?? new Settings();
                }
                catch (Exception e) when (e is JsonException or NotSupportedException)
                {
                    Logger.Warning("Update settings [{0}] unreadable, defaults used: {1}", path, e.Message);
                    s = new Settings();
                }
            }
            s.resServerUrlRelease = environment(ReleaseUrlVariable) ?? s.resServerUrlRelease ?? string.Empty;
            s.resServerUrlDebug = environment(DebugUrlVariable) ?? s.resServerUrlDebug ?? string.Empty;
            if (float.TryParse(environment(TimeoutVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var timeout))
            {
                s.downloadTimeout = timeout;
            }
            // A time-out of zero or less would fail every try on its first quiet frame.
            if (!(s.downloadTimeout > 0) || float.IsInfinity(s.downloadTimeout)) s.downloadTimeout = 10f;
            return s;
        }
    }
}
