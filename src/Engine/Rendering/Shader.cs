namespace GameHost.Engine.Rendering;

/// One of the small set of built-in shaders, found by name.
public sealed class Shader
{
    private static readonly Shader[] BuiltIn =
    [
        new("UI/Default", ShaderKind.Default),
        new("UI/Grey", ShaderKind.Grey),
        new("UI/Additive", ShaderKind.Additive),
        new("UI/LightUp", ShaderKind.LightUp),
        new("UI/UVScroll", ShaderKind.UVScroll),
    ];

    private Shader(string name, ShaderKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    public ShaderKind Kind { get; }

    public static Shader Default => BuiltIn[0];

    /// The built-in shader of that name ("UI/Default", "UI/Grey", "UI/Additive", "UI/LightUp",
    /// "UI/UVScroll"), or null.
    public static Shader? Find(string? name)
    {
        foreach (var s in BuiltIn)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    public static Shader Get(ShaderKind kind) => BuiltIn[(int)kind];

    public override string ToString() => Name;
}
