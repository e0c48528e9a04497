using System.Collections.Concurrent;
using Moxaro.Engine.Loop;

namespace ZorvikU3DSDK;

/// <summary>Keyed, debounced delays: of several calls with one key only the last action runs, its delay after that call, on the main thread.</summary>
/// <remarks>
/// Due times are read on the monotonic clock, so a change of the wall clock (daylight saving, the user setting the time) neither
/// holds an action back nor runs it early. A key's due time and action are one entry, replaced in one step; a due entry is taken
/// out before its action runs and only while it is still the one that fell due, so an action that schedules its own key again,
/// or a call from another thread during the scan, is kept.
/// </remarks>
public sealed class DelayActionManager
{
    /// <summary>Seconds between scans.</summary>
    public static readonly float CD = 0.1f;

    private static readonly object syslock = new();
    private static volatile DelayActionManager? instance;

    private readonly ConcurrentDictionary<string, Pending> m_MainThreadRecord = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, Pending>> m_Due = new();
    private float current_time;
    // No entry falls due before this reading; lowered by every scheduling, raised only by a full walk.
    private long m_Earliest = long.MaxValue;

    private DelayActionManager() => TimerManager.Instance.AddDelegate(Scan);

    /// <summary>The one instance, made on first use; the first use must come from the main thread.</summary>
    public static DelayActionManager Instance
    {
        get
        {
            if (instance != null) return instance;
            lock (syslock)
            {
                return instance ??= new DelayActionManager();
            }
        }
    }

    /// <summary>Number of keys waiting.</summary>
    public int PendingCount => m_MainThreadRecord.Count;

    /// <summary>Runs the action <paramref name="timeMs"/> after the last call with this key, on the main thread; 0 or less runs it now, here.</summary>
    /// <remarks>A null action or an empty key is ignored. The immediate path leaves a pending action of the key scheduled.</remarks>
    public void DebounceInMainThread(string? key, int timeMs, Action? action)
    {
        if (action == null || string.IsNullOrEmpty(key)) return;
        if (timeMs <= 0)
        {
            action();
            return;
        }
        var due = Clock.Provider.GetTimestamp() + timeMs * Clock.Provider.TimestampFrequency / 1000;
        m_MainThreadRecord[key] = new Pending(due, action);
        LowerEarliest(due);
    }

    private void LowerEarliest(long due)
    {
        var seen = Interlocked.Read(ref m_Earliest);
        while (due < seen)
        {
            var found = Interlocked.CompareExchange(ref m_Earliest, due, seen);
            if (found == seen) return;
            seen = found;
        }
    }

    /// <summary>Drops the instance (tests; its scan stays registered with the timer manager it was made with).</summary>
    internal static void Reset()
    {
        lock (syslock) instance = null;
    }

    private void Scan(float delta)
    {
        if (current_time < CD)
        {
            current_time += delta;
            return;
        }
        current_time = 0;
        // One reading serves the whole scan: the scan takes no time on the clock's scale, and a reading per key costs more than the check.
        var now = Clock.Provider.GetTimestamp();
        if (now < Interlocked.Read(ref m_Earliest)) return;
        m_Due.Clear();
        // Reset before the walk, so that a scheduling from another thread during it still lowers the mark.
        Interlocked.Exchange(ref m_Earliest, long.MaxValue);
        var next = long.MaxValue;
        foreach (var pair in m_MainThreadRecord)
        {
            if (pair.Value.Due <= now) m_Due.Add(pair);
            else if (pair.Value.Due < next) next = pair.Value.Due;
        }
        LowerEarliest(next);
        if (m_Due.Count == 0) return;
        // Earliest due first; keys due at the same instant in ordinal order.
        m_Due.Sort(static (a, b) => a.Value.Due != b.Value.Due ? a.Value.Due.CompareTo(b.Value.Due) : string.CompareOrdinal(a.Key, b.Key));
        foreach (var pair in m_Due)
        {
            // Removes only the entry that fell due: one scheduled again meanwhile stays for its own time.
            if (!m_MainThreadRecord.TryRemove(pair)) continue;
            try
            {
                pair.Value.Action();
            }
            catch (Exception e)
            {
                DebugUtil.LogError("Delayed action of '{0}' failed and was dropped: {1}", pair.Key, e);
            }
        }
        m_Due.Clear();
    }

    // A class, so that the remove above compares by identity: two schedulings with equal values stay two entries.
    private sealed class Pending(long due, Action action)
    {
        public long Due { get; } = due;

        public Action Action { get; } = action;
    }
}
