using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;
using GameHost.Foundation.Scripting;

namespace GameHost.Host;

/// The interface scene's root: the three stacks (bottom, upper, top), each with a canvas parent
/// for panels, a node for 3D content and a camera; the cache node; and the parent of battle maps.
/// Every property answers the registered root's reference, whichever root it is asked on.
[ScriptBound]
public sealed class UIRoot : Behaviour
{
    /// The design size the stacks' canvases scale from.
    public static readonly Vector2 DesignSize = new(1334, 750);

    [SerializeField] private RectTransform? bottomParent;
    [SerializeField] private Transform? bottom3DLayer;
    [SerializeField] private Camera? bottomCamera;
    [SerializeField] private RectTransform? upperParent;
    [SerializeField] private Transform? upper3DLayer;
    [SerializeField] private Camera? upperCamera;
    [SerializeField] private RectTransform? topParent;
    [SerializeField] private Transform? top3DLayer;
    [SerializeField] private Camera? topCamera;
    [SerializeField] private Transform? cacheRoot;
    [SerializeField] private RectTransform? mapLayer;

    /// The root registered last; kept for the run, also once its object is destroyed.
    public static UIRoot? Instance { get; private set; }

    /// The parent of the ordinary panels (the bottom stack's canvas, render layer "UI").
    public RectTransform BottomParent => Root.bottomParent!;
    /// The node for 3D content shown with the bottom stack.
    public Transform Bottom3DLayer => Root.bottom3DLayer!;
    /// The bottom stack's camera (the main camera), where the one-shot sound effects play.
    public Camera BottomCamera => Root.bottomCamera!;
    /// The parent of the upper panels and of the battle's forward objects (the upper stack's canvas).
    public RectTransform UpperParent => Root.upperParent!;
    /// The node for 3D content shown with the upper stack.
    public Transform Upper3DLayer => Root.upper3DLayer!;
    /// The upper stack's camera, with which the battle presentation converts positions.
    public Camera UpperCamera => Root.upperCamera!;
    /// The parent of the top stack's elements.
    public RectTransform TopParent => Root.topParent!;
    /// The node for 3D content shown with the top stack.
    public Transform Top3DLayer => Root.top3DLayer!;
    /// The top stack's camera.
    public Camera TopCamera => Root.topCamera!;
    /// The node where interface objects kept for later lie, outside every canvas (nothing draws them).
    public Transform CacheRoot => Root.cacheRoot!;
    /// The parent of battle maps, under the bottom stack's panels.
    public RectTransform MapLayer => Root.mapLayer!;

    /// The registered root; an error when the interface scene has not been built.
    internal static UIRoot Root =>
        Instance ?? throw new InvalidOperationException("no interface root yet: the interface scene is built when the game starts");

    protected override void Awake() => Instance = this;

    /// Back to no registered root (tests).
    internal static void ResetForTests() => Instance = null;

    /// Builds the interface scene under <paramref name="parent"/> (the entry object, so that its
    /// screen messages reach the interface): per stack a camera, a canvas drawn by it on the
    /// stack's render layer, the panels' parent inside the canvas and a 3D node; the bottom
    /// canvas also holds the map layer under its panels; the cache node lies outside every
    /// canvas, on the layer no camera draws. The bottom camera is the main camera. An event
    /// system joins when there is none.
    [HostOnly]
    public static UIRoot Build(Transform? parent)
    {
        ProjectLayers.Define();
        var scene = GameEngine.Require().Scene;
        var obj = parent is null ? scene.Create("UIRoot") : scene.Create("UIRoot", parent);
        obj.Layer = LayerMask.NameToLayer("UI");
        var t = obj.Transform;

        var bottomCam = AddCamera(scene, t, "BottomCamera", 0, CameraClearFlags.SolidColor, "Default", "UI", "Expand1", "Expand2", "Expand3");
        bottomCam.SceneObject.Tag = "MainCamera";
        var bottom3D = Node(scene, t, "Bottom3DLayer", "UI");
        var bottomCanvas = AddCanvas(scene, t, "BottomCanvas", "UI", bottomCam);
        var map = Stretched(scene, bottomCanvas, "MapLayer", "UI");
        var bottom = Stretched(scene, bottomCanvas, "BottomParent", "UI");

        var upperCanvas = AddCanvas(scene, t, "UpperCanvas", "Upper", null);
        var upper = Stretched(scene, upperCanvas, "UpperParent", "Forward");
        // the upper stack's camera sits inside its parent under this name (battle code spares it)
        var upperCam = AddCamera(scene, upper, "ForwardCamera", 1, CameraClearFlags.Depth, "Forward", "Upper");
        upperCanvas.SceneObject.GetComponent<Canvas>()!.WorldCamera = upperCam;
        var upper3D = Node(scene, t, "Upper3DLayer", "Upper");

        var topCam = AddCamera(scene, t, "TopCamera", 2, CameraClearFlags.Depth, "Top");
        var topCanvas = AddCanvas(scene, t, "TopCanvas", "Top", topCam);
        var top = Stretched(scene, topCanvas, "TopParent", "Top");
        var top3D = Node(scene, t, "Top3DLayer", "Top");

        var cache = scene.Create("CacheRoot", t, rect: true);
        cache.Layer = LayerMask.NameToLayer("Cache");

        // the pointer reaches the interface through the event system
        if (EventSystem.Current is not { IsAlive: true }) scene.Create("EventSystem", t).AddComponent<EventSystem>();

        var root = obj.AddComponent<UIRoot>();
        root.bottomParent = bottom;
        root.bottom3DLayer = bottom3D;
        root.bottomCamera = bottomCam;
        root.upperParent = upper;
        root.upper3DLayer = upper3D;
        root.upperCamera = upperCam;
        root.topParent = top;
        root.top3DLayer = top3D;
        root.topCamera = topCam;
        root.cacheRoot = cache.Transform;
        root.mapLayer = map;
        return root;
    }

    private static Camera AddCamera(Scene scene, Transform parent, string name, float depth, CameraClearFlags clear, params string[] layers)
    {
        var obj = scene.Create(name, parent);
        var cam = obj.AddComponent<Camera>();
        cam.Depth = depth;
        cam.ClearFlags = clear;
        cam.BackgroundColor = Engine.Mathematics.Color.Black;
        cam.CullingMask = ProjectLayers.Mask(layers);
        return cam;
    }

    private static Transform Node(Scene scene, Transform parent, string name, string layer)
    {
        var obj = scene.Create(name, parent);
        obj.Layer = LayerMask.NameToLayer(layer);
        return obj.Transform;
    }

    private static Transform AddCanvas(Scene scene, Transform parent, string name, string layer, Camera? camera)
    {
        var obj = scene.Create(name, parent, rect: true);
        obj.Layer = LayerMask.NameToLayer(layer);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = DesignSize;
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.Expand;
        obj.AddComponent<GraphicRaycaster>();
        return obj.Transform;
    }

    private static RectTransform Stretched(Scene scene, Transform parent, string name, string layer)
    {
        var obj = scene.Create(name, parent, rect: true);
        obj.Layer = LayerMask.NameToLayer(layer);
        var rt = obj.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }
}
