using GameHost.Engine.Rendering;

namespace GameHost.Engine.UI.Controls;

/// The sprites a control shows in its states (null keeps the normal sprite).
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}
