using System.Numerics;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;

namespace GameHost.Engine.UI.Controls;

/// A handle in a track: its position (0 to 1) and size (0 to 1, the visible fraction), set by
/// dragging the handle or pressing the track, optionally in whole steps.
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// Which way a scrollbar's position grows: left to right, right to left, bottom to top or top to bottom.
    public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private ScrollbarDirection _direction;
    /// <summary>
    /// Holds the clamped but unsnapped input; the Value getter applies the steps.
    /// </summary>
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private int _numberOfSteps;
    private readonly UIEvent<float> _onValueChanged = new();
    /// <summary>
    /// Distance from the handle's centre to the point where it was grabbed, kept so the handle does
    /// not jump to centre itself on the pointer.
    /// </summary>
    private Vector2 _offset;

    /// The event of the scrollbar's new position; a script listens to it through <c>UIEventManager.Instance:AddEventListener(scrollbar, fn)</c>.
    public UIEvent<float> OnValueChanged => _onValueChanged;

    /// The handle moved along the track.
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    /// Which way the position grows: left to right, right to left, bottom to top or top to bottom.
    public ScrollbarDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// The position, from 0 to 1 (snapped to <c>NumberOfSteps</c> when set); setting it tells the listeners when it changes.
    public float Value
    {
        get
        {
            var v = Math.Clamp(_value, 0f, 1f);
            // Five positions lie 0.25 apart, so 0.3 becomes Round(1.2) / 4 = 0.25. A count of 1
            // must not get here, as it would divide by zero.
            return _numberOfSteps > 1 ? MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1) : v;
        }
        set => Set(value, true);
    }

    /// The handle's length as a share of the track (0 to 1), the visible share of what is scrolled.
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    /// Zero or one for a continuous value; otherwise the number of positions it snaps to.
    public int NumberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Max(0, value); Set(_value, true); UpdateVisuals(); } }

    /// Sets the position without telling the listeners.
    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        var old = Value;
        // NaN has to be caught separately, since Math.Clamp would pass it through.
        _value = float.IsNaN(input) ? 0 : Math.Clamp(input, 0f, 1f);
        var now = Value;
        // Both sides are snapped values, so small drags within one step neither redraw nor notify.
        if (old == now) return;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(now);
    }

    private void UpdateVisuals()
    {
        if (_handleRect is null) return;
        var movement = Value * (1 - _size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        // Value 0.25 with size 0.2 gives a movement of 0.2, so the handle spans 0.2 to 0.4, or 0.6
        // to 0.8 when reversed. The other axis stays stretched from 0 to 1.
        var lo = Reversed ? 1 - movement - _size : movement;
        var hi = Reversed ? 1 - movement : movement + _size;
        if (Axis == 0) { min.X = lo; max.X = hi; }
        else { min.Y = lo; max.Y = hi; }
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }

    /// Lets a drag start at once, without the drag threshold (the event system calls it).
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// Notes where on the handle a drag begins (the event system calls it).
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || _handleRect is null) return;
        _offset = Vector2.Zero;
        // Uses the press position, because the pointer may have moved since. After a press outside
        // the handle the offset stays zero and the drag centres the handle on the pointer.
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.PressPosition, eventData.PressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.PressPosition, eventData.PressEventCamera, out var local))
            _offset = local - _handleRect.Rect.Center;
    }

    /// Moves the handle with the pointer while it drags (the event system calls it).
    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.Button != PointerEventData.InputButton.Left) return;
        UpdateDrag(eventData.Position, eventData);
    }

    /// A press on the track moves the position one step (or one handle's length) towards the pointer (the event system calls it).
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActiveAndEnabled || !IsInteractable() || _handleRect is null) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, eventData.PressEventCamera)) return;
        // a press on the track moves one page towards the pointer
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var along = Axis == 0 ? local.X : local.Y;
        var step = _numberOfSteps > 1 ? 1f / (_numberOfSteps - 1) : _size;
        // The sign tells which side of the handle was pressed, and a reversed direction flips it:
        // in RightToLeft a press on the left raises the value.
        var up = along > 0 != Reversed;
        Value = Math.Clamp(Value + (up ? step : -step), 0f, 1f);
    }

    private void UpdateDrag(Vector2 screen, PointerEventData eventData)
    {
        if (_handleRect?.Parent is not RectTransform container) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, screen, eventData.PressEventCamera, out var local)) return;
        var rect = container.Rect;
        // Removing SizeDelta leaves the extent given by the anchors alone, which is what _size
        // controls.
        var handleSize = _handleRect.Rect.Size - _handleRect.SizeDelta;
        var corner = local - _offset - rect.Position - handleSize * 0.5f;
        var parentSize = Axis == 0 ? rect.Width : rect.Height;
        // On a track of 200 with size 0.2 the handle can travel 160. Its low edge at 100 gives 100
        // / 160 = 0.625, or 0.375 when reversed. A handle that fills the track has no travel, so
        // the drag is ignored.
        var remaining = parentSize * (1 - _size);
        if (remaining <= 0) return;
        var v = (Axis == 0 ? corner.X : corner.Y) / remaining;
        Value = Math.Clamp(Reversed ? 1 - v : v, 0f, 1f);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
