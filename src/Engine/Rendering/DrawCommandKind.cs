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
    /// A mask's shape into the stencil: where its triangles cover a pixel (and the texture is not
    /// transparent there) at the level below <see cref="DrawCommand.StencilLevel"/>, the pixel
    /// rises to that level. Nothing is drawn in colour.
    StencilPush,
    /// The same shape out of the stencil again: its pixels at <see cref="DrawCommand.StencilLevel"/>
    /// go back to the level below.
    StencilPop,
}
