namespace GameHost.Engine.Rendering;

public enum DrawCommandKind
{
    /// Fill the clip rectangle with the clear colour.
    Clear,
    /// Textured triangles.
    Triangles,
    /// Glyph cells of a font: every six indices are one cell (a, b, c, c, d, a with a the
    /// lower-left, b the upper-left, c the upper-right, d the lower-right corner); the backend draws
    /// the glyph of the vertices' code point inside the cell.
    Glyphs,
    /// The 3D world as <see cref="DrawCommand.Camera"/> sees it, inside its viewport.
    World,
}
