/*
 * Plain mutable look settings that ImmediateGui reads as it draws each control, falling back to a
 * preset here when the caller passes no style.
 */
using GameHost.Engine.Mathematics;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.UI.Immediate;

/// How an immediate-mode control looks: font size (0: 14), text colour, background (null: none),
/// alignment of the text, wrapping and padding.
public sealed class GuiStyle
{
    public int FontSize;
    public Color TextColor = Color.White;
    public Color? Background;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap = true;
    /// <summary>
    /// Applied on all four sides and scaled by the overlay matrix when drawn; CalcSize adds it
    /// twice, so 2 widens a label by 4.
    /// </summary>
    public int Padding = 2;

    public GuiStyle() { }

    /// <summary>
    /// Button recolours such a copy under the pointer, leaving the caller's style unchanged; a
    /// field not copied here would revert to its default while hovered.
    /// </summary>
    public GuiStyle(GuiStyle other)
    {
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Background = other.Background;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Padding = other.Padding;
    }

    /// <summary>
    /// Builds a new instance on each read, so changing one result does not affect later controls.
    /// </summary>
    public static GuiStyle Label => new();

    public static GuiStyle Box => new() { Background = new Color(0, 0, 0, 0.6f), Alignment = TextAnchor.UpperCenter };

    public static GuiStyle Button => new() { Background = new Color(0.3f, 0.3f, 0.3f, 0.9f), Alignment = TextAnchor.MiddleCenter, WordWrap = false };

    public static GuiStyle TextField => new() { Background = new Color(0.1f, 0.1f, 0.1f, 0.9f), Alignment = TextAnchor.MiddleLeft, WordWrap = false, Padding = 4 };
}
