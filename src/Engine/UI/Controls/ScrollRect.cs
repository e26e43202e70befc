using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;

namespace GameHost.Engine.UI.Controls;

/// Lets its content be dragged and wheeled inside a viewport, with elastic or clamped edges,
/// inertia, and scrollbars that follow and drive the position.
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// How a scroll view's content behaves at its edges: free, springing back (elastic), or stopped (clamped).
    public enum MovementType { Unrestricted, Elastic, Clamped }

    [SerializeField] private RectTransform? _content;
    [SerializeField] private RectTransform? _viewport;
    [SerializeField] private Scrollbar? _horizontalScrollbar;
    [SerializeField] private Scrollbar? _verticalScrollbar;
    private readonly UIEvent<Vector2> _onValueChanged = new();
    /// <summary>
    /// Kept in a field so that AddListener and RemoveListener receive the same delegate; a new
    /// lambda at each call would not equal the one added.
    /// </summary>
    private readonly Action<float> _setHorizontal;
    private readonly Action<float> _setVertical;
    /// <summary>
    /// Pointer position in the viewport's space when the drag began. Together with _contentStart it
    /// lets OnDrag compute an absolute position instead of summing small steps.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// In anchored units per second, measured from the content's movement during a drag and spent
    /// by LateUpdate after release.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    private Rect _viewBounds;
    private Rect _contentBounds;
    /// <summary>
    /// The position at the end of the previous LateUpdate, used both to detect a change and to
    /// measure the drag velocity.
    /// </summary>
    private Vector2 _prevPosition;
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    /// <summary>
    /// False until the first LateUpdate with content, which sets the scrollbars but raises no event
    /// because there is nothing to compare with.
    /// </summary>
    private bool _hasPrev;

    public ScrollRect()
    {
        _setHorizontal = v => SetNormalizedPosition(v, 0);
        _setVertical = v => SetNormalizedPosition(v, 1);
    }

    /// Whether the content scrolls sideways.
    public bool Horizontal = true;
    /// Whether the content scrolls up and down.
    public bool Vertical = true;
    /// How the content behaves at its edges: free, springing back, or stopped.
    public MovementType Movement = MovementType.Elastic;
    /// Seconds the content takes to spring back in elastic movement.
    public float Elasticity = 0.1f;
    /// Whether the content goes on moving after a drag, slowing down.
    public bool Inertia = true;
    /// Fraction of the speed kept after one second.
    public float DecelerationRate = 0.135f;
    /// Pixels moved per wheel step.
    public float ScrollSensitivity = 1f;

    /// The event of the new scroll position (a <c>Vector2</c> from 0 to 1); a script listens to it through <c>UIEventManager.Instance:AddEventListener(scrollRect, fn)</c>.
    public UIEvent<Vector2> OnValueChanged => _onValueChanged;

    /// The element that scrolls.
    public RectTransform? Content { get => _content; set => _content = value; }

    /// The visible area; the scroll view's own rectangle when not set.
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }

    /// The scrollbar that follows and drives the sideways position, or nil.
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        // The old bar is detached first, so assigning the same bar again leaves one subscription.
        // While this component is disabled no listener is added, since OnEnable does that.
        set { _horizontalScrollbar?.OnValueChanged.RemoveListener(_setHorizontal); _horizontalScrollbar = value; if (IsActiveAndEnabled) value?.OnValueChanged.AddListener(_setHorizontal); }
    }

    /// The scrollbar that follows and drives the up-and-down position, or nil.
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set { _verticalScrollbar?.OnValueChanged.RemoveListener(_setVertical); _verticalScrollbar = value; if (IsActiveAndEnabled) value?.OnValueChanged.AddListener(_setVertical); }
    }

    /// The content's speed, in canvas units a second.
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    private RectTransform ViewRect => _viewport ?? SceneObject.RectTransform!;

    /// The scroll position from 0 to 1 along x (left to right) and y (bottom to top).
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// 0 shows the content's left edge, 1 its right edge.
    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // With nothing to scroll the divisor below would be zero or tiny, so the answer is
            // forced to 0 or 1. Narrow content also ends here, because UpdateBounds has widened it
            // to the view.
            if (_contentBounds.Width <= _viewBounds.Width || _contentBounds.Width - _viewBounds.Width < 1e-4f)
                return _viewBounds.XMin > _contentBounds.XMin ? 1 : 0;
            // For a view from 0 to 100 and content from -50 to 250 this is 50 / 200 = 0.25.
            // Content pulled past an edge gives a value below 0 or above 1.
            return (_viewBounds.XMin - _contentBounds.XMin) / (_contentBounds.Width - _viewBounds.Width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    /// 0 shows the content's bottom edge, 1 its top edge.
    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.Height <= _viewBounds.Height || _contentBounds.Height - _viewBounds.Height < 1e-4f)
                return _viewBounds.YMin > _contentBounds.YMin ? 1 : 0;
            // For a view from 0 to 100 and content from -200 to 100 this is 200 / 200 = 1, the
            // content's top edge meeting the view's.
            return (_viewBounds.YMin - _contentBounds.YMin) / (_contentBounds.Height - _viewBounds.Height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// Stops the content's inertia at once.
    public void StopMovement() => _velocity = Vector2.Zero;

    /// Stops the content when a left press may start a drag (the event system calls it).
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A press halts coasting content even if no drag follows.
        if (eventData.Button == PointerEventData.InputButton.Left) _velocity = Vector2.Zero;
    }

    /// Starts dragging the content with the left button (the event system calls it).
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || _content is null) return;
        UpdateBounds();
        // If the pointer cannot be mapped into the viewport, the method returns before _dragging
        // is set.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStart)) return;
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    /// Moves the content with the pointer, springing at the edges when elastic (the event system calls it).
    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || _content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        // The move is measured from the present position, because _contentBounds describes the
        // content there and not at _contentStart.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // The position now sits on the edge, and this lets it pass by less than the pointer
            // did. Pulled 100 too far right in a view 100 wide, offset.X is -100 and RubberDelta
            // about -35.5, so the content ends 35.5 past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    /// Ends the drag; inertia carries the content on (the event system calls it).
    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left) _dragging = false;
    }

    /// Moves the content by the wheel's steps times <c>ScrollSensitivity</c> (the event system calls it).
    public void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || _content is null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // the wheel's up is positive; scrolling up moves the content down
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // With one free axis the stronger wheel component drives it, so a sideways wheel still
            // scrolls a vertical list: (3, -1) becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content is not corrected here; it may pass the edge and LateUpdate springs it
        // back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected internal override void LateUpdate()
    {
        if (_content is null) return;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A held pointer owns the position, so springing and inertia wait for release. A zero dt,
        // as when time stands still, is skipped too.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var speed = axis == 0 ? _velocity.X : _velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                if (Movement == MovementType.Elastic && off != 0)
                {
                    // The target is the edge itself, since off is the distance back to it. The
                    // spring starts from the present speed, so a fling past the edge runs on
                    // smoothly before it returns.
                    pos = SmoothDamp(pos, pos + off, ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 is 135 after one second, however many frames that took.
                    // Below 1 it is cut to zero, as the decay alone would only approach it.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    pos += speed * dt;
                }
                else
                {
                    speed = 0;
                }
                if (axis == 0) { position.X = pos; _velocity.X = speed; }
                else { position.Y = pos; _velocity.Y = speed; }
            }
            // The bounds still describe the content before this frame's move, so the whole move is
            // passed as the delta.
            if (Movement == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            // Blends in the newest speed instead of taking it outright, which evens out jittery
            // pointer movement. At dt 0.02 the weight is 0.2; from 0.1 upwards the new speed
            // replaces the old one.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Measured again after the move, so that the comparison and the scrollbars see the new
        // place. Comparing the bounds as well catches a resized view or content that did not move.
        UpdateBounds();
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            if (_hasPrev) _onValueChanged.Invoke(NormalizedPosition);
            _prevPosition = _content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _hasPrev = true;
        }
    }

    private void UpdateScrollbars()
    {
        if (_horizontalScrollbar is not null)
        {
            // The handle shows the visible fraction and shrinks while the content is pulled past
            // an edge. A view of 100 over content of 400 gives 0.25; with 20 of the view uncovered
            // it is 80 / 400 = 0.2.
            _horizontalScrollbar.Size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - Hidden(_contentBounds.XMin, _contentBounds.XMax, _viewBounds.XMin, _viewBounds.XMax)) / _contentBounds.Width, 0, 1) : 1;
            _horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_verticalScrollbar is not null)
        {
            _verticalScrollbar.Size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - Hidden(_contentBounds.YMin, _contentBounds.YMax, _viewBounds.YMin, _viewBounds.YMax)) / _contentBounds.Height, 0, 1) : 1;
            _verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>
    /// Length of the view left uncovered by the content at both ends: content from 10 to 210 in a
    /// view from 0 to 100 gives 10.
    /// </summary>
    private static float Hidden(float cMin, float cMax, float vMin, float vMax) =>
        MathF.Max(0, cMin - vMin) + MathF.Max(0, vMax - cMax);

    /// <summary>
    /// Moves the content along one axis (0 is X, 1 is Y) until the given fraction of its hidden
    /// length lies before the view's minimum edge. The value is not clamped, and OnValueChanged
    /// follows from the next LateUpdate, not from here.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null) return;
        UpdateBounds();
        var hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        // With the view starting at 0, a hidden length of 200 and a value of 0.25, the content's
        // minimum edge must lie at -50.
        var contentMin = (axis == 0 ? _viewBounds.XMin : _viewBounds.YMin) - value * hidden;
        var delta = contentMin - (axis == 0 ? _contentBounds.XMin : _contentBounds.YMin);
        if (MathF.Abs(delta) <= 0.01f) return;
        var p = _content.AnchoredPosition;
        if (axis == 0) p.X += delta;
        else p.Y += delta;
        _content.AnchoredPosition = p;
        // Left-over speed would carry the content away from the position just set.
        if (axis == 0) _velocity.X = 0;
        else _velocity.Y = 0;
        UpdateBounds();
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null) return;
        // A locked axis keeps its present coordinate, whatever the caller worked out for it.
        if (!Horizontal) position.X = _content.AnchoredPosition.X;
        if (!Vertical) position.Y = _content.AnchoredPosition.Y;
        if (position != _content.AnchoredPosition) _content.AnchoredPosition = position;
    }

    /// <summary>
    /// Returns the correction that makes the content cover the view again after a move by delta, or
    /// zero on an axis that is locked or already covered. It relies on bounds from a preceding
    /// UpdateBounds.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Position + delta;
        var max = min + _contentBounds.Size;
        if (Horizontal)
        {
            // Content from 10 to 210 in a view from 0 to 100 leaves a gap on the left and gives
            // -10. Since the bounds are at least as wide as the view, both ends cannot show a gap
            // at once.
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (_content is null)
        {
            _contentBounds = default;
            return;
        }
        Matrix4x4.Invert(view.LocalToWorldMatrix, out var toView);
        // System.Numerics transforms row vectors, so the content's matrix comes first: content
        // space to world, then world to view space.
        var m = _content.LocalToWorldMatrix * toView;
        var r = _content.Rect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        // Taking minimum and maximum keeps the rectangle ordered when a negative scale swaps the
        // corners.
        var bounds = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        // content smaller than the view grows around its pivot, so it rests against the right edge
        var pivot = _content.Pivot;
        if (bounds.Width < _viewBounds.Width)
        {
            // The pivot shares out the extra length. Content 60 wide in a view of 100 gains 40:
            // all of it on the right for pivot 0, all on the left for pivot 1, and 20 on each side
            // for 0.5.
            var extra = _viewBounds.Width - bounds.Width;
            bounds = new Rect(bounds.X - extra * pivot.X, bounds.Y, _viewBounds.Width, bounds.Height);
        }
        if (bounds.Height < _viewBounds.Height)
        {
            var extra = _viewBounds.Height - bounds.Height;
            bounds = new Rect(bounds.X, bounds.Y - extra * pivot.Y, bounds.Width, _viewBounds.Height);
        }
        _contentBounds = bounds;
    }

    /// <summary>
    /// Turns the distance pulled past an edge into a smaller one with the same sign. The result
    /// grows ever more slowly and stays below viewSize, however far the pointer goes.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Advances a critically damped spring by one frame, updating velocity for the next call; exp
    /// approximates e to the power -x. From 50 at rest towards 0, with smoothTime 0.1 and dt 0.02,
    /// omega is 20, temp is 20, and the result is about 46.9.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // A lower limit keeps the division below defined when Elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True when the step has crossed the target, whichever side it came from; it then stops
        // exactly there instead of swinging back.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    protected internal override void OnEnable()
    {
        _horizontalScrollbar?.OnValueChanged.AddListener(_setHorizontal);
        _verticalScrollbar?.OnValueChanged.AddListener(_setVertical);
    }

    protected internal override void OnDisable()
    {
        _horizontalScrollbar?.OnValueChanged.RemoveListener(_setHorizontal);
        _verticalScrollbar?.OnValueChanged.RemoveListener(_setVertical);
        // Without this reset, enabling the component again would resume the old drag or coast.
        _dragging = false;
        _velocity = Vector2.Zero;
    }
}
