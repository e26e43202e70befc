using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// What a graphic is drawn with: a built-in shader, a colour, a main texture with scale and
/// offset, and named properties ("_Color" and "_MainTex" name the colour and the main texture).
public sealed class Material : EngineObject
{
    /// <summary>
    /// Holds integers as well as floats. Keys in all four dictionaries compare ordinally, so case
    /// matters, and one name can exist in several of them at once.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    /// A material drawing with the shader, in white, without a texture.
    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// A copy of another material with all its properties.
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        RenderQueue = source.RenderQueue;
        // Entries go into this material's own dictionaries, so later sets on one material leave
        // the other alone; the textures themselves are shared by reference.
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    private Shader _shader = Shader.Default;
    private Color _color = Color.White;
    private Texture2D? _mainTexture;
    private Vector2 _mainTextureScale = Vector2.One;
    private Vector2 _mainTextureOffset;

    /// The built-in shader it draws with (nil gives the default one).
    public Shader Shader { get => _shader; set { _shader = value ?? Shader.Default; Touch(); } }

    /// Multiplies the colour of what is drawn with the material.
    public Color Color { get => _color; set { _color = value; Touch(); } }

    /// The main texture ("_MainTex"); nil draws without one.
    public Texture2D? MainTexture { get => _mainTexture; set { _mainTexture = value; Touch(); } }

    /// How many times the main texture repeats across what is drawn, along x and y.
    public Vector2 MainTextureScale { get => _mainTextureScale; set { _mainTextureScale = value; Touch(); } }

    /// How far the main texture is moved, in shares of its size.
    public Vector2 MainTextureOffset { get => _mainTextureOffset; set { _mainTextureOffset = value; Touch(); } }

    /// A change of any material makes the next frame's draw list be built again. A material
    /// belongs to no scene (one may be shared by several objects, or made before any of them),
    /// so it is the running engine's draw list.
    private static void Touch() => GameEngine.Current?.Stamps.ContentChanged();

    /// The material's render queue (3000 by default), kept as a setting; drawing does not order by it.
    public int RenderQueue { get; set; } = 3000;

    /// Sets the named number property.
    public void SetFloat(string name, float value) { _floats[name] = value; Touch(); }
    /// The named number property, or 0.
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// Sets the named number property to a whole number.
    public void SetInt(string name, int value) { _floats[name] = value; Touch(); }
    /// The named number property as a whole number, or 0.
    public int GetInt(string name) => (int)GetFloat(name);

    /// Sets the named colour property ("_Color" is <c>Color</c>).
    public void SetColor(string name, Color value)
    {
        if (name == "_Color") Color = value;
        else _colors[name] = value;
        Touch();
    }

    /// The named colour property ("_Color" is <c>Color</c>), or transparent black.
    public Color GetColor(string name) => name == "_Color" ? Color : _colors.TryGetValue(name, out var v) ? v : Color.Clear;

    /// Sets the named vector property.
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Touch(); }
    /// The named vector property, or zero.
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// Sets the named texture property ("_MainTex" is <c>MainTexture</c>).
    public void SetTexture(string name, Texture2D? value)
    {
        if (name == "_MainTex") MainTexture = value;
        else _textures[name] = value;
        Touch();
    }

    /// The named texture property ("_MainTex" is <c>MainTexture</c>), or nil.
    public Texture2D? GetTexture(string name) => name == "_MainTex" ? MainTexture : _textures.GetValueOrDefault(name);

    /// Sets the offset of the named texture ("_MainTex" is <c>MainTextureOffset</c>).
    public void SetTextureOffset(string name, Vector2 value)
    {
        // Other textures keep their offset among the vectors under a derived key, so "_Detail"
        // uses "_Detail_ST_Offset", which GetVector and HasProperty also see.
        if (name == "_MainTex") MainTextureOffset = value;
        else _vectors[name + "_ST_Offset"] = new Vector4(value, 0, 0);
    }

    /// The offset of the named texture ("_MainTex" is <c>MainTextureOffset</c>), or zero.
    public Vector2 GetTextureOffset(string name) =>
        name == "_MainTex" ? MainTextureOffset : _vectors.TryGetValue(name + "_ST_Offset", out var v) ? new Vector2(v.X, v.Y) : Vector2.Zero;

    /// Sets the scale of the named texture ("_MainTex" is <c>MainTextureScale</c>).
    public void SetTextureScale(string name, Vector2 value)
    {
        if (name == "_MainTex") MainTextureScale = value;
        else _vectors[name + "_ST_Scale"] = new Vector4(value, 0, 0);
    }

    /// The scale of the named texture ("_MainTex" is <c>MainTextureScale</c>), or (1, 1).
    public Vector2 GetTextureScale(string name) =>
        name == "_MainTex" ? MainTextureScale : _vectors.TryGetValue(name + "_ST_Scale", out var v) ? new Vector2(v.X, v.Y) : Vector2.One;

    /// Whether the material has the named property ("_Color" and "_MainTex" always).
    public bool HasProperty(string name) =>
        name is "_Color" or "_MainTex" || _floats.ContainsKey(name) || _colors.ContainsKey(name)
        || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    internal override void DestroyNow() => IsAlive = false;
}
