/*
 * Tracks components from awake to destroy and calls their notices. Adding a component or
 * activating a node leads to WakeAndEnable, which puts it in the live list and queues its start;
 * RunStarts empties that queue, and RunUpdates calls only components that have started. Destroys
 * either happen at once or wait in the pending lists for ProcessPendingDestroys. The flags on each
 * component record which notices it has had, and passes work on snapshots because a notice may
 * change the lists.
 */
using System.Reflection;
using Moxaro.Engine.Loop;

namespace Moxaro.Engine.Scene;

/// <summary>Runs the component notices: awake, enable, start, update, late update, disable, destroy.</summary>
internal static class Lifecycle
{
    private static readonly List<Component> s_live = new();
    private static readonly List<Component> s_startQueue = new();
    private static readonly List<Node> s_pendingNodes = new();
    private static readonly List<Component> s_pendingComponents = new();
    private static readonly Dictionary<Type, (bool Update, bool Late)> s_overrides = new();
    private static Component[] s_buffer = new Component[256];
    private static int s_order;
    /// <summary>
    /// Set when a component is destroyed, so that Compact searches the lists only when there is
    /// something to remove.
    /// </summary>
    private static bool s_dirty;

    /// <summary>
    /// Destroyed components still count until the next Compact.
    /// </summary>
    internal static int LiveCount => s_live.Count;

    /// <summary>
    /// Forgets everything tracked without running any notice. The override cache stays, since it
    /// depends only on types.
    /// </summary>
    internal static void Reset()
    {
        s_live.Clear();
        s_startQueue.Clear();
        s_pendingNodes.Clear();
        s_pendingComponents.Clear();
        s_order = 0;
        s_dirty = false;
    }

    internal static void RegisterClone(Component c) => c._order = ++s_order;

    /// <summary>
    /// On an inactive node the component only gets its order number; Activate wakes it later.
    /// </summary>
    internal static void ComponentAdded(Component c)
    {
        c._order = ++s_order;
        if (!c.Node.ActiveInHierarchy) return;
        WakeAndEnable(c);
    }

    private static void WakeAndEnable(Component c)
    {
        if (!c._awoken)
        {
            // Set before the call, so a change made inside Awake cannot wake the component a
            // second time.
            c._awoken = true;
            s_live.Add(c);
            Guard(c, static x => x.CallAwake());
        }
        // Checked after Awake, which may itself have disabled or destroyed the component or
        // deactivated its node.
        if (c.Enabled && !c._destroyed && c.Node.ActiveInHierarchy) Enable(c);
    }

    private static void Enable(Component c)
    {
        // This flag pairs the notices: no second OnEnable without an OnDisable between, and no
        // OnDisable without an earlier OnEnable.
        if (c._enabledNotified) return;
        c._enabledNotified = true;
        if (!c._started) s_startQueue.Add(c);
        Guard(c, static x => x.CallOnEnable());
    }

    private static void Disable(Component c)
    {
        if (!c._enabledNotified) return;
        c._enabledNotified = false;
        Guard(c, static x => x.CallOnDisable());
    }

    internal static void EnabledChanged(Component c)
    {
        // Before awake the new value is merely stored; WakeAndEnable reads it when the node
        // becomes active.
        if (!c._awoken || !c.Node.ActiveInHierarchy) return;
        if (c.Enabled) Enable(c);
        else Disable(c);
    }

    internal static void HierarchyActiveChanged(Node node, bool active)
    {
        if (active) Activate(node);
        else Deactivate(node);
    }

    private static void Activate(Node node)
    {
        // A node can be active itself under an inactive parent; nothing wakes until the whole
        // chain above it is active.
        if (!node.ActiveInHierarchy) return;
        foreach (var c in node._components.ToArray())
        {
            if (c._destroyed) continue;
            // A notice of an earlier component may have deactivated this node, and the remaining
            // ones must then stay asleep.
            if (!node.ActiveInHierarchy) return;
            WakeAndEnable(c);
        }
        foreach (var child in node.Children.ToArray())
        {
            if (child.ActiveSelf) Activate(child);
        }
    }

    private static void Deactivate(Node node)
    {
        foreach (var c in node._components.ToArray())
        {
            if (c._destroyed) continue;
            // Routines stop when the node is deactivated or the component destroyed;
            // EnabledChanged does not stop them.
            Routines.StopAll(c);
            Disable(c);
        }
        foreach (var child in node.Children.ToArray())
        {
            if (child.ActiveSelf) Deactivate(child);
        }
    }

    internal static void Destroy(Node node, bool immediate)
    {
        if (node._destroyed) return;
        if (immediate)
        {
            DestroyNow(node);
            return;
        }
        if (node._destroyPending) return;
        // Keeps a node from being queued twice; it stays alive and keeps getting notices until the
        // pending destroys run.
        node._destroyPending = true;
        s_pendingNodes.Add(node);
    }

    internal static void Destroy(Component c, bool immediate)
    {
        if (c._destroyed) return;
        if (immediate)
        {
            DestroyNow(c);
            return;
        }
        if (c._destroyPending) return;
        c._destroyPending = true;
        s_pendingComponents.Add(c);
    }

    private static void DestroyNow(Node node)
    {
        if (node._destroyed) return;
        // Disable the whole tree first, then run the destroy notices, the way a tree goes away at once.
        if (node.ActiveInHierarchy) Deactivate(node);
        MarkDestroyed(node);
        node.Unlink();
    }

    /// <summary>
    /// Goes parent first: a node's own components get their destroy notices before those of its
    /// children.
    /// </summary>
    private static void MarkDestroyed(Node node)
    {
        node._destroyed = true;
        foreach (var c in node._components.ToArray()) DestroyNow(c);
        foreach (var child in node.Children.ToArray()) MarkDestroyed(child);
    }

    private static void DestroyNow(Component c)
    {
        if (c._destroyed) return;
        Routines.StopAll(c);
        Disable(c);
        // Set before OnDestroy so that a destroy requested inside the notice returns early. The
        // component leaves its node's list only after the notice.
        c._destroyed = true;
        s_dirty = true;
        if (c._awoken) Guard(c, static x => x.CallOnDestroy());
        c.Node._components.Remove(c);
    }

    /// <summary>Runs the start notice of every component that became active since the last frame.</summary>
    internal static void RunStarts()
    {
        // Repeats because a Start may enable further components, which then start in this same
        // call.
        while (s_startQueue.Count > 0)
        {
            var batch = s_startQueue.ToArray();
            s_startQueue.Clear();
            foreach (var c in batch)
            {
                // A component disabled and enabled again before its start is queued twice; the
                // started flag drops the second entry. One that is inactive now is dropped too,
                // and Enable queues it again later.
                if (c._started || !c.IsActiveAndEnabled) continue;
                c._started = true;
                Guard(c, static x => x.CallStart());
            }
        }
    }

    internal static void RunUpdates(bool late)
    {
        Compact();
        var count = s_live.Count;
        // Grows to at least double: from 256 slots, 300 components give 512, while 600 give 600.
        if (s_buffer.Length < count) s_buffer = new Component[Math.Max(count, s_buffer.Length * 2)];
        s_live.CopyTo(s_buffer);
        for (var i = 0; i < count; i++)
        {
            var c = s_buffer[i];
            // Clears the slot so the reused buffer does not keep a destroyed component in memory.
            s_buffer[i] = null!;
            if (!c._started || !c.IsActiveAndEnabled) continue;
            var o = Overrides(c.GetType());
            if (late)
            {
                if (o.Late) Guard(c, static x => x.CallLateUpdate());
            }
            else if (o.Update)
            {
                Guard(c, static x => x.CallUpdate());
            }
        }
    }

    /// <summary>Delivers an application notice to every live, awake component.</summary>
    internal static void Broadcast(Action<Component> notice)
    {
        Compact();
        foreach (var c in s_live.ToArray())
        {
            // Only destroyed components are skipped, so disabled ones and those not yet started
            // get the notice as well.
            if (c._destroyed) continue;
            Guard(c, notice);
        }
    }

    /// <summary>Carries out the destroys requested during the frame.</summary>
    internal static void ProcessPendingDestroys()
    {
        // Destroy notices may request more destroys, so this runs until both lists are empty. Each
        // list is copied and cleared first, so new requests go to the next round.
        while (s_pendingNodes.Count > 0 || s_pendingComponents.Count > 0)
        {
            var comps = s_pendingComponents.ToArray();
            s_pendingComponents.Clear();
            foreach (var c in comps) DestroyNow(c);
            var nodes = s_pendingNodes.ToArray();
            s_pendingNodes.Clear();
            foreach (var n in nodes) DestroyNow(n);
        }
    }

    private static void Compact()
    {
        if (!s_dirty) return;
        s_live.RemoveAll(static c => c._destroyed);
        s_startQueue.RemoveAll(static c => c._destroyed);
        s_dirty = false;
    }

    private static (bool Update, bool Late) Overrides(Type type)
    {
        if (s_overrides.TryGetValue(type, out var o)) return o;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // An inherited method reports Component as its declaring type, so a type overriding only
        // Update gives (true, false) and is passed over in the late pass.
        var update = type.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        var late = type.GetMethod("LateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        o = (update, late);
        s_overrides[type] = o;
        return o;
    }

    private static void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            // One component's exception is reported and the others still get their notices. Flags
            // set before the call stand, so a failed Awake or Start is not retried.
            Application.ReportException(e);
        }
    }
}
