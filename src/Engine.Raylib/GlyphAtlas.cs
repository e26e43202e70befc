using System.Numerics;
using GameHost.Engine.UI.Typography;
using GameHost.Foundation.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace GameHost.Engine.Raylib;

/// The glyphs of every shipped face at one em size in pixels (Latin, Chinese and bold side by
/// side, so a string that mixes them keeps one texture). Glyphs are rasterised at that size when
/// first drawn and packed into pages; a full page is left as it is and a new one begun, twice as
/// large up to the size's largest (a size that shows a few glyphs keeps a small page), so nothing
/// is rasterised twice while the atlas is kept.
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// Where a glyph lies in a page (texture coordinates, v down) and its picture's size and
    /// offset from the pen at the line's top, in pixels of the face's raster size.
    internal struct Slot
    {
        public uint Texture;
        public float U0, V0, U1, V1;
        public int Width, Height, OffsetX, OffsetY;
        /// The raster size the face was drawn at (its line box in pixels).
        public int RasterSize;
    }

    private readonly FontCollection _fonts;
    private readonly int _largestPage;
    private int _pageSize;
    private readonly List<Texture2D> _pages = new();
    private readonly Dictionary<long, Slot> _slots = new();
    private readonly HashSet<long> _asked = new();
    private readonly List<long> _pending = new();
    private readonly List<int> _batch = new();
    private byte[] _pixels = new byte[256];
    private int _x, _y, _shelf;

    public GlyphAtlas(FontCollection fonts, int em)
    {
        _fonts = fonts;
        Em = em;
        _largestPage = Math.Clamp((int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, em * 24)), 256, 2048);
        _pageSize = Math.Clamp((int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, em * 8)), 128, _largestPage);
    }

    /// The em size in pixels every glyph here is drawn at.
    public int Em { get; }

    public int PageCount => _pages.Count;

    /// The pages' textures.
    public IReadOnlyList<Texture2D> Pages => _pages;

    /// Bytes the pages take in the window (grey and alpha per pixel).
    public long PageBytes { get; private set; }

    /// The frame the atlas was last drawn from or written into.
    public long LastUsed { get; set; }

    /// Glyphs rasterised here so far.
    public int Rasterised { get; private set; }

    public static long Key(int face, int codepoint, bool thicken) => ((long)face << 32) | (uint)codepoint | (thicken ? 1L << 40 : 0);

    /// The glyph's place, or false after asking for it to be made by the next <see cref="Flush"/>.
    public bool TryGet(long key, out Slot slot)
    {
        if (_slots.TryGetValue(key, out slot)) return true;
        if (_asked.Add(key)) _pending.Add(key);
        return false;
    }

    public bool HasPending => _pending.Count > 0;

    /// Rasterises the glyphs asked for since the last flush, a face and style at a time, and
    /// packs them into the pages.
    public void Flush()
    {
        while (_pending.Count > 0)
        {
            var first = _pending[^1];
            var group = first & ~(long)0xFFFFFFFF;
            _batch.Clear();
            for (var i = _pending.Count - 1; i >= 0; i--)
            {
                if ((_pending[i] & ~(long)0xFFFFFFFF) != group) continue;
                _batch.Add((int)(_pending[i] & 0xFFFFFFFF));
                _pending.RemoveAt(i);
            }
            Rasterise((int)((group >> 32) & 0xFF), (group & (1L << 40)) != 0);
        }
        _asked.Clear();
    }

    private void Rasterise(int faceIndex, bool thicken)
    {
        var face = _fonts.Faces[faceIndex];
        // the window library sizes a face by its line box: the box that gives this em
        var raster = Math.Max(1, (int)MathF.Round(Em * (face.Ascender - face.Descender) / (float)face.UnitsPerEm));
        var thick = thicken ? Math.Max(1, (int)MathF.Round(Em * FontCollection.ThickenPerSize)) : 0;
        var cps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_batch);
        GlyphInfo* glyphs;
        using (var d = face.Data.Pin())
        fixed (int* c = cps)
            glyphs = LoadFontData((byte*)d.Pointer, face.Data.Length, raster, c, cps.Length, FontType.Default);
        if (glyphs == null)
        {
            EngineLog.Warning($"font {face.Name}: glyphs at size {raster} could not be made");
            foreach (var cp in cps) _slots[Key(faceIndex, cp, thicken)] = default;
            return;
        }
        try
        {
            for (var i = 0; i < cps.Length; i++)
            {
                var img = glyphs[i].Image;
                var w = img.Data == null ? 0 : img.Width;
                var h = img.Data == null ? 0 : img.Height;
                var slot = new Slot { OffsetX = glyphs[i].OffsetX, OffsetY = glyphs[i].OffsetY, RasterSize = raster };
                if (w > 0 && h > 0 && w + thick + 2 <= _largestPage && h + 2 <= _largestPage)
                    Pack(ref slot, (byte*)img.Data, w, h, thick);
                _slots[Key(faceIndex, cps[i], thicken)] = slot;
                Rasterised++;
            }
        }
        finally
        {
            UnloadFontData(glyphs, cps.Length);
        }
    }

    private void Pack(ref Slot slot, byte* src, int w, int h, int thick)
    {
        var width = w + thick;
        if (_pages.Count == 0) NewPage(width, h);
        if (_x + width + 1 > _pageSize)
        {
            _x = 1;
            _y += _shelf + 1;
            _shelf = 0;
        }
        if (_y + h + 1 > _pageSize || _x + width + 1 > _pageSize) NewPage(width, h);
        // grey and alpha per pixel: white, covered as much as the glyph covers it; a thickened
        // glyph takes the most of the pixels up to its thickness to its left
        var need = width * h * 2;
        if (_pixels.Length < need) _pixels = new byte[Math.Max(need, _pixels.Length * 2)];
        for (var y = 0; y < h; y++)
        {
            var row = src + y * w;
            for (var x = 0; x < width; x++)
            {
                byte a = 0;
                for (var k = Math.Max(0, x - thick); k <= Math.Min(w - 1, x); k++)
                    if (row[k] > a) a = row[k];
                var o = (y * width + x) * 2;
                _pixels[o] = 255;
                _pixels[o + 1] = a;
            }
        }
        var page = _pages[^1];
        fixed (byte* p = _pixels)
            UpdateTextureRec(page, new Rectangle(_x, _y, width, h), p);
        var size = (float)_pageSize;
        slot.Texture = page.Id;
        slot.U0 = _x / size;
        slot.V0 = _y / size;
        slot.U1 = (_x + width) / size;
        slot.V1 = (_y + h) / size;
        slot.Width = width;
        slot.Height = h;
        _x += width + 1;
        _shelf = Math.Max(_shelf, h);
    }

    /// Begins a page that holds a glyph of the given size: twice the last one, up to the largest.
    private void NewPage(int width, int height)
    {
        if (_pages.Count > 0) _pageSize = Math.Min(_largestPage, _pageSize * 2);
        while (_pageSize < _largestPage && (width + 2 > _pageSize || height + 2 > _pageSize)) _pageSize *= 2;
        var blank = GenImageColor(_pageSize, _pageSize, new Color(255, 255, 255, 0));
        ImageFormat(ref blank, PixelFormat.UncompressedGrayAlpha);
        var texture = LoadTextureFromImage(blank);
        UnloadImage(blank);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        PageBytes += (long)_pageSize * _pageSize * 2;
        _x = 1;
        _y = 1;
        _shelf = 0;
    }

    public void Dispose()
    {
        foreach (var p in _pages) UnloadTexture(p);
        _pages.Clear();
        _slots.Clear();
        PageBytes = 0;
    }
}
