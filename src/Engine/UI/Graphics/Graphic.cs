using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Passes;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.UI.Graphics;

/// Something drawn on a canvas: a colour, an optional material, whether pointers hit it, and the
/// mesh it builds in its own rectangle. The mesh is rebuilt only when the graphic or its rectangle
/// changes; mesh modifiers on the same object run after it is built.
public abstract class Graphic : Behaviour
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private Material? _material;
    [SerializeField] private bool _raycastTarget = true;
    // made when the mesh is first built, so graphics that are never drawn stay small
    private VertexHelper? _meshStore;
    private VertexHelper _mesh => _meshStore ??= new();
    // a graphic whose mesh is a few quads worked out from its own fields keeps none: it is built
    // again, into this mesh the thread shares, whenever it is asked for, so thousands of plain
    // images hold no mesh of their own
    [ThreadStatic] private static VertexHelper? _sharedMesh;
    private bool _dirty = true;
    private Rect _builtRect;
    private Rect _currentRect;
    private Color _tint = Color.White;
    private bool _building;

    /// The graphic's colour, which tints its sprite or texture.
    public Color Color { get => _color; set { if (_color == value) return; _color = value; SetVerticesDirty(); } }

    /// The material to draw with; null draws with the default shader.
    public Material? Material { get => _material; set { _material = value; Engine?.Stamps.ContentChanged(); } }

    private static Material? _defaultGraphicMaterial;

    /// The toolkit's default material ("UI/Default", white): what a graphic without a material of
    /// its own is drawn with.
    public static Material DefaultGraphicMaterial =>
        _defaultGraphicMaterial is { IsAlive: true } m ? m : _defaultGraphicMaterial = new Material(Shader.Default) { Name = "Default UI Material" };

    /// The material the graphic is drawn with: its own, or the default one.
    public Material MaterialForRendering => _material is { IsAlive: true } m ? m : DefaultGraphicMaterial;

    /// Whether pointer raycasts can hit this graphic.
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// A colour multiplied in when drawing, without rebuilding the mesh (control transitions and
    /// fades write it).
    public Color TintColor { get => _tint; set { if (_tint == value) return; _tint = value; UISystem.MarkGraphicDirty(this); } }

    /// The graphic's interface rectangle (an error on an object without one).
    public RectTransform RectTransform => SceneObject.RectTransform ?? throw new InvalidOperationException($"{Name} has no RectTransform");

    /// The nearest canvas above this graphic.
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// The texture the mesh is drawn with; null draws the material's texture or plain white.
    public virtual Texture2D? MainTexture => null;

    /// Position in the drawing order of the last frame (-1 when it was not drawn).
    public int Depth { get; internal set; } = -1;

    internal virtual DrawCommandKind DrawKind => DrawCommandKind.Triangles;

    internal virtual Font? DrawFont => null;

    /// Whether the mesh depends on something that changed outside the graphic.
    internal virtual bool MeshStale => false;

    /// Whether the mesh is a few quads, cheap to build again from the graphic's fields whenever it
    /// is asked for (and so not kept), as long as no mesh modifier works on it.
    internal virtual bool MeshIsCheap => false;

    /// Where the last refresh filed this graphic (see <see cref="UISystem"/>).
    internal CanvasBatch? PlacedBatch;
    internal int PlacedItem;
    internal int PlacedGeneration;
    /// Queued for its part of the draw list to be written again.
    internal bool EmitQueued;
    /// Its mesh outgrew the room it had once: it gets room to spare from then on.
    internal bool DrawSlack;

    /// Asks for the mesh to be built again before it is next drawn.
    public void SetVerticesDirty()
    {
        _dirty = true;
        UISystem.MarkGraphicDirty(this);
    }

    /// Asks for the layout around this graphic again: its preferred size may have changed.
    public void SetLayoutDirty() => UISystem.MarkLayoutDirty(this);

    /// Asks for the layout and the mesh to be built again before the graphic is next drawn.
    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    /// The rectangle the mesh is built in (the graphic's own space).
    public Rect GetPixelAdjustedRect() => _building ? _currentRect : CurrentRect;

    private Rect CurrentRect => SceneObject.RectTransform?.Rect ?? default;

    /// Fades the tint colour to <paramref name="target"/> over <paramref name="duration"/> seconds.
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.A = _tint.A;
        FadeTint(target, duration, ignoreTimeScale);
    }

    /// Fades the tint's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var target = _tint;
        target.A = alpha;
        FadeTint(target, duration, ignoreTimeScale);
    }

    // a new fade replaces the running one where it stands; other tweens of the graphic go on
    private void FadeTint(Color target, float duration, bool ignoreTimeScale)
    {
        _tintFade?.Kill();
        _tintFade = null;
        if (!(duration > 0))
        {
            TintColor = target;
            return;
        }
        _tintFade = Tweening.Tweens.TweenTint(this, target, duration).SetEase(Tweening.Ease.Linear).SetUpdate(ignoreTimeScale);
    }

    private Tweening.Tween? _tintFade;

    /// Sizes the rectangle to the graphic's natural size (the sprite or texture size).
    public virtual void SetNativeSize() { }

    /// Whether a pointer at a screen point hits this graphic, past the raycast filters and canvas
    /// groups of its object and the objects above it (the rectangle itself is tested by the caller).
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        var ignoreGroups = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is Behaviour { IsActiveAndEnabled: false }) continue;
                if (c is Canvas { OverrideSorting: true }) stop = true;
                if (c is ICanvasRaycastFilter filter)
                {
                    if (c is CanvasGroup group)
                    {
                        if (ignoreGroups) continue;
                        if (group.IgnoreParentGroups) ignoreGroups = true;
                    }
                    if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                }
            }
            if (stop) break;
        }
        return true;
    }

    /// Fills the mesh; the default is one quad over the rectangle in the graphic's colour.
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddRect(GetPixelAdjustedRect(), new Vector4(0, 0, 1, 1), _color);
    }

    /// The mesh for a rectangle (in the graphic's own space), rebuilt only when the graphic or
    /// the rectangle changed since the last call. A cheap mesh is built anew on every call into
    /// the thread's shared mesh, which holds it until the next such call.
    public VertexHelper GetMesh(Rect rect)
    {
        var shared = MeshIsCheap && !HasMeshModifier();
        if (!shared && !_dirty && rect == _builtRect && !MeshStale && _meshStore is not null) return _meshStore;
        if (shared) _meshStore = null;
        var mesh = shared ? _sharedMesh ??= new() : _mesh;
        _currentRect = rect;
        _building = true;
        _dirty = false;
        mesh.Clear();
        try
        {
            OnPopulateMesh(mesh);
            var comps = SceneObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is IMeshModifier m && comps[i] is not Behaviour { IsActiveAndEnabled: false }) m.ModifyMesh(mesh);
        }
        catch (Exception e)
        {
            Foundation.Logging.EngineLog.Exception(e, $"building the mesh of {GetType().Name} on \"{Name}\"");
            mesh.Clear();
        }
        _builtRect = rect;
        _building = false;
        return mesh;
    }

    private bool HasMeshModifier()
    {
        var comps = SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier) return true;
        return false;
    }

    protected internal override void Awake()
    {
        if (SceneObject.RectTransform is null) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        _dirty = true;
        UISystem.Invalidate(this);
    }

    protected internal override void OnDisable() => UISystem.Invalidate(this);
}
