namespace GameHost.Engine.Rendering;

/// The built-in looks the backend knows how to draw.
public enum ShaderKind
{
    /// Texture times vertex colour, alpha blended.
    Default,
    /// The default result turned to grey (luminance), alpha kept.
    Grey,
    /// Texture times colour, added to what is below.
    Additive,
    /// The default result brightened: rgb + "_LightColor" × "_Intensity".
    LightUp,
    /// The default shader with texture coordinates moving by ("_ScrollX", "_ScrollY") per second.
    UVScroll,
    /// The default result with a halo: rgb brightened by "_Glow" (0 to 3) where the texture has alpha.
    Glow,
}
