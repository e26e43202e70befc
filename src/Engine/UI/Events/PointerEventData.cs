using System.Numerics;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.UI.Events;

/// The pointer's state for the events of one press (screen pixels, y up).
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; } = -1;
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    /// Whether dragging waits until the pointer moved the event system's drag threshold.
    public bool UseDragThreshold { get; set; } = true;

    /// The object the pointer is over (the one that received the enter event).
    public SceneObject? PointerEnter { get; set; }
    /// The object that received the press (or will receive the click).
    public SceneObject? PointerPress { get; set; }
    /// The object under the pointer when it was pressed, whether it handled the press or not.
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? LastPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// The objects that received an enter event and no exit yet.
    public List<SceneObject> Hovered { get; } = new();

    public Camera? EnterEventCamera => PointerCurrentRaycast.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
}
