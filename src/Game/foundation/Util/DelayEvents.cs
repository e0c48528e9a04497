using System.Collections;

namespace Moxaro.Game.Foundation;

/// <summary>A callback with no arguments and no result.</summary>
public delegate void DelayEventHandler();

/// <summary>Timed callbacks run by routines on the root object, optionally named so a new request replaces the old.</summary>
public static class DelayEvents
{
    private static readonly List<DelayEvent> m_events = new();
    private static int m_eventID;

    /// <summary>A pending timed callback.</summary>
    public sealed class DelayEvent : PoolObject<DelayEvent>
    {
        /// <summary>Seconds to wait.</summary>
        public double delay;
        /// <summary>The id handed out by <see cref="Add"/>; 0 once destroyed.</summary>
        public int id;
        /// <summary>The name, or empty.</summary>
        public string? name;
        /// <summary>The callback.</summary>
        public DelayEventHandler? handler;
        /// <summary>The waiting routine on the root object.</summary>
        public Routine? routine;

        /// <inheritdoc />
        protected override void OnDestroy()
        {
            if (routine != null) Root.instance?.StopRoutine(routine);
            id = 0;
            name = null;
            handler = null;
            routine = null;
            m_events.Remove(this);
        }
    }

    /// <summary>Pending events; for tests.</summary>
    internal static int pendingCount => m_events.Count;

    /// <summary>Schedules <paramref name="handler"/> after <paramref name="delay"/> seconds of game time; returns its id, or 0 without handler.</summary>
    public static int Add(DelayEventHandler? handler, double delay, string name = "")
    {
        if (handler == null) return 0;
        if (!string.IsNullOrEmpty(name))
        {
            var old = m_events.Find(e => e.name == name);
            old?.Destroy();
        }
        var id = ++m_eventID;
        var ev = DelayEvent.Create();
        ev.delay = delay;
        ev.id = id;
        ev.name = name;
        ev.handler = handler;
        m_events.Add(ev);
        var root = Root.instance;
        if (root == null)
        {
            Logger.Error("DelayEvents: no root object to run the timer of [{0}]", name);
            return id;
        }
        ev.routine = root.StartRoutine(Run(ev, id));
        return id;
    }

    private static IEnumerator Run(DelayEvent ev, int id)
    {
        yield return Wait.Seconds((float)ev.delay);
        if (ev.id != id) yield break;
        try
        {
            if (!ev.destroyed) ev.handler?.Invoke();
        }
        catch (Exception e)
        {
            Logger.Exception(e);
        }
        if (ev.id == id)
        {
            // The routine is finishing on its own; don't let the clean-up stop it mid-step.
            ev.routine = null;
            ev.Destroy();
        }
    }

    /// <summary>True when a pending event has that name; false for an empty name.</summary>
    public static bool HasEvent(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        return m_events.Exists(e => !e.destroyed && e.name == name);
    }

    /// <summary>Cancels the first pending event with that id.</summary>
    public static void Remove(int id)
    {
        if (id <= 0) return;
        m_events.Find(e => e.id == id)?.Destroy();
    }

    /// <summary>Cancels the first pending event with that name.</summary>
    public static void Remove(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        m_events.Find(e => e.name == name)?.Destroy();
    }

    /// <summary>Cancels the first pending event with the same target and function.</summary>
    public static void Remove(DelayEventHandler? handler)
    {
        if (handler == null) return;
        m_events.Find(e => e.handler != null && ReferenceEquals(e.handler.Target, handler.Target) && e.handler.Method == handler.Method)?.Destroy();
    }

    /// <summary>Cancels every pending event whose handler targets <paramref name="target"/>, or all when null.</summary>
    public static void RemoveAll(object? target = null)
    {
        for (var i = m_events.Count - 1; i >= 0; i--)
        {
            if (i >= m_events.Count) continue;
            var e = m_events[i];
            if (target == null || ReferenceEquals(e.handler?.Target, target)) e.Destroy();
        }
    }

    /// <summary>Drops every pending event and restarts the ids; for tests.</summary>
    internal static void ResetForTests()
    {
        RemoveAll();
        m_eventID = 0;
    }
}
