using GameHost.Engine.UI.Events;

namespace GameHost.Engine.UI.Controls;

/// A control that calls its listeners when clicked.
public class Button : Selectable, IPointerClickHandler
{
    private readonly UIEvent _onClick = new();

    /// The button's click event; a script listens to it through <c>UIEventManager.Instance:AddEventListener(button, fn)</c>.
    public UIEvent OnClick => _onClick;

    /// Clicks the button on a left click, when it is active and interactable (the event system calls it).
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Press();
    }

    /// Clicks the button from code, when it is active and interactable.
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }
}
