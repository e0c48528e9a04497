using System.Numerics;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>A bar with a value between a minimum and a maximum; it shows the value with a fill rect and a handle and can be dragged.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>The direction the value grows in.</summary>
    public enum Direction
    {
        /// <summary>Left to right.</summary>
        LeftToRight,
        /// <summary>Right to left.</summary>
        RightToLeft,
        /// <summary>Bottom to top.</summary>
        BottomToTop,
        /// <summary>Top to bottom.</summary>
        TopToBottom,
    }

    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;
    private UiEvent<float>? _onValueChanged;

    /// <summary>The rect stretched from the start to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>The rect placed at the value.</summary>
    public RectTransform? handleRect;

    /// <summary>The direction the value grows in.</summary>
    public Direction direction = Direction.LeftToRight;

    /// <summary>Raised with the new value whenever the value changes (not when it is set to what it already is).</summary>
    public UiEvent<float> onValueChanged
    {
        get
        {
            if (_onValueChanged == null) _onValueChanged = new UiEvent<float>(this);
            else if (!ReferenceEquals(_onValueChanged.Owner, this)) _onValueChanged = _onValueChanged.CopyFor(this);
            return _onValueChanged;
        }
    }

    /// <summary>The smallest value.</summary>
    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, true);
        }
    }

    /// <summary>The largest value.</summary>
    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, true);
        }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    /// <summary>The value, kept between the minimum and the maximum.</summary>
    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float normalizedValue
    {
        get => _maxValue == _minValue ? 0 : Math.Clamp((value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => this.value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without raising the change event.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    private void Set(float input, bool notify)
    {
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = Math.Clamp(float.IsNaN(input) ? lo : input, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var horizontal = direction is Direction.LeftToRight or Direction.RightToLeft;
        var reversed = direction is Direction.RightToLeft or Direction.TopToBottom;
        if (fillRect.Exists())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (horizontal)
            {
                if (reversed) min.X = 1 - n;
                else max.X = n;
            }
            else
            {
                if (reversed) min.Y = 1 - n;
                else max.Y = n;
            }
            fillRect!.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect.Exists())
        {
            var at = reversed ? 1 - n : n;
            handleRect!.anchorMin = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            handleRect.anchorMax = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Follow(eventData);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    private void Follow(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var area = fillRect?.parentRect ?? handleRect?.parentRect ?? Node.GetComponent<RectTransform>();
        if (area == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, out var local)) return;
        var r = area.rect;
        var horizontal = direction is Direction.LeftToRight or Direction.RightToLeft;
        var t = horizontal ? (r.width > 0 ? (local.X - r.xMin) / r.width : 0) : (r.height > 0 ? (local.Y - r.yMin) / r.height : 0);
        if (direction is Direction.RightToLeft or Direction.TopToBottom) t = 1 - t;
        normalizedValue = t;
    }

    /// <inheritdoc />
    protected override void Start() => UpdateVisuals();
}
