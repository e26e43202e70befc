using System.Numerics;
using GameHost.Engine.Platform;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Passes;

namespace GameHost.Engine.UI.Events;

/// Turns the mouse into interface events every frame: it raycasts the canvases' graphics under
/// Input.MousePosition (screen pixels, y up) and sends pointer enter and exit, down, up and click
/// (left button), begin drag, drag, end drag and drop, scroll, and keeps the selected object. A
/// press on no graphic reaches the collider under the pointer as "OnMouseDown".
public sealed class EventSystem : Behaviour
{
    private readonly List<RaycastResult> _results = new();
    private PointerEventData? _pointer;
    private BaseEventData? _baseData;
    private Vector2 _lastPosition;
    /// <summary>
    /// False until the first Process, so that the first delta is zero and not a leap from the
    /// origin.
    /// </summary>
    private bool _hasLastPosition;
    private bool _selecting;

    /// The running engine's enabled event system (the last one enabled).
    public static EventSystem? Current => EngineState.Current.EventSystem;

    /// How far, in pixels, a press must move before it becomes a drag.
    public int PixelDragThreshold = 10;

    public SceneObject? CurrentSelectedGameObject { get; private set; }

    /// The pointer's data (created on first use).
    public PointerEventData Pointer => _pointer ??= new PointerEventData(this) { PointerId = -1 };

    /// Selects an object, telling the old one it was deselected and the new one it was selected.
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? data = null)
    {
        // A select or deselect handler that calls back into this method is ignored, not queued;
        // otherwise two changes would interleave.
        if (_selecting || ReferenceEquals(selected, CurrentSelectedGameObject)) return;
        _selecting = true;
        try
        {
            data ??= BaseData();
            // The old object hears of it while it is still the current selection; the new one is
            // already current when its handler runs.
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            CurrentSelectedGameObject = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// Whether the pointer is over a graphic of a canvas.
    public bool IsPointerOverGameObject() => _pointer?.PointerEnter is { IsAlive: true };

    /// The graphics under the pointer position of <paramref name="data"/>, topmost first.
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        var ui = UISystem.For(Engine ?? GameEngine.Require());
        ui.Refresh();
        ui.Raycast(data.Position, results);
    }

    protected internal override void OnEnable()
    {
        if (Engine is { } engine) engine.State.EventSystem = this;
    }

    protected internal override void OnDisable()
    {
        if (Engine is { } engine && ReferenceEquals(engine.State.EventSystem, this)) engine.State.EventSystem = null;
        if (_pointer is not null) SendExits(_pointer);
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(Engine?.State.EventSystem, this)) return;
        Process();
    }

    /// One step of pointer processing (the frame calls it from Update).
    public void Process()
    {
        if (CurrentSelectedGameObject is { IsAlive: false }) CurrentSelectedGameObject = null;
        if (CurrentSelectedGameObject is not null)
            ExecuteEvents.Execute(CurrentSelectedGameObject, BaseData(), ExecuteEvents.UpdateSelectedHandler);

        var p = Pointer;
        p.Button = PointerEventData.InputButton.Left;
        var input = (Engine?.State ?? EngineState.Current).Input;
        p.ScrollDelta = input.MouseScrollDelta;

        // Each press and release of the frame where it happened: a tap shorter than a frame is
        // a click, and a drop lands where the button was let go, wherever the pointer is now.
        var edges = input.ButtonEdges;
        for (var i = 0; i < edges.Count; i++)
        {
            var edge = edges[i];
            if (edge.Button != 0) continue;
            var (at, hitAt) = PointAt(p, edge.Position);
            if (!edge.Pressed)
            {
                Release(p, at);
                continue;
            }
            Press(p, at, hitAt);
            // a press the interface did not take goes to the collider the cameras show there
            if (at is null) Physics.ColliderPicking.Pick(edge.Position)?.SceneObject.SendMessage("OnMouseDown");
        }

        var (over, _) = PointAt(p, new Vector2(input.MousePosition.X, input.MousePosition.Y));
        HandleEnterExit(p, over);
        if (input.GetMouseButton(0)) ProcessDrag(p);

        if (p.ScrollDelta.LengthSquared() > 0)
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.ExecuteHierarchy(handler, p, ExecuteEvents.ScrollHandler);
        }
    }

    /// Moves the pointer to <paramref name="position"/> and answers the topmost graphic there.
    private (SceneObject? Over, RaycastResult Hit) PointAt(PointerEventData p, Vector2 position)
    {
        p.Delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;
        p.Position = position;
        p.Reset();
        RaycastAll(p, _results);
        var hit = _results.Count > 0 ? _results[0] : default;
        p.PointerCurrentRaycast = hit;
        return (hit.GameObject, hit);
    }

    private BaseEventData BaseData()
    {
        // One instance serves all selection events, with its used mark cleared each time, so a
        // handler should not keep it for later.
        _baseData ??= new BaseEventData(this);
        _baseData.Reset();
        return _baseData;
    }

    private void Press(PointerEventData p, SceneObject? over, RaycastResult hit)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;

        var selectTarget = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectTarget, CurrentSelectedGameObject)) SetSelectedGameObject(null, p);

        var press = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.PointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = (Engine?.State ?? EngineState.Current).Time.UnscaledTime;
        if (press is not null && ReferenceEquals(press, p.LastPress) && now - p.ClickTime < 0.3f) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = press;
        p.RawPointerPress = over;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void Release(PointerEventData p, SceneObject? over)
    {
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the nearest click handler under the pointer to be the pressed object
        // itself. If a child took the press and only its parent handles clicks, none is sent. A
        // drop is considered only when there was no click.
        if (p.PointerPress is not null && ReferenceEquals(p.PointerPress, clickHandler) && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClickHandler);
        else if (p.PointerDrag is not null && p.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.DropHandler);
        p.EligibleForClick = false;
        if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
        // Saved before PointerPress is cleared, since the next Press compares against it to count
        // clicks.
        p.LastPress = p.PointerPress;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.Dragging = false;
        p.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData p)
    {
        if (p.PointerDrag is not { IsAlive: true } || !p.IsPointerMoving()) return;
        if (!p.Dragging)
        {
            var threshold = (float)PixelDragThreshold;
            // Squared lengths avoid a root. With a threshold of 10, a move of (6, 8) gives 100,
            // which is not below 100, so the drag begins.
            if (p.UseDragThreshold && (p.Position - p.PressPosition).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDragHandler);
            p.Dragging = true;
        }
        // When the drag belongs to a different object than the press, the pressed one gets its
        // pointer up now and loses its click; clearing PointerPress keeps Release from sending a
        // second up.
        if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, p.PointerDrag))
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.DragHandler);
    }

    private void HandleEnterExit(PointerEventData p, SceneObject? target)
    {
        if (p.PointerEnter is { IsAlive: false }) p.PointerEnter = null;
        // With no target, everything hovered is exited. With no previous object, perhaps because
        // it was destroyed, leftover hovered ancestors are exited before the new chain is entered.
        if (target is null || p.PointerEnter is null)
        {
            SendExits(p);
            if (target is null) return;
        }
        if (ReferenceEquals(p.PointerEnter, target)) return;
        // Objects above the common ancestor stay hovered and hear nothing: moving between two
        // siblings sends an exit to one and an enter to the other, but none to their parent.
        var common = CommonRoot(p.PointerEnter, target);
        if (p.PointerEnter is not null)
        {
            for (var t = p.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerExitHandler);
                p.Hovered.Remove(t.SceneObject);
            }
        }
        p.PointerEnter = target;
        for (var t = target.Transform; t is not null && !ReferenceEquals(t.SceneObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerEnterHandler);
            p.Hovered.Add(t.SceneObject);
        }
    }

    private static void SendExits(PointerEventData p)
    {
        // Latest entered first; destroyed objects are skipped but still leave the list.
        for (var i = p.Hovered.Count - 1; i >= 0; i--)
            if (p.Hovered[i].IsAlive) ExecuteEvents.Execute(p.Hovered[i], p, ExecuteEvents.PointerExitHandler);
        p.Hovered.Clear();
        p.PointerEnter = null;
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        // Climbing from a, the first transform also found in b's chain is the nearest shared one,
        // which may be a or b itself. Separate trees give null, so both chains are walked to their
        // roots.
        for (var x = a.Transform; x is not null; x = x.Parent)
            for (var y = b.Transform; y is not null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x.SceneObject;
        return null;
    }
}
