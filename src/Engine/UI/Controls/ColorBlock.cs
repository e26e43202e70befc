/*
 * Holds a control's per-state tints, multiplier and fade time as a mutable value type, so
 * assigning it copies the whole set and editing a copy leaves the source unchanged.
 */
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.UI.Controls;

/// The tints of a control's states.
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Runs only through new(); default(ColorBlock) and fresh array elements skip it and hold all
    /// zeros, multiplier and alphas included.
    /// </summary>
    public ColorBlock()
    {
        NormalColor = Color.White;
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f);
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f);
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1f);
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f);
        ColorMultiplier = 1f;
        FadeDuration = 0.1f;
    }

    public static ColorBlock DefaultColorBlock => new();
}
