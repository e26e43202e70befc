using System.Globalization;
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;
using GameHost.Lua;

namespace GameHost.Host;

/// Lets the scripts drag an interface element onto another: while the pointer drags an open
/// element, a copy of it (the ghost) follows the pointer on the element's interface stack and the
/// table's "StartDrag" runs; at the end the ghost goes and the first other element with a table
/// under the pointer takes the drop through its "AcceptDrag", or else the table's "EndDrag" runs.
/// Presses and drags that start on the element stay with it, open or not.
[ScriptBound]
public sealed class DragBehaviour : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public delegate void LuaStartDrag(LuaTable table);
    public delegate void LuaEndDrag(LuaTable table);
    public delegate void LuaAcceptDrag(LuaTable table, LuaTable? dragged);

    /// 0: closed (the handlers do nothing); any other value: open.
    public int isOpen;

    /// The script's table of this element.
    public LuaTable? luat;

    /// Kept for the scripts.
    public RectTransform? canvas;

    private SceneObject? _ghost;
    private DragBehaviour? _ghostOf;
    private RectTransform? _parent;
    private bool _warned;
    private LuaStartDrag? _startDrag;
    private LuaEndDrag? _endDrag;
    private LuaAcceptDrag? _acceptDrag;

    private bool IsOpen => isOpen != 0 && _ghostOf is null;

    /// The parent the ghost moves in: the bottom stack's for an element on "UI", the upper
    /// stack's for one on "Forward"; none for any other layer.
    private RectTransform? Parent
    {
        get
        {
            if (_parent is { IsAlive: true }) return _parent;
            var root = UIRoot.Instance;
            if (root is null) return null;
            _parent = LayerMask.LayerToName(SceneObject.Layer) switch
            {
                "UI" => root.BottomParent,
                "Forward" => root.UpperParent,
                _ => null,
            };
            return _parent;
        }
    }

    /// While open, logs where the pointer went down (the event system calls it).
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsOpen) return;
        var (px, py) = (eventData.Position.X, eventData.Position.Y);
        int w = Screen.Width, h = Screen.Height;
        int hw = w / 2, hh = h / 2;
        var x = (px - hw) * 1334 / w - 57;
        var y = (py - hh) * 750 / h + 57;
        MyLog.Log(string.Create(CultureInfo.InvariantCulture, $"OnPointerDown................{x}_{y}_{w}_{h}{px}_{py}"));
    }

    /// While open, moves the ghost copy (made at the first step) to the pointer and calls the table's <c>StartDrag(table)</c> (the event system calls it at every drag step).
    public void OnDrag(PointerEventData eventData)
    {
        if (!IsOpen) return;
        var parent = Parent;
        if (parent is null)
        {
            if (!_warned) MyLog.LogWarning($"{SceneObject.Name}: no interface stack on render layer \"{LayerMask.LayerToName(SceneObject.Layer)}\" to drag in");
            _warned = true;
            return;
        }
        if (_ghost is not { IsAlive: true, IsDestroying: false }) _ghost = MakeGhost(parent);
        var rt = _ghost.RectTransform!;
        rt.LocalScale = Vector3.One;
        var p = eventData.Position;
        int w = Screen.Width, h = Screen.Height;
        if (w > 0 && h > 0)
        {
            int hw = w / 2, hh = h / 2;
            var size = rt.Rect.Size;
            rt.AnchoredPosition = new Vector2((p.X - hw) * Util.CanvasWidth / w - size.X * 0.5f, (p.Y - hh) * Util.CanvasHeight / h + size.Y * 0.5f);
            var local = rt.LocalPosition;
            rt.LocalPosition = new Vector3(local.X, local.Y, 10);
        }
        if (luat is not null) (_startDrag ??= Find<LuaStartDrag>("StartDrag"))?.Invoke(luat);
    }

    private SceneObject MakeGhost(RectTransform parent)
    {
        var ghost = SceneObject.Instantiate(SceneObject);
        Util.SetChildLayer(ghost, LayerMask.LayerToName(SceneObject.Layer));
        ghost.Layer = SceneObject.Layer;
        foreach (var copy in ghost.GetComponentsInChildren<DragBehaviour>(includeInactive: true)) copy._ghostOf = this;
        var rt = ghost.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        ghost.Transform.SetParent(parent, true);
        return ghost;
    }

    /// Does nothing; being there keeps a press that starts on the element with it.
    public void OnPointerUp(PointerEventData eventData)
    {
    }

    /// Removes the ghost and, while open, offers the drop to the first other element with a table under the pointer, else calls the table's <c>EndDrag(table)</c> (the event system calls it).
    public void OnEndDrag(PointerEventData eventData)
    {
        DropGhost();
        _warned = false;
        if (!IsOpen || Parent is not { } parent) return;
        var camera = parent.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.WorldCamera;
        foreach (var candidate in parent.SceneObject.GetComponentsInChildren<DragBehaviour>())
        {
            if (ReferenceEquals(candidate, this) || candidate._ghostOf is not null) continue;
            var rect = candidate.SceneObject.RectTransform;
            if (rect is null || !RectTransformUtility.RectangleContainsScreenPoint(rect, eventData.Position, camera)) continue;
            if (candidate.AcceptDrag(luat)) return;
        }
        if (luat is not null) (_endDrag ??= Find<LuaEndDrag>("EndDrag"))?.Invoke(luat);
    }

    /// Takes a drop when this element has a table: its "AcceptDrag" gets (its table, the dragged
    /// element's table). An element without a table takes nothing.
    public bool AcceptDrag(LuaTable? table)
    {
        if (luat is null) return false;
        (_acceptDrag ??= Find<LuaAcceptDrag>("AcceptDrag"))?.Invoke(luat, table);
        return true;
    }

    /// Does nothing.
    public void OnPointerEnter(PointerEventData eventData)
    {
    }

    /// Does nothing.
    public void OnPointerExit(PointerEventData eventData)
    {
    }

    private T? Find<T>(string key) where T : Delegate => luat?.Get<LuaFunction>(key)?.ToDelegate<T>();

    private void DropGhost()
    {
        if (_ghost is { IsAlive: true }) Destroy(_ghost);
        _ghost = null;
    }

    protected override void OnDisable() => DropGhost();

    protected override void OnDestroy() => DropGhost();
}
