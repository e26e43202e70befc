namespace GameHost.Engine.UI.Immediate;

/// Something that draws in the immediate-mode overlay: its OnGUI runs once per frame, after the
/// canvases are drawn, and calls <see cref="DebugGui"/>.
public interface IGuiDrawer
{
    void OnGUI();
}
