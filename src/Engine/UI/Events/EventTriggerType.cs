namespace GameHost.Engine.UI.Events;

/// The kinds of interface event an <see cref="EventTrigger"/> entry answers.
public enum EventTriggerType
{
    /// The pointer moves onto the object.
    PointerEnter = 0,
    /// The pointer leaves the object.
    PointerExit = 1,
    /// A button goes down over the object.
    PointerDown = 2,
    /// The button that went down over the object is let go.
    PointerUp = 3,
    /// A press and release on the object, without a drag between.
    PointerClick = 4,
    /// The pointer moves while dragging from the object (each step).
    Drag = 5,
    /// A drag ends over the object.
    Drop = 6,
    /// The wheel turns over the object.
    Scroll = 7,
    /// Every frame while the object is selected.
    UpdateSelected = 8,
    /// The object becomes the selected one.
    Select = 9,
    /// The object stops being the selected one.
    Deselect = 10,
    /// Keyboard navigation (never sent here: there is none).
    Move = 11,
    /// A press that may start a drag from the object.
    InitializePotentialDrag = 12,
    /// A drag from the object starts (the pointer moved past the threshold).
    BeginDrag = 13,
    /// A drag from the object ends.
    EndDrag = 14,
    /// The submit key of keyboard navigation (never sent here).
    Submit = 15,
    /// The cancel key of keyboard navigation (never sent here).
    Cancel = 16,
}
