namespace GameHost.Engine.Rendering;

/// One of the built-in shaders, found by name. Several names may draw with the same look: the
/// interface's grey and glowing images, and the lit and unlit looks of the 3D world.
public sealed class Shader
{
    private static readonly Shader[] BuiltIn =
    [
        new("UI/Default", ShaderKind.Default),
        new("UI/Grey", ShaderKind.Grey),
        new("UI/Additive", ShaderKind.Additive),
        new("UI/LightUp", ShaderKind.LightUp),
        new("UI/UVScroll", ShaderKind.UVScroll),
        new("UI/Glow", ShaderKind.Glow),
        new("Vaskor/Image", ShaderKind.Grey),
        new("Vaskor/ImageGlow", ShaderKind.Glow),
        new("Standard", ShaderKind.Default),
        new("Unlit/Texture", ShaderKind.Default),
        new("Particles/Additive", ShaderKind.Additive),
        new("Particles/Alpha Blended", ShaderKind.Default),
    ];

    private Shader(string name, ShaderKind kind)
    {
        Name = name;
        Kind = kind;
    }

    /// The shader's name ("UI/Default", "Standard", "Particles/Additive", ...).
    public string Name { get; }

    /// The built-in look it draws with.
    public ShaderKind Kind { get; }

    /// The interface's default shader, "UI/Default".
    public static Shader Default => BuiltIn[0];

    /// The built-in shader of that name, or null.
    public static Shader? Find(string? name)
    {
        foreach (var s in BuiltIn)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    /// The first built-in shader of a look.
    public static Shader Get(ShaderKind kind)
    {
        foreach (var s in BuiltIn)
            if (s.Kind == kind) return s;
        return Default;
    }

    public override string ToString() => Name;
}
