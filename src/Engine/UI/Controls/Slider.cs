using System.Numerics;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;

namespace GameHost.Engine.UI.Controls;

/// A value between a minimum and a maximum, shown by a fill and a handle and set by pressing or
/// dragging along the slider.
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// Which way a slider's value grows: left to right, right to left, bottom to top or top to bottom.
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private SliderDirection _direction;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;
    private readonly UIEvent<float> _onValueChanged = new();
    /// <summary>
    /// Where inside the handle the press landed, in the handle's local coordinates; zero for a
    /// press elsewhere. It holds for the whole drag.
    /// </summary>
    private Vector2 _offset;

    /// The event of the slider's new value; a script listens to it through <c>UIEventManager.Instance:AddEventListener(slider, fn)</c>.
    public UIEvent<float> OnValueChanged => _onValueChanged;

    /// The element stretched from the start to the value.
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    /// The handle placed at the value.
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    /// Which way the value grows: left to right, right to left, bottom to top or top to bottom.
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// The value at the start of the slider.
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    /// The value at the end of the slider.
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }
    /// Whether the value is rounded to whole numbers.
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    /// The value, from <c>MinValue</c> to <c>MaxValue</c>; setting it tells the listeners when it changes.
    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// The value as a fraction from the minimum to the maximum.
    public float NormalizedValue
    {
        // Equal limits give 0 instead of a division by zero. Swapped limits still work: minimum
        // 10, maximum 0 and value 2.5 give -7.5 / -10 = 0.75.
        get => _maxValue == _minValue ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// Sets the value without telling the listeners.
    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float ClampValue(float input)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are put in order
        // first. NaN would pass through the clamp and is replaced by the lower one.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        // while a template is still being built the limits may come after the value: keep it as given
        if (!Awoken)
        {
            _value = input;
            return;
        }
        var v = ClampValue(input);
        // Assigning the current value ends here, so listeners hear about real changes only.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (_fillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A reversed fill grows from the far end: at n = 0.25 it spans 0.75 to 1, not 0 to
            // 0.25.
            if (Reversed) Set(ref min, axis, 1 - n);
            else Set(ref max, axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the axis, so the handle moves without
            // stretching, while across it they span the parent.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    /// Moves the value to where a left press lands, when active and interactable (the event system calls it).
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.Button != PointerEventData.InputButton.Left) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        // Remembering the grabbed point keeps the handle from jumping under the pointer when the
        // press lands off its centre.
        if (_handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, eventData.PressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var local))
            _offset = local;
        UpdateDrag(eventData);
    }

    /// Moves the value with the pointer while it drags (the event system calls it).
    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.Button != PointerEventData.InputButton.Left) return;
        UpdateDrag(eventData);
    }

    /// Lets a drag start at once, without the drag threshold (the event system calls it).
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData)
    {
        var area = (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform;
        if (area is null) return;
        var rect = area.Rect;
        var size = Axis == 0 ? rect.Width : rect.Height;
        if (size <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, eventData.PressEventCamera, out var local)) return;
        // Subtracting the rectangle's position makes the area's low corner zero. With no offset,
        // width 200, position -100 and a local x of 50 give 150 / 200 = 0.75, or 0.25 when
        // reversed.
        local -= rect.Position + _offset;
        var n = Math.Clamp((Axis == 0 ? local.X : local.Y) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - n : n;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Written straight to the field, so clamping a value stored before waking raises no event.
        _value = ClampValue(_value);
        UpdateVisuals();
    }
}
