using System.Collections.Concurrent;

namespace Moxaro.Engine.Loop;

/// <summary>Queues callbacks from other threads to run on the main thread at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True when called on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Queues a callback; safe from any thread.</summary>
    public static void Post(Action action) => s_queue.Enqueue(action);

    /// <summary>Runs the callback at once on the main thread, or queues it from another thread.</summary>
    public static void Run(Action action)
    {
        if (IsMainThread) action();
        else Post(action);
    }

    internal static void Bind() => s_mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Drain()
    {
        // Only what was queued before the drain began runs now; later posts wait a frame.
        var n = s_queue.Count;
        for (var i = 0; i < n && s_queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Application.ReportException(e);
            }
        }
    }

    internal static void Clear()
    {
        while (s_queue.TryDequeue(out _)) { }
    }
}
