using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Passes;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.UI.Immediate;

/// One engine's immediate-mode overlay: its drawers, the pass that runs their OnGUI after the
/// canvases are drawn, and the state the controls keep between frames (which control is pressed,
/// which has the keyboard, the layout of each control's text). <see cref="DebugGui"/> is the face
/// the drawers call.
internal sealed class ImmediateGui
{
    private readonly GameEngine _engine;
    private readonly List<IGuiDrawer> _drawers = new();
    // The drawers a pass runs, copied from the list only when it changed, so that a pass
    // allocates nothing; a drawer added or removed during a pass takes effect in the next one.
    private IGuiDrawer[] _passDrawers = [];
    private bool _drawersChanged;
    private readonly TextGenerator _generator = new();

    /// The layout a control's text had last time: drawn again unchanged, it is not laid out again.
    private sealed class TextLayout
    {
        public string? Text;
        public TextSettings Settings;
        public int Metrics;
        public readonly List<GlyphPlacement> Glyphs = new();
    }

    private readonly List<TextLayout> _layouts = new();
    private DrawList? _list;
    private int _controlId;
    private int _hot;
    private int _focused;

    public ImmediateGui(GameEngine engine) => _engine = engine;

    /// Applied to every rectangle (in the y-down overlay space).
    public Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    /// Multiplies the colours of what is drawn.
    public Color Color { get; set; } = Color.White;

    /// Whether a drawer is running now (controls draw nothing outside the pass).
    public bool InPass => _list is not null;

    /// The control that has the keyboard (0 for none).
    public int KeyboardControl { get => _focused; set => _focused = value; }

    /// Adds a drawer to the pass (the engine's interface system, which runs it, joins the frame).
    public void Register(IGuiDrawer drawer)
    {
        if (!_drawers.Contains(drawer))
        {
            _drawers.Add(drawer);
            _drawersChanged = true;
        }
        UISystem.For(_engine);
    }

    public void Unregister(IGuiDrawer drawer)
    {
        if (_drawers.Remove(drawer)) _drawersChanged = true;
    }

    public void Label(Rect position, string? text, GuiStyle? style = null)
    {
        if (_list is null) return;
        _controlId++;
        style ??= GuiStyle.Label;
        var r = ToScreen(position);
        Background(r, style);
        DrawText(r, text, style);
    }

    public void Box(Rect position, string? text, GuiStyle? style = null)
    {
        if (_list is null) return;
        _controlId++;
        style ??= GuiStyle.Box;
        var r = ToScreen(position);
        Background(r, style);
        DrawText(r, text, style);
    }

    /// Draws a button; answers true in the frame a press that began on it is released over it.
    public bool Button(Rect position, string? text, GuiStyle? style = null)
    {
        if (_list is null) return false;
        var id = ++_controlId;
        style ??= GuiStyle.Button;
        var r = ToScreen(position);
        var over = r.Contains(Pointer());
        if (over && Input.GetMouseButtonDown(0)) _hot = id;
        var clicked = false;
        if (Input.GetMouseButtonUp(0) && _hot == id)
        {
            clicked = over;
            _hot = 0;
        }
        var s = style;
        if (style.Background is { } bg && over)
        {
            var k = _hot == id ? 0.8f : 1.25f;
            s = new GuiStyle(style) { Background = new Color(Math.Min(1, bg.R * k), Math.Min(1, bg.G * k), Math.Min(1, bg.B * k), bg.A) };
        }
        Background(r, s);
        DrawText(r, text, s);
        return clicked;
    }

    /// Draws a text entry; a press on it gives it the keyboard. Answers the text after this
    /// frame's typing (characters, Backspace), cut to <paramref name="maxLength"/> when positive.
    public string TextField(Rect position, string? text, int maxLength = -1, GuiStyle? style = null) =>
        Field(position, text ?? "", maxLength, style, null);

    /// A text entry that shows each character as <paramref name="maskChar"/>.
    public string PasswordField(Rect position, string? password, char maskChar, int maxLength = -1, GuiStyle? style = null) =>
        Field(position, password ?? "", maxLength, style, maskChar);

    /// Draws a texture stretched over the rectangle.
    public void DrawTexture(Rect position, Texture2D? texture)
    {
        if (_list is null || texture is null) return;
        _controlId++;
        var r = ToScreen(position);
        _list.AddQuad(r.Position, new Vector2(r.XMax, r.YMax), Color, texture);
    }

    private string Field(Rect position, string text, int maxLength, GuiStyle? style, char? mask)
    {
        if (_list is null) return text;
        var id = ++_controlId;
        style ??= GuiStyle.TextField;
        var r = ToScreen(position);
        if (Input.GetMouseButtonDown(0))
        {
            if (r.Contains(Pointer())) _focused = id;
            else if (_focused == id) _focused = 0;
        }
        if (_focused == id)
        {
            foreach (var c in Input.InputString)
            {
                if (c == '\b') text = text.Length > 0 ? text[..^1] : text;
                else if (c >= ' ') text += c;
            }
            if (Input.GetKeyDown(KeyCode.Backspace) && !Input.InputString.Contains('\b') && text.Length > 0) text = text[..^1];
            if (maxLength > 0 && text.Length > maxLength) text = text[..maxLength];
        }
        Background(r, style);
        var shown = mask is { } m ? new string(m, text.Length) : text;
        DrawText(r, _focused == id ? shown + "|" : shown, style);
        return text;
    }

    /// Runs every enabled drawer's OnGUI, each with the matrix and colour reset, drawing into
    /// <paramref name="list"/> after what is already there.
    public void Run(DrawList list)
    {
        if (_drawers.Count == 0) return;
        _list = list;
        _controlId = 0;
        try
        {
            if (_drawersChanged)
            {
                _passDrawers = _drawers.ToArray();
                _drawersChanged = false;
            }
            foreach (var d in _passDrawers)
            {
                if (d is Behaviour { IsActiveAndEnabled: false }) continue;
                Matrix = Matrix3x2.Identity;
                Color = Color.White;
                try
                {
                    d.OnGUI();
                }
                catch (Exception e)
                {
                    Foundation.Logging.EngineLog.Exception(e, $"{d.GetType().Name}.OnGUI");
                }
            }
        }
        finally
        {
            _list = null;
            Matrix = Matrix3x2.Identity;
            Color = Color.White;
        }
    }

    /// The pointer in the y-down overlay space, before the matrix.
    private static Vector2 Pointer()
    {
        var m = Input.MousePosition;
        return new Vector2(m.X, Screen.Height - m.Y);
    }

    /// A rectangle through the matrix, still y-down; vertices flip to y-up when written.
    private Rect ToScreen(Rect r)
    {
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), Matrix);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), Matrix);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private float Scale => MathF.Sqrt(MathF.Abs(Matrix.M11 * Matrix.M22 - Matrix.M12 * Matrix.M21));

    private void Background(Rect r, GuiStyle style)
    {
        if (style.Background is not { } bg || _list is null) return;
        var h = Screen.Height;
        _list.AddQuad(new Vector2(r.XMin, h - r.YMax), new Vector2(r.XMax, h - r.YMin), bg * Color);
    }

    /// The size a label needs to show the text without wrapping, its padding included, in the
    /// units of the rectangles the controls take.
    public Vector2 CalcSize(string? text, GuiStyle? style = null) => Measure(_generator, text, style);

    /// <see cref="CalcSize"/> with the text generator given.
    internal static Vector2 Measure(TextGenerator generator, string? text, GuiStyle? style)
    {
        style ??= GuiStyle.Label;
        if (string.IsNullOrEmpty(text)) return new Vector2(2 * style.Padding, 2 * style.Padding);
        var settings = new TextSettings
        {
            Font = Font.Default, FontSize = style.FontSize > 0 ? style.FontSize : 14, LineSpacing = 1, RichText = true,
            HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow,
        };
        return new Vector2(
            MathF.Ceiling(generator.GetPreferredWidth(text, settings)) + 2 * style.Padding,
            MathF.Ceiling(generator.GetPreferredHeight(text, settings)) + 2 * style.Padding);
    }

    private void DrawText(Rect r, string? text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text) || _list is null) return;
        var h = Screen.Height;
        var pad = style.Padding * Scale;
        var size = (style.FontSize > 0 ? style.FontSize : 14) * Scale;
        var extents = Rect.MinMax(r.XMin + pad, h - r.YMax + pad, r.XMax - pad, h - r.YMin - pad);
        var settings = new TextSettings
        {
            Font = Font.Default, FontSize = size, LineSpacing = 1, RichText = true, Alignment = style.Alignment,
            HorizontalOverflow = style.WordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow, Color = style.TextColor * Color, Extents = extents,
        };
        var glyphs = LayOut(text, settings);
        if (glyphs.Count == 0) return;
        var start = _list.IndexCount;
        _list.BeginGeometry(glyphs.Count * 4, glyphs.Count * 6);
        foreach (var g in glyphs)
        {
            var b = _list.VertexCount;
            var y0 = g.Baseline - g.Descent;
            var y1 = g.Baseline + g.Ascent;
            var cp = GlyphStyle.Encode(g.Codepoint, g.Bold, g.Italic);
            _list.AddVertex(new Vector2(g.X, y0), new Vector2(0, 0), g.Color, cp);
            _list.AddVertex(new Vector2(g.X, y1), new Vector2(0, 1), g.Color, cp);
            _list.AddVertex(new Vector2(g.X + g.Advance, y1), new Vector2(1, 1), g.Color, cp);
            _list.AddVertex(new Vector2(g.X + g.Advance, y0), new Vector2(1, 0), g.Color, cp);
            _list.AddIndex(b, 0); _list.AddIndex(b, 1); _list.AddIndex(b, 2);
            _list.AddIndex(b, 2); _list.AddIndex(b, 3); _list.AddIndex(b, 0);
        }
        _list.Submit(DrawCommandKind.Glyphs, start, null, null, Font.Default, default, false);
    }

    /// The glyphs of the current control's text, laid out again only when the text or its
    /// settings differ from the last time the control drew (overlays mostly redraw the same).
    private List<GlyphPlacement> LayOut(string text, in TextSettings settings)
    {
        var id = _controlId;
        while (_layouts.Count <= id) _layouts.Add(new TextLayout());
        var cached = _layouts[id];
        if (cached.Text is not null && string.Equals(cached.Text, text, StringComparison.Ordinal) && Same(cached.Settings, settings)
            && cached.Metrics == Font.MetricsVersion)
            return cached.Glyphs;
        _generator.Populate(text, settings);
        cached.Glyphs.Clear();
        cached.Glyphs.AddRange(_generator.Glyphs);
        cached.Text = text;
        cached.Settings = settings;
        cached.Metrics = Font.MetricsVersion;
        return cached.Glyphs;
    }

    private static bool Same(in TextSettings a, in TextSettings b) =>
        ReferenceEquals(a.Font, b.Font) && a.FontSize == b.FontSize && a.FontStyle == b.FontStyle && a.LineSpacing == b.LineSpacing
        && a.RichText == b.RichText && a.Alignment == b.Alignment && a.HorizontalOverflow == b.HorizontalOverflow
        && a.VerticalOverflow == b.VerticalOverflow && a.Color == b.Color && a.Extents == b.Extents;
}
