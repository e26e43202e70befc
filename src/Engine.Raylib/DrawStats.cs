namespace GameHost.Engine.Raylib;

/// What drawing one frame's list cost the window backend.
public struct DrawStats
{
    /// Calls that drew triangles.
    public int DrawCalls;
    /// Times another texture was bound between them.
    public int TextureBinds;
    /// Vertices written into the vertex buffer (0 when nothing drawn changed).
    public int VerticesWritten;
    /// Glyphs rasterised into the atlases for this frame (each glyph is made once).
    public int GlyphsRasterised;
    /// Atlas pages in use after this frame, over all sizes.
    public int AtlasPages;
    /// Textures the window holds a copy of after this frame (one however many images draw it).
    public int TexturesHeld;
}
