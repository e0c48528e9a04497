/*
 * Moves a content rect behind a view in response to dragging, the mouse wheel, code that sets a
 * normalized position, and its own momentum. UpdateBounds measures both rects in the view's local
 * space into _view and _content, which Offset and the normalized positions then read, so it has to
 * run first. Offset says how far a proposed move must be corrected to keep the view covered, and
 * SetContent applies the moves of the drag, wheel and frame steps. LateUpdate runs the spring and
 * the coasting, samples the speed while a drag lasts, and raises the change event last.
 */
using System.Numerics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>A scroll view: drags its content inside a clipping viewport, with inertia and an elastic or clamped edge.</summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>What happens at the edges of the content.</summary>
    public enum MovementType
    {
        /// <summary>The content moves freely.</summary>
        Unrestricted,
        /// <summary>The content may be pulled past an edge and springs back.</summary>
        Elastic,
        /// <summary>The content stops at the edges.</summary>
        Clamped,
    }

    /// <summary>
    /// Shared by every scroll view, so the corners hold only until the next UpdateBounds call.
    /// </summary>
    private static readonly Vector3[] s_corners = new Vector3[4];
    private UiEvent<Vector2>? _onValueChanged;
    private bool _dragging;
    /// <summary>
    /// The pointer in view space and the content's anchored position as the drag began; OnDrag
    /// works from this pair, so rounding does not build up from one event to the next.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    /// <summary>
    /// NaN marks that LateUpdate has not recorded a position yet. It differs from any value, so the
    /// first pass always records one.
    /// </summary>
    private Vector2 _prevNormalized = new(float.NaN, float.NaN);
    private Rect _view;
    private Rect _content;

    /// <summary>The rect that moves.</summary>
    public RectTransform? content;

    /// <summary>The visible window; the scroll view's own rect when null.</summary>
    public RectTransform? viewport;

    /// <summary>Whether the content moves sideways.</summary>
    public bool horizontal = true;

    /// <summary>Whether the content moves up and down.</summary>
    public bool vertical = true;

    /// <summary>What happens at the edges.</summary>
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds the elastic edge takes to settle.</summary>
    public float elasticity = 0.1f;

    /// <summary>Whether the content keeps moving after a drag.</summary>
    public bool inertia = true;

    /// <summary>The fraction of speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 velocity;

    /// <summary>Canvas units the content moves for one notch of the mouse wheel.</summary>
    public float scrollSensitivity = 100f;

    /// <summary>Raised with the normalized position when the content moved or resized.</summary>
    public UiEvent<Vector2> onValueChanged
    {
        // The event is made on first read, and one whose Owner is another object is replaced
        // through CopyFor before it is handed out.
        get
        {
            if (_onValueChanged == null) _onValueChanged = new UiEvent<Vector2>(this);
            else if (!ReferenceEquals(_onValueChanged.Owner, this)) _onValueChanged = _onValueChanged.CopyFor(this);
            return _onValueChanged;
        }
    }

    private RectTransform? View => viewport.Exists() ? viewport : Node.GetComponent<RectTransform>();

    /// <summary>The scroll position: (0, 0) bottom-left, (1, 1) top-right of the content.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>The horizontal scroll position, 0 at the left.</summary>
    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>The vertical scroll position, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Stops any coasting.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Returns false, leaving the earlier rects in place, when there is no content or no view.
    /// Callers must check the content and view or the result before using the rects.
    /// </summary>
    private bool UpdateBounds()
    {
        var view = View;
        if (!content.Exists() || view == null) return false;
        _view = view.rect;
        content!.GetWorldCorners(s_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Taking the extremes of all four corners gives an upright box in view space even when the
        // content is scaled or rotated against the view.
        for (var i = 0; i < 4; i++)
        {
            var p = view.Node.InverseTransformPoint(s_corners[i]);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        // Content smaller than the view stays against its pivot side.
        var pivot = content.pivot;
        var excessX = _view.width - (x1 - x0);
        if (excessX > 0)
        {
            x0 -= excessX * pivot.X;
            x1 += excessX * (1 - pivot.X);
        }
        // With a view 200 high, content 50 high and pivot Y 1, the excess is 150 and all of it
        // goes below. The measured top stays the real top, so Offset lines it up with the view's
        // top. The widened box is never smaller than the view, rounding aside.
        var excessY = _view.height - (y1 - y0);
        if (excessY > 0)
        {
            y0 -= excessY * pivot.Y;
            y1 += excessY * (1 - pivot.Y);
        }
        _content = Rect.MinMax(x0, y0, x1, y1);
        return true;
    }

    private float Normalized(int axis)
    {
        if (!UpdateBounds()) return 0;
        var cs = axis == 0 ? _content.width : _content.height;
        var vs = axis == 0 ? _view.width : _view.height;
        var cmin = axis == 0 ? _content.xMin : _content.yMin;
        var vmin = axis == 0 ? _view.xMin : _view.yMin;
        // Content that fits has no range to divide by, so the answer is only 1 or 0, by whether it
        // starts before the view does.
        if (cs <= vs + 0.001f) return vmin > cmin + 0.001f ? 1 : 0;
        // With a view from 0 to 100 and content from -50 to 250, this is 50 / 200 = 0.25.
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// Writes the anchored position directly, so it also moves an axis whose horizontal or vertical
    /// flag is off. Values outside 0 to 1 are not clamped here.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (!content.Exists()) return;
        // The layout is brought up to date first, because the hidden length below depends on the
        // content's current size.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        if (!UpdateBounds()) return;
        var cs = axis == 0 ? _content.width : _content.height;
        var vs = axis == 0 ? _view.width : _view.height;
        var cmin = axis == 0 ? _content.xMin : _content.yMin;
        var vmin = axis == 0 ? _view.xMin : _view.yMin;
        var hidden = cs - vs;
        // With a view from 0 to 100 and content from -50 to 250, value 1 wants the content's start
        // at 0 - 200 = -200, so the anchored position changes by -150.
        var wantMin = vmin - value * hidden;
        var pos = content!.anchoredPosition;
        var next = (axis == 0 ? pos.X : pos.Y) + wantMin - cmin;
        if (axis == 0) pos.X = next;
        else pos.Y = next;
        // A change of 0.01 or less is dropped, and then coasting on this axis goes on; a real move
        // ends it.
        if (MathF.Abs((axis == 0 ? content.anchoredPosition.X : content.anchoredPosition.Y) - next) > 0.01f)
        {
            content.anchoredPosition = pos;
            velocity = axis == 0 ? velocity with { X = 0 } : velocity with { Y = 0 };
        }
    }

    /// <summary>
    /// Gives the correction that closes a gap between content and view edges after moving by delta,
    /// or zero. Delta counts from where UpdateBounds last measured the content. With a view from 0
    /// to 100 and content from 20 to 320, X is -20. As the measured content is at least as large as
    /// the view, both sides of an axis cannot gape at once.
    /// </summary>
    private Vector2 Offset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _content.min + delta;
        var max = _content.max + delta;
        if (horizontal)
        {
            var maxOffset = _view.xMax - max.X;
            var minOffset = _view.xMin - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            var maxOffset = _view.yMax - max.Y;
            var minOffset = _view.yMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Shrinks an overshoot so that the pull stiffens and stays below the view's size, keeping its
    /// sign. An overshoot of 100 in a view of 200 gives (1 - 1 / 1.275) * 200, about 43.
    /// </summary>
    private static float Rubber(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>
    /// Holds a switched-off axis at its present value, so callers may compute both axes freely.
    /// </summary>
    private void SetContent(Vector2 position)
    {
        var current = content!.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current) content.anchoredPosition = position;
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        var view = View;
        if (!content.Exists() || view == null) return;
        // From the press point, so the content follows the finger without losing the drag threshold.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.pressPosition, out _pointerStart)) return;
        _contentStart = content!.anchoredPosition;
        _dragging = true;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        var view = View;
        if (!_dragging || !content.Exists() || view == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        // The delta is taken from the present position, not the drag's start, because _content was
        // measured just now.
        var offset = Offset(position - content!.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Adding the offset has put the content exactly on the edge; this gives back the
            // softened part of the pull.
            if (offset.X != 0) position.X -= Rubber(offset.X, _view.width);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, _view.height);
        }
        SetContent(position);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <inheritdoc />
    /// <remarks>A turn away from the player brings what lies above (or, in a list that only scrolls sideways, to the left) into view; the content stops at its ends.</remarks>
    public void OnScroll(PointerEventData eventData)
    {
        // The wheel is ignored during a drag, since the next OnDrag would overwrite its move.
        if (_dragging || !content.Exists() || !UpdateBounds()) return;
        var notches = eventData.scrollDelta.Y != 0 ? eventData.scrollDelta.Y : eventData.scrollDelta.X;
        var step = notches * scrollSensitivity;
        var position = content!.anchoredPosition;
        // Vertical wins when both axes are on, so a wheel then moves the content up and down only.
        if (vertical) position.Y -= step;
        else if (horizontal) position.X += step;
        else return;
        // Elastic content is held at the edge here too; the wheel does not stretch it.
        if (movementType != MovementType.Unrestricted) position += Offset(position - content.anchoredPosition);
        velocity = Vector2.Zero;
        SetContent(position);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // Without this, a drag cut short by disabling would still count as running and hold back
        // the spring and coasting.
        _dragging = false;
        velocity = Vector2.Zero;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!content.Exists() || !UpdateBounds()) return;
        var dt = Time.UnscaledDeltaTime;
        // Measured with no move, this is non-zero only where the content already rests past an
        // edge.
        var offset = Offset(Vector2.Zero);
        var position = content!.anchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // The spring starts from the coasting speed, so content flung past an edge
                    // slows and returns without a jerk.
                    p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    // The power makes the slowing independent of frame rate: at a rate of 0.135, a
                    // speed of 1000 is 135 after one second, however many frames that took.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0) { position.X = p; velocity.X = v; }
                else { position.Y = p; velocity.Y = v; }
            }
            if (movementType == MovementType.Clamped) position += Offset(position - content.anchoredPosition);
            SetContent(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            // Must come before _prevPosition is overwritten below, as it compares with the
            // position at the end of the last update.
            var measured = (content.anchoredPosition - _prevPosition) / dt;
            // Blending evens out jerky pointer input: a frame of 0.02 seconds takes a fifth of the
            // measured speed, one of 0.1 or longer takes all of it. The result is what the content
            // coasts with after release.
            velocity = Vector2.Lerp(velocity, measured, MathF.Min(1, dt * 10));
        }
        var now = content.anchoredPosition;
        // Reading this measures the bounds again, so it reflects the move just made and also
        // catches a resize that left the anchored position alone.
        var normalized = normalizedPosition;
        if (now != _prevPosition || normalized != _prevNormalized)
        {
            var first = float.IsNaN(_prevNormalized.X);
            _prevPosition = now;
            _prevNormalized = normalized;
            // The first pass only records the starting values; listeners hear of changes after
            // that.
            if (!first) onValueChanged.Invoke(normalized);
        }
    }

    /// <summary>
    /// One step of a critically damped spring towards target, updating velocity for the next step.
    /// dt must be above zero, because the overshoot branch divides by it; LateUpdate checks that.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps a zero elasticity from dividing by zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step has reached or passed the target from either side. Landing on the
        // target then makes the velocity zero, so the spring does not swing back and forth.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
