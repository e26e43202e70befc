using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host;

/// Opens the game's panels from their templates on the bottom or upper stack of the interface
/// root, binds each to the Lua table of its name, closes them by name and clears the interface.
/// A panel's name is its template's address, its object's name and its Lua table's name.
[ScriptBound]
public sealed class PanelManager : Singleton<PanelManager>
{
    private const string Suffix = "Panel";

    private Transform? mapLayer;

    /// The parent of the ordinary panels.
    public RectTransform Parent => UIRoot.Root.BottomParent;

    /// The parent of the upper panels.
    public RectTransform ForwardParent => UIRoot.Root.UpperParent;

    /// The parent of battle maps (kept, and read again once the kept one is gone).
    public Transform MapLayer
    {
        get
        {
            if (mapLayer is not { IsAlive: true }) mapLayer = UIRoot.Root.MapLayer;
            return mapLayer;
        }
    }

    /// Starts making the panel <paramref name="address"/> (with "Panel" appended when missing)
    /// and returns; once it is made, on the upper stack when <paramref name="upLayer"/>, the
    /// callback gets (luaT, panel) or (panel). A template that cannot be loaded makes nothing;
    /// when it is the run's first panel, the game has no screen to show, and the loading screen
    /// says why as a start-up failure.
    public void CreatePanel(string address, LuaFunction? func = null, bool upLayer = false, LuaTable? luaT = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        var panelName = address.EndsWith(Suffix, StringComparison.Ordinal) ? address : address + Suffix;
        if (!IsPanelName(panelName))
        {
            EngineLog.Error($"CreatePanel: \"{panelName}\" refused: a panel address is a name, not a path");
            return;
        }
        ResourceManager.Start(() => Create(panelName, func, upLayer, luaT));
    }

    /// The same as <see cref="CreatePanel(string, LuaFunction?, bool, LuaTable?)"/>; the package is not used.
    public void CreatePanel(string package, string address, LuaFunction? func = null, bool upLayer = false, LuaTable? luaT = null) =>
        CreatePanel(address, func, upLayer, luaT);

    private static bool IsPanelName(string name) =>
        name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..", StringComparison.Ordinal);

    private async Task Create(string panelName, LuaFunction? func, bool upLayer, LuaTable? luaT)
    {
        var failure = "";
        var panel = await ResourceManager.Instance.InstantiatePrefab(panelName, null, why => failure = why);
        if (panel is null)
        {
            // until a panel is made, the one that fails is the game's first screen
            if (!StartupFailure.PanelMade) StartupFailure.Show($"{MainGame.FailedText}panel {panelName}: {StartupFailure.OneLine(failure)}");
            return;
        }
        StartupFailure.PanelMade = true;
        Util.SetChildLayer(panel, upLayer ? "Forward" : "UI");
        var t = panel.Transform;
        t.SetParent(upLayer ? ForwardParent : Parent, true);
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        panel.Name = panelName;
        panel.AddComponent<LuaBehaviour>().panelName = panelName;
        MyLog.Log("CreatePanel::>> " + panelName);
        if (func is null) return;
        if (luaT is not null) func.Invoke(luaT, panel);
        else func.Invoke(panel);
    }

    /// Destroys, at the end of the frame, the first panel of that name found among the children
    /// of the bottom parent, then of the upper parent, then of the upper parent's parent.
    public void ClosePanel(string panelName)
    {
        ArgumentNullException.ThrowIfNull(panelName);
        if (!panelName.EndsWith(Suffix, StringComparison.Ordinal)) panelName += Suffix;
        var upper = ForwardParent;
        var found = ChildNamed(Parent, panelName) ?? ChildNamed(upper, panelName) ?? ChildNamed(upper.Parent, panelName);
        if (found is not null) EngineObject.Destroy(found);
    }

    private static SceneObject? ChildNamed(Transform? parent, string name)
    {
        if (parent is null) return null;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            if (child.IsAlive && !child.IsDestroying && child.Name == name) return child;
        }
        return null;
    }

    /// Tells every panel of both stacks to clean up (its Lua Destroy), then destroys the bottom
    /// stack's children and the battle maps. A failing Destroy is logged and the rest go on.
    public void ClearChild()
    {
        var bottom = Parent;
        var upper = ForwardParent;
        TellDestroy(bottom);
        TellDestroy(upper);
        Util.ClearChild(bottom, "");
        Util.ClearChild(MapLayer, "");
    }

    private static void TellDestroy(Transform parent)
    {
        foreach (var panel in parent.SceneObject.GetComponentsInChildren<LuaBehaviour>(includeInactive: true))
        {
            try
            {
                panel.Destroy();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"Destroy of panel {panel.panelName}");
            }
        }
    }

    /// The element's point on the screen, z = 0; what no canvas camera draws is seen through the
    /// bottom camera.
    public Vector3 WorldToScreenPoint(RectTransform rect) => ScreenPointOf(rect, UIRoot.Root.BottomCamera);

    /// The element's point on the screen, z = 0. A screen-space canvas's space is screen pixels,
    /// so an element inside one answers its own position; an element of a world-space canvas is
    /// projected through the camera that draws the canvas; anything else (and a world-space
    /// canvas no camera draws) through <paramref name="fallback"/>.
    internal static Vector3 ScreenPointOf(RectTransform rect, Camera fallback)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var world = rect.Position;
        var root = rect.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (root is not null && root.RenderMode != RenderMode.WorldSpace) return new Vector3(world.X, world.Y, 0);
        return new Vector3(RectTransformUtility.WorldToScreenPoint(root?.DrawingCamera ?? fallback, world), 0);
    }

    /// Makes the element cover the working canvas, overflowing in one direction; an element
    /// without a size, or a screen without one, is left as it is.
    public void ResizeAuto(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var w = rt.SizeDelta.X;
        var h = rt.SizeDelta.Y;
        if (w == 0 || h == 0 || Screen.Width <= 0 || Screen.Height <= 0) return;
        var a = w / h;
        var s = (float)Screen.Width / Screen.Height;
        if (a > s)
        {
            var k = Util.CanvasHeight / h;
            rt.LocalScale = new Vector3(k, k, 1);
        }
        else
        {
            rt.SizeDelta = new Vector2(Util.CanvasWidth, Util.CanvasWidth / a);
        }
    }

    /// Stretches the element over its parent at scale 1.
    public void ResizeCovered(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.LocalScale = Vector3.One;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }
}
