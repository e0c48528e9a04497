using System.Globalization;
using System.Text.Json;
using Moxaro.Engine.Storage;
using ZorvikU3DSDK.Network.API.Protocol;

namespace ZorvikU3DSDK.Network;

/// <summary>The play session: its start and last tick in device UTC milliseconds, kept across restarts under "session_state".</summary>
public sealed class SessionState
{
    /// <summary>The preference key of the stored state.</summary>
    public const string SESSION_STATE_KEY = "session_state";

    /// <summary>The longest gap between ticks that still continues a session, in ms.</summary>
    public const ulong SESSION_INTERVAL = 1_800_000;

    /// <summary>The longest session, in ms.</summary>
    public const ulong MAX_SESSION_LENGTH = 21_600_000;

    /// <summary>When the session started.</summary>
    public ulong sessionStartTime;

    /// <summary>When the session last ticked.</summary>
    public ulong lastTickTime;

    /// <summary>Loads the stored state, then ticks.</summary>
    public void Init(Action<BiEventCommon.Types.SessionEvent> send)
    {
        Load();
        Tick(send);
    }

    /// <summary>Fills the fields from the stored JSON; a text that does not parse is logged and the fields stay.</summary>
    public void Load()
    {
        if (!Prefs.HasKey(SESSION_STATE_KEY)) return;
        try
        {
            using var document = JsonDocument.Parse(Prefs.GetString(SESSION_STATE_KEY));
            var root = document.RootElement;
            var start = root.GetProperty(nameof(sessionStartTime)).GetUInt64();
            var last = root.GetProperty(nameof(lastTickTime)).GetUInt64();
            sessionStartTime = start;
            lastTickTime = last;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
        {
            DebugUtil.LogError("session state load failed: {0}", e);
        }
    }

    /// <summary>Writes the state under "session_state".</summary>
    public void Save()
    {
        try
        {
            Prefs.SetString(SESSION_STATE_KEY, string.Create(CultureInfo.InvariantCulture,
                $"{{\"sessionStartTime\":{sessionStartTime},\"lastTickTime\":{lastTickTime}}}"));
        }
        catch (Exception e)
        {
            DebugUtil.LogError("session state save failed: {0}", e);
        }
    }

    /// <summary>Continues the session, or closes it (sending it) and starts a new one after a long gap or a long session; then saves.</summary>
    public void Tick(Action<BiEventCommon.Types.SessionEvent> send)
    {
        var now = DeviceHelper.CurrentTimeMillis();
        // Unsigned on purpose: a clock set back counts as a gap.
        if (unchecked(now - lastTickTime) <= SESSION_INTERVAL && unchecked(lastTickTime - sessionStartTime) <= MAX_SESSION_LENGTH)
        {
            lastTickTime = now;
        }
        else
        {
            send(new BiEventCommon.Types.SessionEvent { SessionStartTime = sessionStartTime, SessionEndTime = lastTickTime });
            sessionStartTime = lastTickTime = now;
        }
        Save();
    }
}
