namespace GameHost.Engine.UI.Immediate;

/// A component that draws in the immediate-mode overlay while it is enabled.
public abstract class GuiBehaviour : Behaviour, IGuiDrawer
{
    public abstract void OnGUI();

    protected internal override void OnEnable() => Engine!.Overlay.Register(this);

    protected internal override void OnDisable() => Engine?.Overlay.Unregister(this);
}
