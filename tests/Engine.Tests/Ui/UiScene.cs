/*
 * Sets up and drives a headless UI for the tests. The constructor starts the engine at a fixed
 * 1/60 second frame and creates an event system and a root canvas; static helpers then hang rects
 * under a node. Input is queued and only takes effect when a frame is stepped, which Tap and Drag
 * do after each event. The engine, fonts and atlases are static state, so use one scene at a time
 * and dispose it before making the next.
 */
using System.Numerics;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Input;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Tests.Ui;

/// <summary>A headless screen with one root canvas (scaler, raycaster) and an event system, plus helpers to build rects and touch them.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 540, int height = 960, bool scaler = false)
    {
        Backend = Application.StartHeadless(1f / 60f, width, height);
        // Cleared here as well as in Dispose, so a scene does not depend on the one before it
        // having cleaned up.
        Fonts.Reset();
        SpriteAtlasManager.Reset();
        var events = new Node("EventSystem");
        Events = events.AddComponent<EventSystem>();
        Root = new Node("Canvas");
        Canvas = Root.AddComponent<Canvas>();
        // Without a scaler the Scaler property stays null and canvas units are screen pixels.
        if (scaler) Scaler = Root.AddComponent<CanvasScaler>();
        Raycaster = Root.AddComponent<GraphicRaycaster>();
        Rect = Root.GetComponent<RectTransform>()!;
    }

    public HeadlessBackend Backend { get; }

    public Node Root { get; }

    public Canvas Canvas { get; }

    public CanvasScaler? Scaler { get; }

    public GraphicRaycaster Raycaster { get; }

    public RectTransform Rect { get; }

    public EventSystem Events { get; }

    /// <summary>A child rect anchored at the centre of its parent, at a position and size (canvas units).</summary>
    public static RectTransform Add(Node parent, string name, Vector2 position, Vector2 size)
    {
        var n = new Node(name);
        // Passing false keeps the node's local placement instead of adjusting it to hold its world
        // position.
        n.SetParent(parent, worldPositionStays: false);
        var rt = n.AddComponent<RectTransform>();
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A child rect stretched over its parent.</summary>
    public static RectTransform Stretch(Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent, worldPositionStays: false);
        var rt = n.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    public static T AddImage<T>(RectTransform rt) where T : Graphic, new() => rt.Node.AddComponent<T>();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Application.Step();
    }

    /// <summary>Screen pixels of the centre of a rect.</summary>
    public static Vector2 Center(RectTransform rt)
    {
        // Brings pending layout up to date first, so a rect changed since the last frame still
        // gives its current place.
        Canvas.ForceUpdateCanvases();
        Assert.True(RectTransformUtility.TryGetLocalToScreen(rt, out var m));
        // The rect's centre is relative to its pivot, so this also holds for rects whose pivot is
        // not in the middle.
        var c = Vector3.Transform(new Vector3(rt.rect.center, 0), m);
        return new Vector2(c.X, c.Y);
    }

    public void Tap(Vector2 at, int id = 0)
    {
        Input.Input.Queue(new PointerEvent(id, PointerPhase.Down, at));
        Step();
        Input.Input.Queue(new PointerEvent(id, PointerPhase.Up, at));
        Step();
    }

    public void Drag(int id, Vector2 from, Vector2 to, int moves, bool release = true)
    {
        Input.Input.Queue(new PointerEvent(id, PointerPhase.Down, from));
        Step();
        for (var i = 1; i <= moves; i++)
        {
            // Counting from 1 makes the last move land exactly on the target: 60 units in 3 moves
            // go to 20, 40 and 60.
            Input.Input.Queue(new PointerEvent(id, PointerPhase.Drag, Vector2.Lerp(from, to, i / (float)moves)));
            Step();
        }
        // The pointer then stays down, and the caller has to queue the Up event.
        if (!release) return;
        Input.Input.Queue(new PointerEvent(id, PointerPhase.Up, to));
        Step();
    }

    public void Dispose()
    {
        Fonts.Reset();
        SpriteAtlasManager.Reset();
        EventSystem.SetFallThrough(null);
        Application.Reset();
    }
}
