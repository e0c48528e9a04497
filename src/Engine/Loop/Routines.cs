/*
 * Drives iterator-based routines on a frame loop. Start runs a body at once up to its first wait,
 * and Tick and TickEndOfFrame later resume it through Advance, the one place that steps iterators
 * and records what they wait on. Stopping only marks a routine done; the sweep that ends either
 * tick takes it out of the running list.
 */
using System.Collections;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Loop;

/// <summary>Runs routines frame by frame: waits on seconds, frames, conditions, end of frame and nested routines.</summary>
public static class Routines
{
    private static readonly List<Routine> s_running = new();
    private static readonly List<Routine> s_endOfFrame = new();
    /// <summary>
    /// Snapshot storage reused by Tick, so a frame allocates only when the list outgrows it: 65
    /// routines against 64 slots grow it to 128.
    /// </summary>
    private static Routine[] s_buffer = new Routine[64];

    /// <summary>The number of routines not yet done.</summary>
    public static int Count => s_running.Count;

    internal static void Reset()
    {
        s_running.Clear();
        s_endOfFrame.Clear();
    }

    internal static Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner) { StartedFrame = Time.FrameCount };
        // An inactive owner gets a handle that is already done, and the body never runs.
        if (!owner.IsAlive || !owner.Node.ActiveInHierarchy)
        {
            EngineLog.Error($"Routine couldn't be started because the node '{owner.Name}' is inactive!");
            r.IsDone = true;
            return r;
        }
        r.Stack.Push(body);
        s_running.Add(r);
        Advance(r);
        return r;
    }

    internal static void Stop(Routine? r)
    {
        if (r == null || r.IsDone) return;
        r.IsDone = true;
        r.Stack.Clear();
        r.Waiting = null;
    }

    internal static void StopAll(Component owner)
    {
        // Stop leaves s_running itself untouched, which keeps this enumeration valid.
        foreach (var r in s_running)
        {
            if (r.Owner == owner) Stop(r);
        }
    }

    /// <summary>Resumes the routines whose waits are over; called once a frame after the updates.</summary>
    internal static void Tick()
    {
        var count = s_running.Count;
        if (s_buffer.Length < count) s_buffer = new Routine[Math.Max(count, s_buffer.Length * 2)];
        // Resumed bodies may start routines and so grow s_running; the copy keeps the loop stable
        // and leaves newcomers out of this pass.
        s_running.CopyTo(s_buffer);
        for (var i = 0; i < count; i++)
        {
            var r = s_buffer[i];
            // Emptied so the buffer doesn't keep finished routines alive.
            s_buffer[i] = null!;
            if (r.IsDone) continue;
            // Every wait lasts at least until the next frame.
            if (r.StartedFrame == Time.FrameCount) continue;
            if (!IsReady(r)) continue;
            Advance(r);
        }
        s_running.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    internal static void TickEndOfFrame()
    {
        if (s_endOfFrame.Count == 0) return;
        var batch = s_endOfFrame.ToArray();
        // Cleared before resuming, so a routine that waits for the end of frame again joins the
        // next batch.
        s_endOfFrame.Clear();
        foreach (var r in batch)
        {
            if (r.IsDone) continue;
            r.Waiting = null;
            r.StartedFrame = -1;
            Advance(r);
        }
        s_running.RemoveAll(static r => r.IsDone);
    }

    /// <summary>
    /// End-of-frame waits are never ready here, which leaves them to TickEndOfFrame.
    /// </summary>
    private static bool IsReady(Routine r) => r.Waiting switch
    {
        null => true,
        WaitInstruction w => !w.AtEndOfFrame && w.Ready,
        Routine inner => inner.IsDone,
        _ => true,
    };

    private static void Advance(Routine r)
    {
        r.Waiting = null;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A throw ends the whole routine, outer iterators included, but not the tick.
                Stop(r);
                Application.ReportException(e);
                return;
            }
            // The body may have stopped its own routine, which emptied the stack; Pop would then
            // throw.
            if (r.IsDone) return;
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    // Nested iterators start, and their parents continue, without losing a frame.
                    r.Stack.Push(nested);
                    continue;
                case WaitInstruction w:
                    w.Begin();
                    r.Waiting = w;
                    // Holds the frame of the latest wait, so Tick skips the routine until the
                    // count moves on.
                    r.StartedFrame = Time.FrameCount;
                    if (w.AtEndOfFrame) s_endOfFrame.Add(r);
                    return;
                case Routine inner:
                    if (inner.IsDone) continue;
                    r.Waiting = inner;
                    r.StartedFrame = Time.FrameCount;
                    return;
                default:
                    // Null or any other yielded value, such as 5, waits one frame.
                    r.Waiting = null;
                    r.StartedFrame = Time.FrameCount;
                    return;
            }
        }
        r.IsDone = true;
    }
}
