using System.Numerics;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.Play;

/// <summary>The full-screen touch target under the UI that feeds the 3D play: one pooled record per finger, with begin, move, stay and end callbacks.</summary>
/// <remarks>
/// Touches arrive from the UI event system as the target that pointers fall through to when they hit no control. Until a
/// UI root with an event system exists, the pad reads the frame's pointer events itself, limited to its own rectangle.
/// </remarks>
public sealed partial class UITouchPad : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
{
    private static readonly Queue<TouchState> m_pool = new();
    private readonly Dictionary<int, TouchState> m_touches = new();
    private RectTransform? m_rc;
    private (int width, int height) m_screen;

    /// <summary>Raised when a finger touches down.</summary>
    public Action<TouchState>? onTouchBegin;

    /// <summary>Raised when a finger lifts, or the pad ends its touches.</summary>
    public Action<TouchState>? onTouchEnd;

    /// <summary>Raised once a frame for every touch that has moved.</summary>
    public Action<TouchState>? onTouchMove;

    /// <summary>Raised once a frame for every touch that has not moved.</summary>
    public Action<TouchState>? onTouchStay;

    /// <summary>Raised in the frame the screen's pixel size changed; a change of scale alone moves the pad's screen rectangle without resizing it.</summary>
    public Action? onScreenSizeChanged;

    /// <summary>Zeroes the x of each touch's direction.</summary>
    public bool lockX;

    /// <summary>Zeroes the y of each touch's direction.</summary>
    public bool lockY;

    /// <summary>Distance in screen pixels from the start point at which a touch counts as moved.</summary>
    public float moveFix = 0.1f;

    /// <summary>Number of active touches.</summary>
    public int touchCount => m_touches.Count;

    /// <summary>The pad's rect transform, looked up once.</summary>
    public RectTransform rectTransform => m_rc ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The active record of a pointer.</summary>
    public bool GetTouch(int pointerID, out TouchState? touch) => m_touches.TryGetValue(pointerID, out touch);

    /// <summary>Restarts the move detection of a touch: unmoved again, its start point taken at the next drag; nothing for an inactive pointer.</summary>
    public void ResetMoveState(int pointerID)
    {
        if (!m_touches.TryGetValue(pointerID, out var touch)) return;
        touch.startTouchTime = Now;
        touch.stayDuration = 0f;
        touch.dist = 0f;
        touch.moved = false;
        touch.resetMoveState = true;
        touch.startPoint = touch.lastPoint;
    }

    /// <summary>Ends every active touch (end callbacks run) and clears the map.</summary>
    public void EndTouches()
    {
        if (m_touches.Count == 0) return;
        // Copied out first: an end callback may touch the map.
        var ending = s_ending;
        ending.Clear();
        foreach (var touch in m_touches.Values) ending.Add(touch);
        m_touches.Clear();
        foreach (var touch in ending) EndTouch(touch, remove: false);
        ending.Clear();
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData) => Down(eventData.pointerId, eventData.position);

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData) => Drag(eventData.pointerId, eventData.position);

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData) => Up(eventData.pointerId);

    private static readonly List<TouchState> s_ending = new();

    private static float Now => (float)Time.TimeSinceStart;

    /// <inheritdoc />
    protected override void OnEnable() => EventSystem.SetFallThrough(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (ReferenceEquals(EventSystem.fallThrough, this)) EventSystem.SetFallThrough(null);
        EndTouches();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        EndTouches();
        onTouchBegin = null;
        onTouchEnd = null;
        onTouchMove = null;
        onTouchStay = null;
        onScreenSizeChanged = null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_screen != (Screen.Width, Screen.Height))
        {
            m_screen = (Screen.Width, Screen.Height);
            onScreenSizeChanged?.Invoke();
        }
        if (EventSystem.current == null) ReadPointers();
        if (m_touches.Count == 0) return;
        var now = Now;
        foreach (var touch in m_touches.Values)
        {
            if (touch.moved)
            {
                onTouchMove?.Invoke(touch);
            }
            else
            {
                touch.stayDuration = now - touch.startTouchTime;
                onTouchStay?.Invoke(touch);
            }
            touch.delta = Vector2.Zero;
        }
    }

    // Without an event system nobody routes pointers to the pad; it takes those that go down inside its own rectangle.
    private void ReadPointers()
    {
        var events = Engine.Input.Input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Phase)
            {
                case Engine.Input.PointerPhase.Down:
                    if (Contains(e.Position)) Down(e.Id, e.Position);
                    break;
                case Engine.Input.PointerPhase.Drag:
                    if (m_touches.ContainsKey(e.Id)) Drag(e.Id, e.Position);
                    break;
                case Engine.Input.PointerPhase.Up:
                    Up(e.Id);
                    break;
            }
        }
    }

    private bool Contains(Vector2 screenPoint) =>
        !RectTransformUtility.TryGetLocalToScreen(rectTransform, out _) || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint);

    private void Down(int pointerId, Vector2 position)
    {
        if (!m_touches.TryGetValue(pointerId, out var touch))
        {
            touch = m_pool.Count > 0 ? m_pool.Dequeue() : new TouchState();
            m_touches[pointerId] = touch;
        }
        touch.Reset(pointerId, position, Now);
        touch.CalculateTouchDirection(position, moveFix, lockX, lockY);
        onTouchBegin?.Invoke(touch);
    }

    private void Drag(int pointerId, Vector2 position)
    {
        if (!m_touches.TryGetValue(pointerId, out var touch))
        {
            Down(pointerId, position);
            touch = m_touches[pointerId];
        }
        if (touch.resetMoveState)
        {
            touch.startPoint = position;
            touch.lastPoint = position;
            touch.resetMoveState = false;
        }
        touch.CalculateTouchDirection(position, moveFix, lockX, lockY);
    }

    private void Up(int pointerId)
    {
        if (m_touches.TryGetValue(pointerId, out var touch)) EndTouch(touch, remove: true);
    }

    private void EndTouch(TouchState touch, bool remove)
    {
        if (touch.pointerID == TouchState.releasedPointer) return;
        if (remove) m_touches.Remove(touch.pointerID);
        onTouchEnd?.Invoke(touch);
        touch.Release();
        m_pool.Enqueue(touch);
    }
}
