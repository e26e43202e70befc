using GameHost.Foundation.Logging;
using GameHost.Foundation.Memory;


namespace GameHost.Engine.UI.Typography;

/// The fonts shipped with the program: Latin first and Chinese as the fallback glyph by glyph,
/// and a bold Latin face. Text is measured from their own tables in every host, so layout,
/// wrapping and best fit are the same headless and in the window, which draws these faces.
/// Bold text takes the bold face where it has the glyph; elsewhere the regular glyph is
/// thickened (drawn a little wider), and italic is the regular glyph slanted.
public sealed class FontCollection : IFontMetrics
{
    /// The file names of the regular faces, in fallback order, and of the bold face.
    public static readonly string[] RegularFaces = ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"];
    public const string BoldFace = "DejaVuSans-Bold.ttf";

    /// How much wider a thickened glyph is drawn and advances, per unit of font size.
    public const float ThickenPerSize = 1f / 20f;

    /// How far an italic glyph leans: sideways per unit of height above the baseline.
    public const float ItalicSlant = 0.21f;

    private static readonly Lock Gate = new();
    private static FontCollection? _shipped;

    private readonly TrueTypeFile[] _faces;
    private readonly int _regularCount;
    private readonly int _bold = -1;
    // face + 1 of each code point of the basic plane once looked up (0: not yet)
    private readonly byte[] _basicFace = new byte[0x10000];

    /// Regular faces in fallback order, then the bold face (or null when there is none).
    public FontCollection(IReadOnlyList<TrueTypeFile> regular, TrueTypeFile? bold = null)
    {
        if (regular.Count == 0) throw new ArgumentException("at least one font is needed", nameof(regular));
        _regularCount = regular.Count;
        _faces = bold is null ? regular.ToArray() : [.. regular, bold];
        if (bold is not null) _bold = _faces.Length - 1;
    }

    /// The fonts in the program's "Fonts" folder, read once (mapped: only the tables and glyphs
    /// read are resident).
    public static FontCollection Shipped
    {
        get
        {
            if (_shipped is { } s) return s;
            lock (Gate) return _shipped ??= Load(Path.Combine(AppContext.BaseDirectory, "Fonts"));
        }
    }

    /// The shipped faces found in <paramref name="dir"/>; a missing one is logged, and when no
    /// regular face is there at all the error says where they were looked for.
    public static FontCollection Load(string dir)
    {
        var regular = new List<TrueTypeFile>();
        foreach (var n in RegularFaces)
        {
            var path = Path.Combine(dir, n);
            if (File.Exists(path)) regular.Add(new TrueTypeFile(n, MappedFile.Read(path)));
            else EngineLog.Warning($"font {path} is missing; its glyphs will not show");
        }
        if (regular.Count == 0) throw new FileNotFoundException($"no font found in {dir}: text cannot be measured");
        var boldPath = Path.Combine(dir, BoldFace);
        var bold = File.Exists(boldPath) ? new TrueTypeFile(BoldFace, MappedFile.Read(boldPath)) : null;
        return new FontCollection(regular, bold);
    }

    public IReadOnlyList<TrueTypeFile> Faces => _faces;

    public TrueTypeFile Primary => _faces[0];

    /// The regular face that draws a code point: the first that has it (the first when none has).
    public int FaceFor(int codepoint)
    {
        if ((uint)codepoint < 0x10000)
        {
            var known = Volatile.Read(ref _basicFace[codepoint]);
            if (known != 0) return known - 1;
            var f = Find(codepoint);
            Volatile.Write(ref _basicFace[codepoint], (byte)(f + 1));
            return f;
        }
        return Find(codepoint);
    }

    /// The face that draws a code point in a style; <paramref name="thicken"/> tells that bold was
    /// asked for but the face is a regular one, so its glyph is drawn thickened.
    public int FaceFor(int codepoint, bool bold, out bool thicken)
    {
        if (bold && _bold >= 0 && _faces[_bold].Has(codepoint))
        {
            thicken = false;
            return _bold;
        }
        thicken = bold;
        return FaceFor(codepoint);
    }

    private int Find(int codepoint)
    {
        for (var i = 0; i < _regularCount; i++)
            if (_faces[i].Has(codepoint)) return i;
        return 0;
    }

    public float Advance(Font font, int codepoint, float size) => Advance(font, codepoint, size, false);

    public float Advance(Font font, int codepoint, float size, bool bold)
    {
        var face = _faces[FaceFor(codepoint, bold, out var thicken)];
        var advance = face.Advance(face.GlyphIndex(codepoint)) * size / face.UnitsPerEm;
        return thicken ? advance + size * ThickenPerSize : advance;
    }

    public float Ascent(Font font, float size) => Primary.Ascender * size / Primary.UnitsPerEm;

    public float Descent(Font font, float size) => -Primary.Descender * size / Primary.UnitsPerEm;

    public float LineHeight(Font font, float size) =>
        (Primary.Ascender - Primary.Descender + Primary.LineGap) * size / (float)Primary.UnitsPerEm;

    /// The line box of the primary font per unit of font size (what a glyph cell is high).
    public float CellHeightPerSize => (Primary.Ascender - Primary.Descender) / (float)Primary.UnitsPerEm;

    /// The part of the cell below the baseline, per unit of font size.
    public float CellDescentPerSize => -Primary.Descender / (float)Primary.UnitsPerEm;
}
