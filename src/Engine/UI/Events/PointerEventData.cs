using System.Numerics;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.UI.Events;

/// The pointer's state for the events of one press (screen pixels, y up).
public sealed class PointerEventData : BaseEventData
{
    /// A mouse button: left, right or middle.
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    /// Pointer data of the event system (a script has no need to make one).
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// Which pointer (the mouse: -1).
    public int PointerId { get; set; } = -1;
    /// Where the pointer is, in screen pixels (y up).
    public Vector2 Position { get; set; }
    /// How far the pointer moved since the last frame, in pixels.
    public Vector2 Delta { get; set; }
    /// Where the pointer was pressed, in screen pixels.
    public Vector2 PressPosition { get; set; }
    /// The wheel's turn this frame (y: up is positive).
    public Vector2 ScrollDelta { get; set; }
    /// The button of the event.
    public InputButton Button { get; set; }
    /// Presses in a row on the same object, each within 0.3 seconds of the last.
    public int ClickCount { get; set; }
    /// When the last press was, in unscaled seconds.
    public float ClickTime { get; set; }
    /// Whether letting go now would click (no drag has taken the press).
    public bool EligibleForClick { get; set; }
    /// Whether a drag is under way.
    public bool Dragging { get; set; }
    /// Whether dragging waits until the pointer moved the event system's drag threshold.
    public bool UseDragThreshold { get; set; } = true;

    /// The object the pointer is over (the one that received the enter event).
    public SceneObject? PointerEnter { get; set; }
    /// The object that received the press (or will receive the click).
    public SceneObject? PointerPress { get; set; }
    /// The object under the pointer when it was pressed, whether it handled the press or not.
    public SceneObject? RawPointerPress { get; set; }
    /// The object the previous press went to.
    public SceneObject? LastPress { get; set; }
    /// The object being dragged, or nil.
    public SceneObject? PointerDrag { get; set; }
    /// The graphic under the pointer now.
    public RaycastResult PointerCurrentRaycast { get; set; }
    /// The graphic under the pointer when it was pressed.
    public RaycastResult PointerPressRaycast { get; set; }
    /// The objects that received an enter event and no exit yet.
    public List<SceneObject> Hovered { get; } = new();

    /// The camera of the canvas under the pointer now (nil for an overlay).
    public Camera? EnterEventCamera => PointerCurrentRaycast.EventCamera;
    /// The camera of the canvas pressed on (nil for an overlay).
    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;

    /// Whether the pointer moved this frame.
    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
}
