using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.UI.Immediate;

/// The immediate-mode overlay for debug tools and simple entry screens. Drawers registered here
/// (or <see cref="GuiBehaviour"/> components) get their OnGUI called once per frame after the
/// canvases; inside it they draw labels, boxes, buttons and text fields. Rectangles are in screen
/// pixels with y growing DOWN from the top-left corner, as is usual for such overlays; the
/// <see cref="Matrix"/> scales and moves them (for example to scale from the top-left corner).
/// Each engine keeps an overlay of its own; these calls go to the running engine's.
public static class DebugGui
{
    private static ImmediateGui? Overlay => GameEngine.Current?.Overlay;

    /// Applied to every rectangle (in the y-down overlay space).
    public static Matrix3x2 Matrix
    {
        get => Overlay?.Matrix ?? Matrix3x2.Identity;
        set { if (Overlay is { } o) o.Matrix = value; }
    }

    /// Multiplies the colours of what is drawn.
    public static Color Color
    {
        get => Overlay?.Color ?? Color.White;
        set { if (Overlay is { } o) o.Color = value; }
    }

    /// Whether a drawer is running now (controls draw nothing outside the pass).
    public static bool InPass => Overlay?.InPass ?? false;

    /// The control that has the keyboard (0 for none).
    public static int KeyboardControl
    {
        get => Overlay?.KeyboardControl ?? 0;
        set { if (Overlay is { } o) o.KeyboardControl = value; }
    }

    public static void Register(IGuiDrawer drawer) => GameEngine.Require().Overlay.Register(drawer);

    public static void Unregister(IGuiDrawer drawer) => Overlay?.Unregister(drawer);

    public static void Label(Rect position, string? text, GuiStyle? style = null) => Overlay?.Label(position, text, style);

    public static void Box(Rect position, string? text, GuiStyle? style = null) => Overlay?.Box(position, text, style);

    /// Draws a button; answers true in the frame a press that began on it is released over it.
    public static bool Button(Rect position, string? text, GuiStyle? style = null) => Overlay?.Button(position, text, style) ?? false;

    /// Draws a text entry; a press on it gives it the keyboard. Answers the text after this
    /// frame's typing (characters, Backspace), cut to <paramref name="maxLength"/> when positive.
    public static string TextField(Rect position, string? text, int maxLength = -1, GuiStyle? style = null) =>
        Overlay?.TextField(position, text, maxLength, style) ?? text ?? "";

    /// A text entry that shows each character as <paramref name="maskChar"/>.
    public static string PasswordField(Rect position, string? password, char maskChar, int maxLength = -1, GuiStyle? style = null) =>
        Overlay?.PasswordField(position, password, maskChar, maxLength, style) ?? password ?? "";

    /// Draws a texture stretched over the rectangle.
    public static void DrawTexture(Rect position, Texture2D? texture) => Overlay?.DrawTexture(position, texture);

    /// The size a label needs to show the text without wrapping, its padding included, in the
    /// units of the rectangles the controls take.
    public static Vector2 CalcSize(string? text, GuiStyle? style = null) =>
        Overlay?.CalcSize(text, style) ?? ImmediateGui.Measure(new TextGenerator(), text, style);
}
