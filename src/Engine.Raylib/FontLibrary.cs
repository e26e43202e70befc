using GameHost.Engine.Logging;
using GameHost.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace GameHost.Engine.Raylib;

/// The fonts shipped with the program, Latin first and Chinese as the fallback glyph by glyph.
/// It measures text from the fonts' own tables (so layout is the same whatever is drawn) and
/// keeps, per font and pixel size, an atlas of the glyphs asked for so far, made again when new
/// code points appear.
internal sealed unsafe class FontLibrary : IDisposable
{
    private static readonly int[] Buckets = [12, 16, 20, 24, 32, 40, 48, 64, 96, 128];

    private readonly FontCollection _collection;
    private readonly IReadOnlyList<TrueTypeFile> _faces;
    private readonly Dictionary<(int Face, int Size), Atlas> _atlases = new();

    /// Where a glyph's picture lies in an atlas and where it sits from the pen at the line's
    /// top, in atlas pixels.
    internal struct Slot
    {
        public int X, Y, Width, Height, OffsetX, OffsetY;
    }

    internal sealed class Atlas
    {
        public int Face;
        public int Size;
        public readonly HashSet<int> Codepoints = new();
        public readonly Dictionary<int, Slot> Slots = new();
        public Texture2D Texture;
        public bool Loaded;
        public bool Dirty;
    }

    public FontLibrary(FontCollection collection)
    {
        _collection = collection;
        _faces = collection.Faces;
    }

    public int FaceFor(int codepoint) => _collection.FaceFor(codepoint & GlyphStyle.CodepointMask);

    public TrueTypeFile Face(int index) => _faces[index];

    public float CellHeightPerSize => _collection.CellHeightPerSize;

    public float CellDescentPerSize => _collection.CellDescentPerSize;

    /// The atlas size for a font drawn with an em of <paramref name="emPixels"/>.
    public int BucketFor(int face, float emPixels)
    {
        var f = _faces[face];
        var line = emPixels * (f.Ascender - f.Descender) / f.UnitsPerEm;
        foreach (var b in Buckets)
            if (b >= line) return b;
        return Buckets[^1];
    }

    public Atlas Get(int face, int size)
    {
        if (!_atlases.TryGetValue((face, size), out var a))
        {
            a = new Atlas { Face = face, Size = size };
            _atlases[(face, size)] = a;
        }
        return a;
    }

    public void Request(Atlas atlas, int codepoint)
    {
        if (atlas.Codepoints.Add(codepoint)) atlas.Dirty = true;
    }

    /// Makes the atlases that were asked for new code points again.
    public void Flush()
    {
        foreach (var a in _atlases.Values)
        {
            if (!a.Dirty) continue;
            a.Dirty = false;
            Build(a);
        }
    }

    private void Build(Atlas a)
    {
        var cps = a.Codepoints.ToArray();
        var data = _faces[a.Face].Data;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = LoadFontData(d, data.Length, a.Size, c, cps.Length, FontType.Default);
        if (glyphs == null)
        {
            EngineLog.Warning($"font {_faces[a.Face].Name}: glyphs at size {a.Size} could not be made");
            return;
        }
        try
        {
            // shelf packing with a pixel between glyphs, in a square of twice the glyphs' area
            long area = 0;
            for (var i = 0; i < cps.Length; i++) area += (long)(glyphs[i].Image.Width + 1) * (glyphs[i].Image.Height + 1);
            var width = 256;
            while ((long)width * width < area * 2 && width < 8192) width *= 2;
            var slots = new Slot[cps.Length];
            int x = 1, y = 1, row = 0;
            for (var i = 0; i < cps.Length; i++)
            {
                var img = glyphs[i].Image;
                var w = img.Data == null ? 0 : img.Width;
                var h = img.Data == null ? 0 : img.Height;
                if (x + w + 1 > width)
                {
                    x = 1;
                    y += row + 1;
                    row = 0;
                }
                slots[i] = new Slot { X = x, Y = y, Width = w, Height = h, OffsetX = glyphs[i].OffsetX, OffsetY = glyphs[i].OffsetY };
                x += w + 1;
                row = Math.Max(row, h);
            }
            var height = 16;
            while (height < y + row + 1) height *= 2;
            var atlas = GenImageColor(width, height, new Raylib_cs.Color(255, 255, 255, 0));
            var dst = (byte*)atlas.Data;
            for (var i = 0; i < cps.Length; i++)
            {
                var img = glyphs[i].Image;
                if (img.Data == null) continue;
                var src = (byte*)img.Data;
                var sl = slots[i];
                for (var gy = 0; gy < sl.Height; gy++)
                    for (var gx = 0; gx < sl.Width; gx++)
                        dst[((sl.Y + gy) * width + sl.X + gx) * 4 + 3] = src[gy * img.Width + gx];
            }
            var texture = LoadTextureFromImage(atlas);
            UnloadImage(atlas);
            SetTextureFilter(texture, TextureFilter.Bilinear);
            if (a.Loaded) UnloadTexture(a.Texture);
            a.Texture = texture;
            a.Loaded = true;
            a.Slots.Clear();
            for (var i = 0; i < cps.Length; i++) a.Slots[cps[i]] = slots[i];
        }
        finally
        {
            UnloadFontData(glyphs, cps.Length);
        }
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
            if (a.Loaded) UnloadTexture(a.Texture);
        _atlases.Clear();
    }
}
