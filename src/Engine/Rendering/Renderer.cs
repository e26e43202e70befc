using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Rendering;

/// Something drawn in the 3D world by the cameras whose culling mask holds its object's layer.
/// Its shared materials may be used by many renderers; asking for <see cref="Materials"/> gives
/// the renderer copies of its own (made once, on first access), which are destroyed with it.
public abstract class Renderer : Behaviour
{
    private Material?[] _shared = [];
    private Material?[]? _own;

    /// The enabled renderers of active objects, in the order they were enabled.
    public static IReadOnlyList<Renderer> All => EngineState.Current.Renderers;

    /// Drawn later (on top) among renderers of the same queue; particles and sprites use it.
    public int SortingOrder;

    /// The materials the renderer draws with, one per sub-mesh, which other renderers may share (changing one changes them all).
    public Material?[] SharedMaterials
    {
        get => _shared;
        set
        {
            ReleaseOwn();
            _shared = value ?? [];
            Engine?.Stamps.ContentChanged();
        }
    }

    /// The first of <c>SharedMaterials</c>, which other renderers may share.
    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) SharedMaterials = [value];
            else
            {
                ReleaseOwn();
                _shared = (Material?[])_shared.Clone();
                _shared[0] = value;
            }
        }
    }

    /// The renderer's own copies of its shared materials, made on first access; the shared slots
    /// then hold the copies, so what is drawn is what the copies say.
    public Material?[] Materials
    {
        get
        {
            if (_own is not null) return _own;
            _own = new Material?[_shared.Length];
            for (var i = 0; i < _shared.Length; i++)
                _own[i] = _shared[i] is { IsAlive: true } m ? new Material(m) { Name = m.Name + " (Instance)" } : null;
            _shared = (Material?[])_own.Clone();
            return _own;
        }
    }

    /// The first of the renderer's own copies of its materials (made on first access), which only this renderer draws with.
    public Material? Material => Materials.Length > 0 ? Materials[0] : null;

    /// Whether this renderer made copies of its materials.
    public bool HasOwnMaterials => _own is not null;

    /// The world box around what is drawn.
    public abstract Bounds WorldBounds { get; }

    /// Whether the camera draws this renderer (enabled, active and on a layer of its mask).
    public bool IsVisibleTo(Camera camera) => IsActiveAndEnabled && camera.Draws(SceneObject.Layer);

    protected internal override void OnEnable() => LiveObjects.Join(Engine?.State.Renderers, this);

    protected internal override void OnDisable() => LiveObjects.Leave(Engine?.State.Renderers, this);

    protected internal override void OnDestroy()
    {
        Engine?.State.Renderers.Remove(this);
        ReleaseOwn();
    }

    private void ReleaseOwn()
    {
        if (_own is null) return;
        foreach (var m in _own)
            if (m is not null) DestroyImmediate(m);
        _own = null;
    }
}
