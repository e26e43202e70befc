namespace GameHost.Engine.UI.Layout;

/// Something that sets rectangles during layout: its own (size fitters) or its children's (groups).
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
