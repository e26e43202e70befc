/*
 * Turns a string and its TextSettings into placed glyphs or into a preferred size. Parse flattens
 * the text into styled items, BreakLines cuts those items into lines, and Populate aligns the
 * lines in the extents and fills Glyphs. The two preferred-size methods stop after the line
 * breaks, so they overwrite the working lists but leave Glyphs, LineCount, Width and Height from
 * the last Populate. All working state lives in the instance and is cleared at each call, so two
 * threads must not use one generator at once.
 */
using System.Globalization;
using System.Text;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.UI.Typography;

/// Lays text out in a rectangle: rich-text tags (colour, size, bold, italic, all nesting), line breaks at
/// spaces and around wide characters (or anywhere inside a word longer than the line), alignment,
/// and truncation of lines that do not fit. Reused between layouts, it allocates nothing once warm.
public sealed class TextGenerator
{
    /// <summary>
    /// One character after tags are resolved, carrying its own style and advance so that later
    /// steps need neither the text nor the tag state.
    /// </summary>
    private struct Item
    {
        public int Codepoint;
        public Color Color;
        public float Size;
        public float Advance;
        public bool Bold;
        public bool Italic;
    }

    /// <summary>
    /// A half-open range of _items, from Start up to but not including End. Width leaves out
    /// trailing spaces; Height is the step to the next line, with line spacing applied.
    /// </summary>
    private struct Line
    {
        public int Start, End;
        public float Width, Ascent, Descent, Height;
    }

    private readonly List<Item> _items = new();
    private readonly List<Line> _lines = new();
    /// <summary>
    /// Innermost open tag last; an empty stack means the colour or size of the settings applies.
    /// </summary>
    private readonly List<Color> _colorStack = new();
    private readonly List<float> _sizeStack = new();
    /// <summary>
    /// Counts of open tags rather than flags, so the inner closing tag of nested bold leaves the
    /// outer one in force.
    /// </summary>
    private int _bold;
    private int _italic;

    /// The glyphs of the last <see cref="Populate"/>, in reading order (spaces have none).
    public List<GlyphPlacement> Glyphs { get; } = new();

    /// Lines kept by the last layout.
    public int LineCount { get; private set; }

    /// Width of the widest kept line.
    public float Width { get; private set; }

    /// Height of the kept lines.
    public float Height { get; private set; }

    /// Lays the text out in <see cref="TextSettings.Extents"/>.
    public void Populate(string? text, in TextSettings s)
    {
        Glyphs.Clear();
        Parse(text, s);
        BreakLines(s, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.Extents.Width : float.PositiveInfinity);
        var kept = _lines.Count;
        var height = 0f;
        for (var i = 0; i < _lines.Count; i++)
        {
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && height + _lines[i].Height > s.Extents.Height + 0.01f)
            {
                kept = i;
                break;
            }
            height += _lines[i].Height;
        }
        LineCount = kept;
        Height = height;
        // TextAnchor runs row by row, three to a row, so the remainder is the column and the
        // quotient the row. MiddleRight is 5: 5 % 3 * 0.5 = 1 (right) and 5 / 3 * 0.5 = 0.5
        // (middle).
        var ax = (int)s.Alignment % 3 * 0.5f;
        var ay = (int)s.Alignment / 3 * 0.5f;
        // Y grows upwards, so layout starts at the top and subtracts. Kept lines taller than the
        // extents make the spare height negative, and middle or lower alignment then starts above
        // the rectangle.
        var top = s.Extents.YMax - (s.Extents.Height - height) * ay;
        var width = 0f;
        for (var l = 0; l < kept; l++)
        {
            var line = _lines[l];
            width = MathF.Max(width, line.Width);
            var pen = s.Extents.XMin + (s.Extents.Width - line.Width) * ax;
            var baseline = top - line.Ascent;
            for (var i = line.Start; i < line.End; i++)
            {
                var item = _items[i];
                // Spaces and tabs only move the pen.
                if (item.Codepoint > ' ')
                {
                    // Ascent and descent come from the glyph's own size, while the baseline comes
                    // from the largest size in the line, so mixed sizes share one baseline.
                    Glyphs.Add(new GlyphPlacement
                    {
                        Codepoint = item.Codepoint, X = pen, Baseline = baseline, Advance = item.Advance,
                        Ascent = Font.Metrics.Ascent(s.Font, item.Size), Descent = Font.Metrics.Descent(s.Font, item.Size),
                        Color = item.Color, Bold = item.Bold, Italic = item.Italic,
                    });
                }
                pen += item.Advance;
            }
            top -= line.Height;
        }
        Width = width;
    }

    /// The width the text needs without wrapping.
    public float GetPreferredWidth(string? text, in TextSettings s)
    {
        Parse(text, s);
        BreakLines(s, float.PositiveInfinity);
        var w = 0f;
        foreach (var line in _lines) w = MathF.Max(w, line.Width);
        return w;
    }

    /// The height the text needs when wrapped at the width of its extents.
    public float GetPreferredHeight(string? text, in TextSettings s)
    {
        // Sums every line, whatever VerticalOverflow says; truncation happens only in Populate.
        Parse(text, s);
        BreakLines(s, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.Extents.Width : float.PositiveInfinity);
        var h = 0f;
        foreach (var line in _lines) h += line.Height;
        return h;
    }

    /// <summary>
    /// Fills _items from the text. Tags change the counters and stacks and leave no item; each
    /// other character kept takes the style in force at that point.
    /// </summary>
    private void Parse(string? text, in TextSettings s)
    {
        _items.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        _bold = _italic = 0;
        if (string.IsNullOrEmpty(text)) return;
        var baseBold = s.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var baseItalic = s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        var metrics = Font.Metrics;
        var i = 0;
        while (i < text.Length)
        {
            // A tag that is not recognised, or whose value is invalid, falls through, and its '<'
            // is shown as an ordinary character.
            if (s.RichText && text[i] == '<' && TryTag(text, i, s, out var consumed))
            {
                i += consumed;
                continue;
            }
            // An unpaired surrogate becomes the replacement character and uses up one char, so the
            // loop still advances.
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = 1;
            }
            i += used;
            var cp = rune.Value;
            // Dropping the carriage return makes "\r\n" a single line break.
            if (cp == '\r') continue;
            var size = _sizeStack.Count > 0 ? _sizeStack[^1] : s.FontSize;
            var color = _colorStack.Count > 0 ? _colorStack[^1] : s.Color;
            var bold = baseBold || _bold > 0;
            var italic = baseItalic || _italic > 0;
            float advance;
            // The line feed stays as an item of no width because BreakLines looks for it. A tab is
            // four spaces wide, and other control characters are dropped.
            if (cp == '\n') advance = 0;
            else if (cp == '\t') advance = metrics.Advance(s.Font, ' ', size, bold) * 4;
            else if (cp < ' ') continue;
            else advance = metrics.Advance(s.Font, cp, size, bold);
            _items.Add(new Item { Codepoint = cp, Color = color, Size = size, Advance = advance, Bold = bold, Italic = italic });
        }
    }

    /// <summary>
    /// Applies the tag starting at the given '&lt;' and reports its length including both brackets.
    /// Names must match exactly, in lower case. The caller uses consumed only when the result is
    /// true.
    /// </summary>
    private bool TryTag(string text, int at, in TextSettings s, out int consumed)
    {
        consumed = 0;
        var close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var tag = text.AsSpan(at + 1, close - at - 1);
        consumed = close - at + 1;
        switch (tag)
        {
            case "b":
                _bold++;
                return true;
            case "/b":
                // A closing tag with nothing open changes nothing but is still swallowed, not
                // shown.
                if (_bold > 0) _bold--;
                return true;
            case "i":
                _italic++;
                return true;
            case "/i":
                if (_italic > 0) _italic--;
                return true;
            case "/color":
                if (_colorStack.Count > 0) _colorStack.RemoveAt(_colorStack.Count - 1);
                return true;
            case "/size":
                if (_sizeStack.Count > 0) _sizeStack.RemoveAt(_sizeStack.Count - 1);
                return true;
        }
        if (tag.StartsWith("color="))
        {
            var value = tag[6..].Trim().Trim('"').Trim('\'');
            if (!TryColor(value, out var c)) return false;
            // The tag's alpha is scaled by the text's own, so fading the whole text fades coloured
            // parts too.
            c.A *= s.Color.A;
            _colorStack.Add(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var value = tag[5..].Trim().Trim('"');
            // The negated comparison also rejects NaN. The size is absolute, not a factor on the
            // settings' font size.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0)) return false;
            _sizeStack.Add(size);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Accepts '#' with six or eight hex digits, or one of the lower-case names below, which are
    /// opaque.
    /// </summary>
    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is 6 or 8 && uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            {
                // Six digits get a full alpha byte appended so that both forms unpack alike:
                // FF8000 becomes FF8000FF.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
                return true;
            }
            color = default;
            return false;
        }
        uint rgb;
        switch (value)
        {
            case "aqua" or "cyan": rgb = 0x00FFFF; break;
            case "black": rgb = 0x000000; break;
            case "blue": rgb = 0x0000FF; break;
            case "brown": rgb = 0xA52A2A; break;
            case "darkblue": rgb = 0x0000A0; break;
            case "fuchsia" or "magenta": rgb = 0xFF00FF; break;
            case "green": rgb = 0x008000; break;
            case "grey" or "gray": rgb = 0x808080; break;
            case "lightblue": rgb = 0xADD8E6; break;
            case "lime": rgb = 0x00FF00; break;
            case "maroon": rgb = 0x800000; break;
            case "navy": rgb = 0x000080; break;
            case "olive": rgb = 0x808000; break;
            case "orange": rgb = 0xFFA500; break;
            case "purple": rgb = 0x800080; break;
            case "red": rgb = 0xFF0000; break;
            case "silver": rgb = 0xC0C0C0; break;
            case "teal": rgb = 0x008080; break;
            case "white": rgb = 0xFFFFFF; break;
            case "yellow": rgb = 0xFFFF00; break;
            default: color = default; return false;
        }
        color = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
        return true;
    }

    /// <summary>
    /// Fills lines greedily. With advances of 10 and a maximum of 40, "ab cd" overflows at 'd' and
    /// goes back to the break after the space, giving "ab " and "cd". An infinite maximum leaves
    /// only the line feeds as breaks.
    /// </summary>
    private void BreakLines(in TextSettings s, float maxWidth)
    {
        _lines.Clear();
        if (_items.Count == 0) return;
        var metrics = Font.Metrics;
        var start = 0;
        while (true)
        {
            var pen = 0f;
            var lastBreak = -1;
            var end = _items.Count;
            var next = _items.Count;
            var hardBreak = false;
            for (var i = start; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Codepoint == '\n')
                {
                    end = i;
                    next = i + 1;
                    hardBreak = true;
                    break;
                }
                var wide = IsWide(item.Codepoint);
                // A break before a wide character is recorded ahead of the overflow test, so that
                // character itself can move to the next line.
                if (wide && i > start) lastBreak = i;
                // Spaces never overflow; they hang past the edge. Requiring i > start puts at
                // least one item on a line however narrow the width, without which the outer loop
                // would not advance.
                if (item.Codepoint != ' ' && pen + item.Advance > maxWidth + 0.001f && i > start)
                {
                    // Without an earlier break opportunity, the word is split at the item that
                    // overflows.
                    end = lastBreak > start ? lastBreak : i;
                    next = end;
                    break;
                }
                pen += item.Advance;
                if (item.Codepoint == ' ' || wide) lastBreak = i + 1;
            }
            AddLine(start, end, s, metrics);
            // Goes on even when no items remain, so "a\n" gives two lines, the second empty.
            if (hardBreak)
            {
                start = next;
                continue;
            }
            if (next >= _items.Count) break;
            start = next;
            while (start < _items.Count && _items[start].Codepoint == ' ') start++;
            if (start >= _items.Count) break;
        }
    }

    /// <summary>
    /// Measures the items of one line and appends it; an empty range is allowed.
    /// </summary>
    private void AddLine(int start, int end, in TextSettings s, IFontMetrics metrics)
    {
        var width = 0f;
        var trailing = 0f;
        var size = 0f;
        for (var i = start; i < end; i++)
        {
            var item = _items[i];
            size = MathF.Max(size, item.Size);
            // Spaces are held back until something follows them, so inner spaces count towards the
            // width and trailing ones do not shift centred or right-aligned text.
            if (item.Codepoint == ' ') trailing += item.Advance;
            else
            {
                width += trailing + item.Advance;
                trailing = 0;
            }
        }
        // An empty line has no item to take a size from, so it gets the settings' font size.
        if (size <= 0) size = s.FontSize;
        // Zero or negative spacing counts as 1, so lines cannot collapse or run upwards.
        var spacing = s.LineSpacing > 0 ? s.LineSpacing : 1f;
        _lines.Add(new Line
        {
            Start = start, End = end, Width = width,
            Ascent = metrics.Ascent(s.Font, size), Descent = metrics.Descent(s.Font, size),
            Height = metrics.LineHeight(s.Font, size) * spacing,
        });
    }

    /// East Asian wide and full-width characters (Han, Kana, Hangul, full-width forms): a line may
    /// break before or after each of them.
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
