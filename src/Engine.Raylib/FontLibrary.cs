using GameHost.Engine.UI.Typography;
using GameHost.Foundation.Memory;

namespace GameHost.Engine.Raylib;

/// The glyph atlases of the shipped fonts, one per em size in pixels, made when first drawn. Text
/// that scales (a tween, a zoom) passes through many sizes: once the atlases' pages take more
/// than <see cref="Budget"/>, those not drawn from for <see cref="IdleFrames"/> frames are let go,
/// the longest idle first, and made again if their size is drawn again.
internal sealed class FontLibrary : IDisposable
{
    /// Bytes of atlas pages kept before idle atlases are let go.
    public const long Budget = 32L * 1024 * 1024;

    /// Frames an atlas has not been drawn from before it may be let go.
    public const int IdleFrames = 60;

    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private readonly Dictionary<uint, GlyphAtlas> _byPage = new();
    private readonly List<GlyphAtlas> _pending = new();
    private long _frame;
    private long _bytes;

    public FontLibrary(FontCollection fonts) => Fonts = fonts;

    public FontCollection Fonts { get; }

    /// The atlas of the given em size (pixels, rounded; at least 1).
    public GlyphAtlas AtlasFor(int em)
    {
        if (!_atlases.TryGetValue(em, out var atlas))
        {
            atlas = new GlyphAtlas(Fonts, em);
            _atlases[em] = atlas;
        }
        atlas.LastUsed = _frame;
        return atlas;
    }

    /// The glyph's place; when it is not made yet it is asked for and false is answered.
    public bool TryGet(GlyphAtlas atlas, long key, out GlyphAtlas.Slot slot)
    {
        if (atlas.TryGet(key, out slot)) return true;
        if (!_pending.Contains(atlas)) _pending.Add(atlas);
        return false;
    }

    /// Makes every glyph asked for since the last flush.
    public void Flush()
    {
        foreach (var a in _pending)
        {
            _bytes -= a.PageBytes;
            a.Flush();
            _bytes += a.PageBytes;
            foreach (var page in a.Pages) _byPage[page.Id] = a;
        }
        _pending.Clear();
    }

    /// A page was drawn from this frame.
    public void Drew(uint page)
    {
        if (_byPage.TryGetValue(page, out var atlas)) atlas.LastUsed = _frame;
    }

    /// Ends the frame: over the budget, lets go of the atlases idle longest.
    public void EndFrame()
    {
        _frame++;
        if (_bytes <= Budget) return;
        foreach (var atlas in _atlases.Values.Where(a => a.LastUsed < _frame - IdleFrames).OrderBy(a => a.LastUsed).ToList())
        {
            if (_bytes <= Budget) break;
            foreach (var page in atlas.Pages) _byPage.Remove(page.Id);
            _bytes -= atlas.PageBytes;
            NativeHeap.Freed(atlas.PageBytes);
            _atlases.Remove(atlas.Em);
            _pending.Remove(atlas);
            atlas.Dispose();
        }
    }

    /// Bytes the atlases' pages take in the window.
    public long PageBytes => _bytes;

    public int PageCount
    {
        get
        {
            var n = 0;
            foreach (var a in _atlases.Values) n += a.PageCount;
            return n;
        }
    }

    public int Rasterised
    {
        get
        {
            var n = 0;
            foreach (var a in _atlases.Values) n += a.Rasterised;
            return n;
        }
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        _byPage.Clear();
        _bytes = 0;
    }
}
