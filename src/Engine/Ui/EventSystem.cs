using System.Numerics;
using Moxaro.Engine.Input;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>Turns the frame's pointer events into UI notices: the topmost touch target under a pointer takes its press, click and drag.</summary>
/// <remarks>
/// A pointer that goes down where no target is hit goes to the registered fall-through target instead (the full-screen touch pad
/// of the play), provided its canvas's raycaster is on. Drags and the release always go to whoever took the press, even when
/// the raycaster was switched off in between, so no press is left hanging.
/// </remarks>
public sealed class EventSystem : Component
{
    private static EventSystem? s_current;
    private static Component? s_fallThrough;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly PointerEventData _wheel = new();

    /// <summary>The event system that processes input, or null.</summary>
    public static EventSystem? current => s_current.Exists() ? s_current : null;

    /// <summary>Distance in pixels a pointer must move before a drag begins (and a click is cancelled).</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Registers the target that receives pointers which hit no control; null clears it.</summary>
    public static void SetFallThrough(Component? target) => s_fallThrough = target;

    /// <summary>The registered fall-through target, or null.</summary>
    public static Component? fallThrough => s_fallThrough.Exists() ? s_fallThrough : null;

    /// <summary>The topmost touch target at a screen point among canvases whose raycaster is on, or null; lays the UI out first.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        UiSystem.RunPass();
        return UiSystem.Raycast(screenPoint, null);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!s_current.Exists()) s_current = this;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (s_current == this) s_current = null;
        foreach (var data in _pointers.Values)
        {
            if (data.pressed) Release(data);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (current == null) s_current = this;
        if (s_current != this) return;
        var events = Input.Input.Events;
        var wheel = Input.Input.Wheel;
        if (events.Count == 0 && wheel.Count == 0) return;
        UiSystem.EnsureFresh();
        for (var i = 0; i < wheel.Count; i++) Scroll(wheel[i]);
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    Down(e.Id, e.Position);
                    break;
                case PointerPhase.Drag:
                    Move(e.Id, e.Position);
                    break;
                case PointerPhase.Up:
                    Up(e.Id, e.Position);
                    break;
            }
        }
    }

    private PointerEventData Data(int id)
    {
        if (!_pointers.TryGetValue(id, out var d))
        {
            d = new PointerEventData();
            _pointers[id] = d;
        }
        return d;
    }

    private void Down(int id, Vector2 pos)
    {
        var data = Data(id);
        if (data.pressed) Release(data);
        data.Reset(id, pos);
        data.pressed = true;
        var hit = UiSystem.Raycast(pos, null);
        data.pointerPressRaycast = hit;
        data.pointerCurrentRaycast = hit;
        var start = hit?.Node ?? FallThroughAt(pos);
        if (start == null) return;
        data.eligibleForClick = true;
        var press = ExecuteEvents.Find<IPointerDownHandler>(start) ?? ExecuteEvents.Find<IPointerClickHandler>(start);
        data.pointerPress = press;
        data.pointerDrag = ExecuteEvents.Find<IDragHandler>(start);
        if (data.pointerDrag != null) ExecuteEvents.Run<IInitializePotentialDragHandler>(data.pointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
        if (press != null) ExecuteEvents.Run<IPointerDownHandler>(press, data, static (h, d) => h.OnPointerDown(d));
    }

    private void Move(int id, Vector2 pos)
    {
        if (!_pointers.TryGetValue(id, out var data) || !data.pressed) return;
        data.delta = pos - data.position;
        data.position = pos;
        if (data.pointerDrag == null) return;
        if (!data.pointerDrag.Exists())
        {
            data.pointerDrag = null;
            return;
        }
        if (!data.dragging)
        {
            var moved = (pos - data.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (data.useDragThreshold && !moved) return;
            data.dragging = true;
            ExecuteEvents.Run<IBeginDragHandler>(data.pointerDrag, data, static (h, d) => h.OnBeginDrag(d));
        }
        // A drag taken over by another handler (a scroll view around a button) ends the press of the first.
        if (data.pointerPress != null && data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Run<IPointerUpHandler>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
            data.pointerPress = null;
            data.eligibleForClick = false;
        }
        if (data.pointerDrag.Exists()) ExecuteEvents.Run<IDragHandler>(data.pointerDrag!, data, static (h, d) => h.OnDrag(d));
    }

    // The wheel goes to the nearest scroll handler above the topmost target under the pointer; a miss or a locked UI scrolls nothing.
    private void Scroll(WheelEvent e)
    {
        var hit = UiSystem.Raycast(e.Position, null);
        var target = hit != null ? ExecuteEvents.Find<IScrollHandler>(hit.Node) : null;
        if (target == null) return;
        _wheel.Reset(0, e.Position);
        _wheel.pointerCurrentRaycast = hit;
        _wheel.scrollDelta = new Vector2(0, e.Notches);
        ExecuteEvents.Run<IScrollHandler>(target, _wheel, static (h, d) => h.OnScroll(d));
    }

    private void Up(int id, Vector2 pos)
    {
        if (!_pointers.TryGetValue(id, out var data) || !data.pressed) return;
        data.delta = pos - data.position;
        data.position = pos;
        var hit = UiSystem.Raycast(pos, null);
        data.pointerCurrentRaycast = hit;
        var press = data.pointerPress;
        if (press != null && press.Exists())
        {
            ExecuteEvents.Run<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
            var clickHere = hit != null ? ExecuteEvents.Find<IPointerClickHandler>(hit.Node) : null;
            if (data.eligibleForClick && clickHere == press)
                ExecuteEvents.Run<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.dragging && data.pointerDrag.Exists())
            ExecuteEvents.Run<IEndDragHandler>(data.pointerDrag!, data, static (h, d) => h.OnEndDrag(d));
        data.Reset(id, pos);
    }

    private static void Release(PointerEventData data)
    {
        if (data.pointerPress.Exists()) ExecuteEvents.Run<IPointerUpHandler>(data.pointerPress!, data, static (h, d) => h.OnPointerUp(d));
        if (data.dragging && data.pointerDrag.Exists()) ExecuteEvents.Run<IEndDragHandler>(data.pointerDrag!, data, static (h, d) => h.OnEndDrag(d));
        data.Reset(data.pointerId, data.position);
    }

    private static Node? FallThroughAt(Vector2 pos)
    {
        var target = fallThrough;
        if (target == null || !target.IsActiveAndEnabled) return null;
        var canvas = target.Node.GetComponentInParent<Canvas>()?.rootCanvas;
        var raycaster = canvas?.Node.GetComponent<GraphicRaycaster>();
        if (raycaster == null || !raycaster.IsActiveAndEnabled) return null;
        var rt = target.Node.GetComponent<RectTransform>();
        if (rt != null && !RectTransformUtility.RectangleContainsScreenPoint(rt, pos)) return null;
        return target.Node;
    }
}
