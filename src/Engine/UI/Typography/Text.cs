using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Layout;

namespace GameHost.Engine.UI.Typography;

/// Draws a text in its rectangle: font and size, alignment, wrapping or overflow, truncation of
/// lines that do not fit, line spacing, rich-text tags (colour, size) and best fit.
public class Text : MaskableGraphic, ILayoutElement
{
    [SerializeField] private string _text = "";
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 14;
    [SerializeField] private FontStyle _fontStyle;
    [SerializeField] private float _lineSpacing = 1f;
    [SerializeField] private bool _supportRichText = true;
    [SerializeField] private TextAnchor _alignment;
    [SerializeField] private HorizontalWrapMode _horizontalOverflow;
    [SerializeField] private VerticalWrapMode _verticalOverflow;
    [SerializeField] private bool _resizeTextForBestFit;
    [SerializeField] private int _resizeTextMinSize = 10;
    [SerializeField] private int _resizeTextMaxSize = 40;
    private TextGenerator? _generatorStore;
    private TextGenerator _generator => _generatorStore ??= new();
    // measuring keeps nothing between calls: one generator per thread serves every text
    [ThreadStatic] private static TextGenerator? _measuring;
    private static TextGenerator _measure => _measuring ??= new TextGenerator();
    private int _measureVersion = -1;
    private int _version;
    private float _preferredWidth;
    private float _preferredHeight;
    private float _preferredHeightWidth = float.NaN;

    /// The text shown.
    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            Changed();
        }
    }

    /// The font the text names (the program's own fonts draw it, whatever it names).
    public Font Font { get => _font ?? Font.Default; set { _font = value; Changed(); } }
    /// The size of the letters, in canvas units (at least 0).
    public int FontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = Math.Max(0, value); Changed(); } }
    /// Normal, bold, italic or both.
    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; Changed(); } }
    /// A factor on the distance between lines (1: the font's own).
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }
    /// Whether tags in the text (colour, size, bold, italic) are read as such rather than shown.
    public bool SupportRichText { get => _supportRichText; set { _supportRichText = value; Changed(); } }
    /// Where the lines sit in the rectangle (upper left to lower right).
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Changed(); } }
    /// Whether long lines wrap at the rectangle's width or run past it.
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; Changed(); } }
    /// Whether lines that do not fit the rectangle's height are left out or run past it.
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; Changed(); } }
    /// Whether the font size is chosen, between <c>ResizeTextMinSize</c> and <c>ResizeTextMaxSize</c>, so that the text fits the rectangle.
    public bool ResizeTextForBestFit { get => _resizeTextForBestFit; set { _resizeTextForBestFit = value; Changed(); } }
    /// The smallest font size best fit may choose.
    public int ResizeTextMinSize { get => _resizeTextMinSize; set { _resizeTextMinSize = value; Changed(); } }
    /// The largest font size best fit may choose.
    public int ResizeTextMaxSize { get => _resizeTextMaxSize; set { _resizeTextMaxSize = value; Changed(); } }

    /// The glyphs of the last mesh build.
    public TextGenerator CachedTextGenerator => _generator;

    internal override DrawCommandKind DrawKind => DrawCommandKind.Glyphs;

    internal override Font? DrawFont => Font;

    private int _metricsVersion = -1;

    internal override bool MeshStale => _metricsVersion != Font.MetricsVersion;

    /// The width the text needs on one line per paragraph.
    public float PreferredWidth
    {
        get
        {
            Measure();
            return _preferredWidth;
        }
    }

    /// The height the text needs at the rectangle's current width.
    public float PreferredHeight
    {
        get
        {
            Measure();
            var width = SceneObject.RectTransform?.Rect.Width ?? 0;
            if (!(width == _preferredHeightWidth))
            {
                var s = Settings(new Rect(0, 0, width, float.MaxValue), _fontSize);
                _preferredHeight = _measure.GetPreferredHeight(_text, s);
                _preferredHeightWidth = width;
            }
            return _preferredHeight;
        }
    }

    /// The least width a layout gives the text: 0.
    public float MinWidth => 0;
    /// -1: the text does not claim spare width in a layout.
    public float FlexibleWidth => -1;
    /// The least height a layout gives the text: 0.
    public float MinHeight => 0;
    /// -1: the text does not claim spare height in a layout.
    public float FlexibleHeight => -1;
    /// The text's priority among the layout sizes of its object: 0.
    public int LayoutPriority => 0;
    /// Does nothing: the text's layout sizes need no preparation.
    public void CalculateLayoutInputHorizontal() { }
    /// Does nothing: the text's layout sizes need no preparation.
    public void CalculateLayoutInputVertical() { }

    /// Layout settings for a rectangle at a font size.
    public TextSettings Settings(Rect extents, float size) => new()
    {
        Font = Font, FontSize = size, FontStyle = _fontStyle, LineSpacing = _lineSpacing, RichText = _supportRichText, Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow, VerticalOverflow = _verticalOverflow, Color = Color, Extents = extents,
    };

    private void Changed()
    {
        _version++;
        SetAllDirty();
    }

    private void Measure()
    {
        if (_measureVersion == _version && _metricsVersion == Font.MetricsVersion) return;
        _measureVersion = _version;
        _preferredWidth = _measure.GetPreferredWidth(_text, Settings(default, _fontSize));
        _preferredHeightWidth = float.NaN;
    }

    // the layout the glyphs were placed by: while it stands, the mesh is made again from them
    // alone, so a text keeps no mesh of its own
    private int _laidOutVersion = -1;
    private Rect _laidOutRect;
    private Color _laidOutColor;

    internal override bool MeshIsCheap => true;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rect = GetPixelAdjustedRect();
        if (_laidOutVersion != _version || _metricsVersion != Font.MetricsVersion || _laidOutRect != rect || _laidOutColor != Color)
        {
            LayOut(rect);
            (_laidOutVersion, _laidOutRect, _laidOutColor) = (_version, rect, Color);
        }
        var glyphs = _generator.Glyphs;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var y0 = g.Baseline - g.Descent;
            var y1 = g.Baseline + g.Ascent;
            var x1 = g.X + g.Advance;
            var cp = GlyphStyle.Encode(g.Codepoint, g.Bold, g.Italic);
            quad[0] = new UIVertex(new Vector3(g.X, y0, 0), g.Color, new Vector2(0, 0), cp);
            quad[1] = new UIVertex(new Vector3(g.X, y1, 0), g.Color, new Vector2(0, 1), cp);
            quad[2] = new UIVertex(new Vector3(x1, y1, 0), g.Color, new Vector2(1, 1), cp);
            quad[3] = new UIVertex(new Vector3(x1, y0, 0), g.Color, new Vector2(1, 0), cp);
            vh.AddUIVertexQuad(quad);
        }
    }

    private void LayOut(Rect rect)
    {
        _metricsVersion = Font.MetricsVersion;
        float size = _fontSize;
        if (_resizeTextForBestFit)
        {
            size = _resizeTextMaxSize;
            var min = Math.Min(_resizeTextMinSize, _resizeTextMaxSize);
            for (; size > min; size--)
            {
                var probe = Settings(rect, size) with { VerticalOverflow = VerticalWrapMode.Overflow };
                _generator.Populate(_text, probe);
                if (_generator.Height <= rect.Height + 0.01f && (_horizontalOverflow == HorizontalWrapMode.Wrap || _generator.Width <= rect.Width + 0.01f)) break;
            }
        }
        _generator.Populate(_text, Settings(rect, size));
    }
}
