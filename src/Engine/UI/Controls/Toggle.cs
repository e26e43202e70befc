using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Engine.UI.Controls;

/// An on/off control; in a group, turning one on turns the others off.
public class Toggle : Selectable, IPointerClickHandler
{
    /// How a toggle's check mark appears: at once, or fading.
    public enum ToggleTransition { None, Fade }

    [SerializeField] private bool _isOn;
    [SerializeField] private ToggleGroup? _group;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private ToggleTransition _toggleTransition = ToggleTransition.Fade;
    private readonly UIEvent<bool> _onValueChanged = new();

    /// The event of the toggle's new state; a script listens to it through <c>UIEventManager.Instance:AddEventListener(toggle, fn)</c>.
    public UIEvent<bool> OnValueChanged => _onValueChanged;

    /// The check mark shown while the toggle is on.
    public Graphic? Graphic { get => _graphic; set { _graphic = value; PlayEffect(true); } }

    /// How the check mark appears: at once, or fading.
    public ToggleTransition TransitionEffect { get => _toggleTransition; set => _toggleTransition = value; }

    /// Whether the toggle is on; setting it tells the listeners (and, in a group, turns the others off).
    public bool IsOn { get => _isOn; set => Set(value, true); }

    /// The group in which at most one toggle is on, or nil.
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            // An inactive toggle only remembers the group here; OnEnable registers it later.
            if (_group is not null && IsActiveAndEnabled)
            {
                _group.RegisterToggle(this);
                if (_isOn) _group.NotifyToggleOn(this);
            }
            PlayEffect(true);
        }
    }

    /// Sets the state without telling the listeners.
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// Turns the toggle over on a left click, when it is active and interactable (the event system calls it).
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        var was = _isOn;
        // Stored before the group is asked, because AnyTogglesOn reads this field and the toggles
        // being switched off must already find this one on.
        _isOn = value;
        if (_group is { IsActiveAndEnabled: true } && IsActiveAndEnabled)
        {
            // Switching off the only lit toggle of a group that forbids it comes here with _isOn
            // false and is put back to true. It then equals was, so no event is raised.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(_toggleTransition == ToggleTransition.None);
        if (notify && _isOn != was) _onValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (_graphic is not { IsAlive: true } g) return;
        // A toggle that is not awake yet takes its alpha at once, without the 0.1 fade.
        g.CrossFadeAlpha(_isOn ? 1f : 0f, instant || !Awoken ? 0f : 0.1f, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            if (_isOn && _group.IsActiveAndEnabled) _group.NotifyToggleOn(this, false);
        }
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }
}
