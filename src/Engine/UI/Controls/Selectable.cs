using GameHost.Engine.Mathematics;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Engine.UI.Controls;

/// Base of controls: interactable or not (also through canvas groups above), and a transition of
/// its target graphic between the normal, highlighted, pressed, selected and disabled states.
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    /// How a control's target graphic shows its state: not at all, by a colour tint, or by swapping sprites.
    public enum Transition { None, ColorTint, SpriteSwap }

    /// The state a control shows: normal, highlighted (pointer over it), pressed, selected or disabled.
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [SerializeField] private bool _interactable = true;
    [SerializeField] private Transition _transition = Transition.ColorTint;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    [SerializeField] private SpriteState _spriteState;
    private bool _hovered;
    private bool _pressed;
    private bool _selected;
    /// <summary>
    /// Result of IsInteractable at the last check, kept so that LateUpdate reacts only to a change.
    /// </summary>
    private bool _lastInteractable = true;

    /// Whether the control can be used; off, it shows its disabled look and gives up the selection.
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && Engine?.State.EventSystem is { } es && ReferenceEquals(es.CurrentSelectedGameObject, SceneObject)) es.SetSelectedGameObject(null);
            UpdateState(false);
        }
    }

    /// How the target graphic shows the control's state: not at all, by a colour tint (<c>Colors</c>) or by swapping sprites (<c>SpriteState</c>).
    public Transition TransitionKind { get => _transition; set { _transition = value; UpdateState(true); } }

    /// The graphic the transition changes; by default the graphic on the control's own object.
    public Graphic? TargetGraphic { get => _targetGraphic; set { _targetGraphic = value; UpdateState(true); } }

    /// The tints of the target graphic in the control's states (copy one control's to another, or set it in a template).
    public ColorBlock Colors { get => _colors; set { _colors = value; UpdateState(true); } }

    /// The sprites the target image shows in the control's states when the transition swaps sprites.
    public SpriteState SpriteState { get => _spriteState; set { _spriteState = value; UpdateState(true); } }

    /// The image of the target graphic, if it is one.
    public Image? Image => _targetGraphic as Image;

    /// The state the control shows now: disabled, pressed, selected, highlighted or normal, in that precedence.
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// Whether the control can be used: interactable itself and allowed by the canvas groups above.
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// Makes this control the event system's selected object.
    public void Select()
    {
        if (Engine?.State.EventSystem is { } es && IsInteractable()) es.SetSelectedGameObject(SceneObject);
    }

    /// Shows the pressed state and selects the control on a left press (the event system calls it).
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && Engine?.State.EventSystem is { } es) es.SetSelectedGameObject(SceneObject, eventData);
        _pressed = true;
        UpdateState(false);
    }

    /// Ends the pressed state when the left button is let go (the event system calls it).
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        _pressed = false;
        UpdateState(false);
    }

    /// Shows the highlighted state while the pointer is over the control (the event system calls it).
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        UpdateState(false);
    }

    /// Ends the highlighted state when the pointer leaves (the event system calls it).
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        UpdateState(false);
    }

    /// Shows the selected state (the event system calls it when the control becomes the selected object).
    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        UpdateState(false);
    }

    /// Ends the selected state (the event system calls it when another object is selected).
    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        UpdateState(false);
    }

    protected internal override void Awake()
    {
        // A graphic that was already assigned is kept; the lookup only fills an empty field.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        // Records the present answer so that the next LateUpdate does not mistake it for a change,
        // then shows the state without a fade.
        _lastInteractable = IsInteractable();
        UpdateState(true);
    }

    protected internal override void OnDisable()
    {
        // Cleared here because the matching exit, release or deselect event may not reach a
        // disabled control, which would then come back looking hovered or pressed.
        _hovered = _pressed = _selected = false;
        // Puts the graphic back to an untinted look, so that it does not keep the colour of its
        // last state.
        if (_targetGraphic is { IsAlive: true } g) g.TintColor = Color.White;
        if (_targetGraphic is Image img && _transition == Transition.SpriteSwap) img.OverrideSprite = null;
    }

    protected internal override void LateUpdate()
    {
        // Checked each frame because a canvas group above can change the answer without any call
        // to this control.
        var now = IsInteractable();
        if (now == _lastInteractable) return;
        _lastInteractable = now;
        UpdateState(true);
    }

    /// <summary>
    /// Applies the current state to the graphic; with instant set, a tint takes no fade time.
    /// Transition.None, a missing graphic or, for SpriteSwap, one that is not an Image matches no
    /// case and changes nothing.
    /// </summary>
    protected void UpdateState(bool instant)
    {
        // Property setters may run before Awake. They then only store their value, and OnEnable
        // applies it later.
        if (!IsAlive || !Awoken) return;
        var state = CurrentSelectionState;
        switch (_transition)
        {
            case Transition.ColorTint when _targetGraphic is { IsAlive: true } g:
                var c = state switch
                {
                    SelectionState.Highlighted => _colors.HighlightedColor,
                    SelectionState.Pressed => _colors.PressedColor,
                    SelectionState.Selected => _colors.SelectedColor,
                    SelectionState.Disabled => _colors.DisabledColor,
                    _ => _colors.NormalColor,
                };
                var m = _colors.ColorMultiplier;
                // The multiplier scales alpha along with the colour channels: 0.5 with a
                // multiplier of 2 becomes 1.
                g.CrossFadeColor(new Color(c.R * m, c.G * m, c.B * m, c.A * m), instant ? 0f : _colors.FadeDuration, true, true);
                break;
            case Transition.SpriteSwap when _targetGraphic is Image img:
                // Normal gives null, which removes the override left by an earlier state.
                img.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => _spriteState.HighlightedSprite,
                    SelectionState.Pressed => _spriteState.PressedSprite,
                    SelectionState.Selected => _spriteState.SelectedSprite,
                    SelectionState.Disabled => _spriteState.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }
}
