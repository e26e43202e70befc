using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Passes;

namespace GameHost.Engine.UI.Canvases;

/// The root of an interface: it fills the screen (or a camera's viewport) at its scale factor,
/// and draws the graphics below it in hierarchy order. Root canvases, and nested ones that
/// override sorting, draw in order of sorting order.
public sealed class Canvas : Behaviour
{
    private static int _sequence;
    [SerializeField] private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private float _scaleFactor = 1f;

    /// How the canvas is drawn: over everything, by a camera over its viewport, or placed in the world.
    public RenderMode RenderMode { get => _renderMode; set { _renderMode = value; UISystem.Invalidate(this); } }

    /// The camera of a camera or world-space canvas (without one it draws as an overlay).
    public Camera? WorldCamera { get => _worldCamera; set { _worldCamera = value; UISystem.Invalidate(this); } }

    [SerializeField] private Camera? _worldCamera;

    /// The camera that draws this canvas: its own camera when it has an active one (an overlay
    /// has none), or else, for a world-space canvas, the main camera.
    public Camera? DrawingCamera
    {
        get
        {
            if (RenderMode != RenderMode.ScreenSpaceOverlay && WorldCamera is { IsActiveAndEnabled: true } own) return own;
            return RenderMode == RenderMode.WorldSpace && Camera.Main is { IsActiveAndEnabled: true } main ? main : null;
        }
    }

    /// The distance in front of its camera at which a camera canvas lies, kept as a setting (100 by default); drawing does not use it.
    public float PlaneDistance { get; set; } = 100f;

    /// The screen pixels the canvas covers: the whole screen for an overlay or camera canvas
    /// (nested ones follow their root), its own rectangle's size for a world-space one.
    public Mathematics.Rect PixelRect
    {
        get
        {
            var root = RootCanvas;
            if (root.RenderMode == RenderMode.WorldSpace && root.SceneObject.RectTransform is { } r)
                return new Mathematics.Rect(0, 0, r.Size.X, r.Size.Y);
            var screen = (Engine?.State ?? EngineState.Current).Screen;
            return new Mathematics.Rect(0, 0, screen.Width, screen.Height);
        }
    }

    /// Where the canvas is drawn among root canvases and those that override sorting: a larger order draws later, on top.
    public int SortingOrder { get => _sortingOrder; set { if (_sortingOrder == value) return; _sortingOrder = value; UISystem.Invalidate(this); } }

    /// For a nested canvas: draw by its own sorting order instead of inside its parent.
    public bool OverrideSorting { get => _overrideSorting; set { _overrideSorting = value; UISystem.Invalidate(this); } }

    /// Canvas units per screen pixel; a scaler on the same object sets it every frame.
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = value > 0 ? value : 1f; }

    /// Sprite pixels per canvas unit for sizing (100 by default), kept as a setting; drawing does not use it.
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// Whether graphics snap to whole pixels, kept as a setting; drawing does not use it.
    public bool PixelPerfect { get; set; }

    /// Whether no enabled canvas lies above this one.
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    /// The topmost enabled canvas at or above this one.
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) root = c;
            return root;
        }
    }

    /// Order in which the canvas was drawn in the last frame.
    public int RenderOrder { get; internal set; }

    internal int Sequence { get; private set; }

    protected internal override void Awake()
    {
        if (SceneObject.RectTransform is null) SceneObject.AddComponent<RectTransform>();
        Sequence = Interlocked.Increment(ref _sequence);
    }

    protected internal override void OnEnable() => UISystem.For(Engine!).AddCanvas(this);

    protected internal override void OnDisable() => Engine?.GetSystem<UISystem>()?.RemoveCanvas(this);
}
