using System.Globalization;
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.Routines;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Controls;
using GameHost.Engine.UI.Layout;
using GameHost.Engine.UI.Passes;
using GameHost.Engine.UI.Typography;

namespace GameHost.Host;

/// The scripts' interface toolbox: a shared transparent sprite, child lookup, interface layers,
/// screen-to-canvas conversions, a one-shot delay on the main thread, fitting elements to the
/// canvas, shader re-binding, sizing to layout groups, slider and drop-down helpers, transform
/// setters, anchor presets and showing or hiding children. What needs a component of some kind
/// does nothing without it.
[ScriptBound]
public static class UIHelper
{
    private static Sprite? _transparent;

    /// Forgets the shared sprite (tests).
    internal static void ResetForTests() => _transparent = null;

    // ---------------------------------------------------------------- sprite, lookup, layers

    /// The shared fully transparent 128 × 128 sprite, made again once it has been destroyed.
    public static Sprite TransparentSprite
    {
        get
        {
            if (_transparent is { IsAlive: true } live) return live;
            var texture = new Texture2D(128, 128) { Name = "TransparentSprite" };
            texture.SetPixels(new Color[128 * 128]);
            texture.Apply();
            _transparent = Sprite.Create(texture, new Rect(0, 0, 128, 128), new Vector2(0.5f, 0.5f));
            _transparent.Name = "TransparentSprite";
            return _transparent;
        }
    }

    /// The direct child of that name, or the descendant at that "/" path; none when there is none.
    public static SceneObject? Child(SceneObject? go, string subnode) => go is null ? null : Child(go.Transform, subnode);

    public static SceneObject? Child(Transform? go, string subnode) => go?.Find(subnode)?.SceneObject;

    /// The parent of an interface layer: Upper, Top and Cache their own, every other the bottom one.
    public static Transform GetUIParentByLayer(EUILayer layer)
    {
        var root = UIRoot.Root;
        return layer switch
        {
            EUILayer.Upper => root.UpperParent,
            EUILayer.Top => root.TopParent,
            EUILayer.Cache => root.CacheRoot,
            _ => root.BottomParent,
        };
    }

    /// Moves the object under the layer's parent, keeping its world placement, and gives it the
    /// layer's render layer.
    public static void AddToLayer(SceneObject go, EUILayer layer)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.SetParent(GetUIParentByLayer(layer), worldPositionStays: true);
        SetLayer(go, layer);
    }

    /// Bottom, Upper, Top and Cache give the object and its descendants the render layer "UI",
    /// "Upper", "Top" or "Cache"; the other layers change nothing.
    public static void SetLayer(SceneObject go, EUILayer layer)
    {
        var name = layer switch
        {
            EUILayer.Bottom => "UI",
            EUILayer.Upper => "Upper",
            EUILayer.Top => "Top",
            EUILayer.Cache => "Cache",
            _ => null,
        };
        if (name is not null) SetLayer(go, name);
    }

    /// Gives the object and its descendants the named render layer; a name the project does not
    /// define changes nothing.
    public static void SetLayer(SceneObject go, string layerName)
    {
        ArgumentNullException.ThrowIfNull(go);
        var layer = LayerMask.NameToLayer(layerName);
        if (layer is >= 0 and < 32) Util.SetLayerRecursive(go, layer);
    }

    // ---------------------------------------------------------------- coordinates and fitting

    /// A screen point in working-canvas units, measured from the screen's centre (whole halves).
    public static Vector3 ScreenToCanvasPoint(Vector3 v)
    {
        int w = Screen.Width, h = Screen.Height;
        return new Vector3((v.X - w / 2) * AppConst.CanvasWidth / w, (v.Y - h / 2) * AppConst.CanvasHeight / h, v.Z);
    }

    /// The screen point in the rectangle's own space, seen through the main camera; (0, 0) when
    /// it cannot be mapped onto the rectangle.
    public static Vector2 ScreenToCanvas(Vector2 screenPosition, RectTransform canvasRectTransform)
    {
        ArgumentNullException.ThrowIfNull(canvasRectTransform);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRectTransform, screenPosition, Camera.Main, out var local)
            ? local : Vector2.Zero;
    }

    /// Makes the element cover the working canvas (the panel manager's computation).
    public static void ResizeAuto(RectTransform rt) => PanelManager.Instance.ResizeAuto(rt);

    /// Stretches the element over its parent at scale 1.
    public static void ResizeCovered(RectTransform rt) => PanelManager.Instance.ResizeCovered(rt);

    // ---------------------------------------------------------------- delay

    /// Runs the action once, <paramref name="interval"/> milliseconds of real time from now, on
    /// the main thread in the first frame after that moment. A fraction of a millisecond counts
    /// as a whole one; a delay of 0 or less or beyond 2^31 − 1 milliseconds, or no action, is
    /// refused and nothing is scheduled. An error in the action is logged.
    public static void SetTimeout(double interval, Action action)
    {
        if (action is null) throw new ArgumentNullException(nameof(action), "SetTimeout: no action to run");
        if (!(interval > 0) || Math.Ceiling(interval) > int.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "SetTimeout: the delay must be more than 0 and at most 2147483647 milliseconds");
        RealtimeTimers.Require().Schedule(Math.Ceiling(interval) / 1000.0, action);
    }

    // ---------------------------------------------------------------- shaders and hit testing

    /// Re-binds the model's own material copies of the skinned meshes on the object and its
    /// active descendants to the engine's shader of their shader's name, and whitens them; a shader
    /// it cannot find is reported.
    public static void RefreshModelShader(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var skin in go.GetComponentsInChildren<SkinnedMeshRenderer>())
            foreach (var material in skin.Materials)
            {
                if (material is not { IsAlive: true }) continue;
                if (!Rebind(material)) MyLog.LogError("no find shader, name is " + material.Shader.Name);
                material.Color = Color.White;
            }
    }

    /// Re-binds the shared materials of every renderer on the object or below it, inactive ones
    /// included.
    public static void RefreshShader(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var renderer in go.GetComponentsInChildren<Renderer>(includeInactive: true))
            RebindShared(renderer);
    }

    /// Re-binds the materials of the texts on the object and its active descendants.
    public static void RefreshMeshTextShader(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var text in go.GetComponentsInChildren<Text>())
            if (text.Material is { } material) Rebind(material);
    }

    /// Gives the material the engine's shader of its shader's name; false when there is none.
    internal static bool Rebind(Material material)
    {
        if (Shader.Find(material.Shader.Name) is not { } shader) return false;
        material.Shader = shader;
        return true;
    }

    /// Re-binds each present shared material of the renderer.
    internal static void RebindShared(Renderer renderer)
    {
        foreach (var material in renderer.SharedMaterials)
            if (material is { IsAlive: true }) Rebind(material);
    }

    public static void AddGraphicRaycaster(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.GetComponent<GraphicRaycaster>() is null) go.AddComponent<GraphicRaycaster>();
    }

    // ---------------------------------------------------------------- layout groups

    public static void FindAndSetGridLayoutGroupPadding(SceneObject go, int Left, int Right, int Top, int Bottom)
    {
        if (go?.GetComponent<GridLayoutGroup>() is { } grid) grid.Padding = new RectOffset(Left, Right, Top, Bottom);
    }

    public static void FindAndSetGridLayoutGroupCell(SceneObject go, Vector2 size)
    {
        if (go?.GetComponent<GridLayoutGroup>() is { } grid) grid.CellSize = size;
    }

    public static void SetGridLayoutGroupAutoHeight(SceneObject go) =>
        FitToGroup<GridLayoutGroup>(go, RectTransform.Axis.Vertical, 0);

    public static void SetGridLayoutGroupAutoWidth(SceneObject go) => SetGridLayoutGroupAutoWidth(go, 0);

    public static void SetGridLayoutGroupAutoWidth(SceneObject go, float offset) =>
        FitToGroup<GridLayoutGroup>(go, RectTransform.Axis.Horizontal, offset);

    public static void SetVerticalLayoutGroupAutoHeight(SceneObject go) => SetVerticalLayoutGroupAutoHeight(go, 0);

    public static void SetVerticalLayoutGroupAutoHeight(SceneObject go, float offset) =>
        FitToGroup<VerticalLayoutGroup>(go, RectTransform.Axis.Vertical, offset);

    public static void SetHorizontalLayoutGroupAutoWidth(SceneObject go) => SetHorizontalLayoutGroupAutoWidth(go, 0);

    public static void SetHorizontalLayoutGroupAutoWidth(SceneObject go, float offset) =>
        FitToGroup<HorizontalLayoutGroup>(go, RectTransform.Axis.Horizontal, offset);

    // rebuilds the layout now, then sizes the element (anchors kept) to the group's preferred size
    private static void FitToGroup<T>(SceneObject? go, RectTransform.Axis axis, float offset) where T : LayoutGroup
    {
        if (go?.GetComponent<T>() is not { } group || go.RectTransform is not { } rect) return;
        RebuildNow();
        var size = axis == RectTransform.Axis.Vertical ? group.PreferredHeight : group.PreferredWidth;
        rect.SetSizeWithCurrentAnchors(axis, size + offset);
    }

    private static void RebuildNow() => UISystem.Require().Refresh();

    public static void RebuildRecttransformImmediate(Transform? node)
    {
        if (node is RectTransform) RebuildNow();
    }

    public static void RebuildRecttransform(Transform? node)
    {
        if (node is RectTransform rect) UISystem.MarkLayoutForRebuild(rect);
    }

    // ---------------------------------------------------------------- sliders and drop-down lists

    /// Value, then minimum, then maximum: the value is clamped into the range the slider had
    /// before the call, and again into the new one.
    public static void SetSliderValue(Slider? slider, float curValue, float minValue = 0, float maxValue = 1)
    {
        if (slider is not { IsAlive: true }) return;
        slider.Value = curValue;
        slider.MinValue = minValue;
        slider.MaxValue = maxValue;
    }

    /// <see cref="SetSliderValue"/> on the object's slider, then the child "SliderValue" shows
    /// (value − minimum) " / " (maximum − minimum).
    public static void FindAndSetSliderValue(SceneObject go, float curValue, float minValue = 0, float maxValue = 1)
    {
        if (go is null) return;
        SetSliderValue(go.GetComponent<Slider>(), curValue, minValue, maxValue);
        if (go.Transform.Find("SliderValue")?.SceneObject.GetComponent<Text>() is { } label)
            label.Value = Number(curValue - minValue) + " / " + Number(maxValue - minValue);
    }

    private static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    public static float GetSliderCurValue(Slider? slider) => slider is { IsAlive: true } ? slider.Value : 0;
    public static float GetSliderMinValue(Slider? slider) => slider is { IsAlive: true } ? slider.MinValue : 0;
    public static float GetSliderMaxValue(Slider? slider) => slider is { IsAlive: true } ? slider.MaxValue : 0;

    /// One option per "|"-separated piece of <paramref name="serverList"/> (empty pieces kept), the
    /// caption showing the first; the selected index stays as it was.
    public static void FindAndSetDropdownData(SceneObject go, string serverList)
    {
        if (go?.GetComponent<Dropdown>() is not { } dropdown) return;
        var pieces = (serverList ?? "").Split('|');
        dropdown.Options.Clear();
        foreach (var piece in pieces) dropdown.Options.Add(new Dropdown.OptionData(piece));
        if (dropdown.CaptionText is { } caption) caption.Value = pieces[0];
    }

    // ---------------------------------------------------------------- transforms, anchors, children

    public static void ResetObjectZero(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalRotation = Quaternion.Identity;
        if (go.RectTransform is { } rect) rect.AnchoredPosition3D = Vector3.Zero;
    }

    public static void SetObjLocalScale(SceneObject go, float scaleX, float scaleY, float scaleZ)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.LocalScale = new Vector3(scaleX, scaleY, scaleZ);
    }

    public static void SetObjAnchoredPosition3D(SceneObject go, float posX, float posY, float posZ)
    {
        if (go?.RectTransform is { } rect) rect.AnchoredPosition3D = new Vector3(posX, posY, posZ);
    }

    public static void SetObjAnchoredRotation3D(SceneObject go, float rotationX, float rotationY, float rotationZ)
    {
        if (go?.RectTransform is { } rect) rect.LocalEulerAngles = new Vector3(rotationX, rotationY, rotationZ);
    }

    public static void SetObjAnchoredPositionX(SceneObject go, float posX)
    {
        if (go?.RectTransform is { } rect) rect.AnchoredPosition3D = rect.AnchoredPosition3D with { X = posX };
    }

    public static void SetObjAnchoredPositionY(SceneObject go, float posY)
    {
        if (go?.RectTransform is { } rect) rect.AnchoredPosition3D = rect.AnchoredPosition3D with { Y = posY };
    }

    public static void SetObjAnchoredPositionZ(SceneObject go, float posZ)
    {
        if (go?.RectTransform is { } rect) rect.AnchoredPosition3D = rect.AnchoredPosition3D with { Z = posZ };
    }

    public static void SetAnchorCovered(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }

    public static void SetPivot(RectTransform rt, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.Pivot = pivot;
    }

    /// Deactivates every active direct child; grandchildren keep their own switches.
    public static void HideChild(Transform? node) => SetChildrenActive(node, false);

    /// Activates every inactive direct child.
    public static void ShowChild(Transform? node) => SetChildrenActive(node, true);

    private static void SetChildrenActive(Transform? node, bool active)
    {
        if (node is not { IsAlive: true }) return;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i).SceneObject;
            if (child.ActiveSelf != active) child.SetActive(active);
        }
    }

    public static void SetObjLastSibling(SceneObject? go) => go?.Transform.SetAsLastSibling();

    public static void SetAnchorTopLeft(RectTransform rt) => Anchor(rt, 0, 1);
    public static void SetAnchorTopCenter(RectTransform rt) => Anchor(rt, 0.5f, 1);
    public static void SetAnchorTopRight(RectTransform rt) => Anchor(rt, 1, 1);
    public static void SetAnchorLeftCenter(RectTransform rt) => Anchor(rt, 0, 0.5f);
    public static void SetAnchorMidCenter(RectTransform rt) => Anchor(rt, 0.5f, 0.5f);
    public static void SetAnchorRightCenter(RectTransform rt) => Anchor(rt, 1, 0.5f);
    public static void SetAnchorBottomLeft(RectTransform rt) => Anchor(rt, 0, 0);
    public static void SetAnchorBottomCenter(RectTransform rt) => Anchor(rt, 0.5f, 0);
    public static void SetAnchorBottomRight(RectTransform rt) => Anchor(rt, 1, 0);

    // both anchors on one point; size, position and pivot stay as they are
    private static void Anchor(RectTransform rt, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.AnchorMin = rt.AnchorMax = new Vector2(x, y);
    }
}
