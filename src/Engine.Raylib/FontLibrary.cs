using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.Raylib;

/// The glyph atlases of the shipped fonts, one per em size in pixels, made when first drawn.
internal sealed class FontLibrary : IDisposable
{
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private readonly List<GlyphAtlas> _pending = new();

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
        foreach (var a in _pending) a.Flush();
        _pending.Clear();
    }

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
    }
}
