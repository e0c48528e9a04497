using System.Collections.Concurrent;
using System.Numerics;

namespace Moxaro.Engine.Input;

/// <summary>Pointer and key state of the current frame; backends and test scripts feed it.</summary>
public static class Input
{
    private static readonly ConcurrentQueue<PointerEvent> s_queuedPointers = new();
    private static readonly ConcurrentQueue<Key> s_queuedKeys = new();
    private static readonly List<PointerEvent> s_events = new();
    private static readonly Dictionary<int, Vector2> s_down = new();
    private static readonly HashSet<Key> s_keysDown = new();
    private static readonly ConcurrentQueue<WheelEvent> s_queuedWheel = new();
    private static readonly List<WheelEvent> s_wheel = new();

    /// <summary>The pointer events of this frame, in arrival order.</summary>
    public static IReadOnlyList<PointerEvent> Events => s_events;

    /// <summary>The number of pointers held down.</summary>
    public static int PointersDown => s_down.Count;

    /// <summary>True while the pointer is held down.</summary>
    public static bool IsDown(int id) => s_down.ContainsKey(id);

    /// <summary>The last position of a held pointer, or null.</summary>
    public static Vector2? Position(int id) => s_down.TryGetValue(id, out var p) ? p : null;

    /// <summary>True on the frame a key was pressed.</summary>
    public static bool GetKeyDown(Key key) => s_keysDown.Contains(key);

    /// <summary>The mouse wheel's turns of this frame, in arrival order.</summary>
    public static IReadOnlyList<WheelEvent> Wheel => s_wheel;

    /// <summary>Queues a turn of the wheel for the next frame; safe from any thread.</summary>
    public static void QueueWheel(WheelEvent e) => s_queuedWheel.Enqueue(e);

    /// <summary>Queues a pointer event for the next frame; safe from any thread (scripted input and backends).</summary>
    public static void Queue(PointerEvent e) => s_queuedPointers.Enqueue(e);

    /// <summary>Queues a key press for the next frame.</summary>
    public static void QueueKey(Key key) => s_queuedKeys.Enqueue(key);

    internal static void BeginFrame()
    {
        s_events.Clear();
        s_keysDown.Clear();
        s_wheel.Clear();
        while (s_queuedWheel.TryDequeue(out var w)) s_wheel.Add(w);
        while (s_queuedPointers.TryDequeue(out var e))
        {
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    s_down[e.Id] = e.Position;
                    break;
                case PointerPhase.Drag:
                    if (!s_down.ContainsKey(e.Id)) continue;
                    s_down[e.Id] = e.Position;
                    break;
                case PointerPhase.Up:
                    if (!s_down.Remove(e.Id)) continue;
                    break;
            }
            s_events.Add(e);
        }
        while (s_queuedKeys.TryDequeue(out var k)) s_keysDown.Add(k);
    }

    internal static void Reset()
    {
        s_queuedPointers.Clear();
        s_queuedKeys.Clear();
        s_queuedWheel.Clear();
        s_wheel.Clear();
        s_events.Clear();
        s_down.Clear();
        s_keysDown.Clear();
    }
}
