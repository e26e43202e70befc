using GameHost.Engine.UI.Layout;

namespace GameHost.Engine.UI.Passes;

/// Runs the layout controllers (groups and size fitters): all of them after a change of
/// structure, otherwise only around the elements queued since the last frame (their preferred
/// size changed, they moved or were resized outside layout, or a rebuild of theirs was asked for).
internal sealed class LayoutPass
{
    private readonly EngineStamps _stamps;
    private readonly PlacementPass _placement;
    private readonly List<Behaviour> _controllers = new();
    private readonly List<int> _depth = new();
    private int _stamp = -1;
    private readonly List<RectTransform> _queue = new();
    private readonly List<Transform> _roots = new();
    private readonly List<Behaviour> _partial = new();

    public LayoutPass(EngineStamps stamps, PlacementPass placement)
    {
        _stamps = stamps;
        _placement = placement;
    }

    /// Whether the controllers are running now (what they move is not queued for layout again).
    public bool Running { get; private set; }

    public void AddController(Behaviour controller)
    {
        if (!_controllers.Contains(controller)) _controllers.Add(controller);
    }

    public void RemoveController(Behaviour controller) => _controllers.Remove(controller);

    /// Queues an element for layout around it in the next run. <paramref name="forced"/> lays out
    /// what lies below it even when nothing about it was seen to change.
    public void Queue(RectTransform rt, bool forced = false)
    {
        if (forced) rt.LayoutForced = true;
        if (rt.LayoutQueued) return;
        rt.LayoutQueued = true;
        _queue.Add(rt);
    }

    private void ClearQueue()
    {
        foreach (var rt in _queue) rt.LayoutQueued = rt.LayoutForced = false;
        _queue.Clear();
    }

    /// Lays out everything when the structure changed since the last run, otherwise around the
    /// queued elements.
    public void Run()
    {
        if (_stamp != _stamps.Structure)
        {
            ClearQueue();
            RunControllers(_controllers);
        }
        else
        {
            RunQueued();
        }
        _stamp = _stamps.Structure;
    }

    private static bool HasLayoutController(SceneObject obj, bool groupsOnly)
    {
        var comps = obj.Components;
        for (var i = 1; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
            if (groupsOnly ? b is LayoutGroup : b is ILayoutController) return true;
        }
        return false;
    }

    private static bool ParentArrangesBySize(Transform t)
    {
        if (t.Parent is not { } p) return false;
        var comps = p.SceneObject.Components;
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { IsActiveAndEnabled: true } g && g.UsesChildSizes) return true;
        return false;
    }

    /// Lays out again only around the elements queued since the last frame: from each, up through
    /// the groups that arrange their children by size, and down through that root's subtree.
    private void RunQueued()
    {
        if (_queue.Count == 0) return;
        _roots.Clear();
        for (var q = 0; q < _queue.Count; q++)
        {
            var queued = _queue[q];
            Transform root = queued;
            if (!root.IsAlive || !root.SceneObject.ActiveInHierarchy) continue;
            // a child a group places goes back where the group wants it
            if (root.Parent is { } parent && HasLayoutController(parent.SceneObject, true)) root = parent;
            else if (!queued.LayoutForced && !HasLayoutController(root.SceneObject, false))
            {
                // with no layout on it or around it, what lies below needs layout again only
                // when its size changed (children anchored to its edges change size with it)
                if (root.ChildCount == 0) continue;
                if (_placement.TryGetPlacedRect(root, out var placed) && placed.Size == queued.Rect.Size) continue;
            }
            while (ParentArrangesBySize(root)) root = root.Parent!;
            var covered = false;
            for (var r = _roots.Count - 1; r >= 0; r--)
            {
                if (root.IsChildOf(_roots[r])) { covered = true; break; }
                if (_roots[r].IsChildOf(root)) _roots.RemoveAt(r);
            }
            if (!covered) _roots.Add(root);
        }
        ClearQueue();
        if (_roots.Count == 0) return;
        _partial.Clear();
        foreach (var root in _roots) GatherControllers(root);
        _roots.Clear();
        if (_partial.Count == 0) return;
        RunControllers(_partial);
        _partial.Clear();
    }

    private void GatherControllers(Transform t)
    {
        var comps = t.SceneObject.Components;
        for (var i = 1; i < comps.Count; i++)
            if (comps[i] is Behaviour { IsActiveAndEnabled: true } b and ILayoutController) _partial.Add(b);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf && children[i].IsAlive) GatherControllers(children[i]);
    }

    /// Runs the controllers parents first (size fitters before a group on the same object): the
    /// horizontal inputs children first, then the horizontal placement, then the same vertically.
    private void RunControllers(List<Behaviour> list)
    {
        if (list.Count == 0) return;
        Running = true;
        try
        {
            _depth.Clear();
            for (var i = 0; i < list.Count; i++)
            {
                var d = 0;
                for (var t = list[i].Transform.Parent; t is not null; t = t.Parent) d++;
                // size fitters size their own object before a group on it places the children
                _depth.Add(d * 2 + (list[i] is ContentSizeFitter ? 0 : 1));
            }
            for (var i = 1; i < list.Count; i++)
            {
                var c = list[i];
                var d = _depth[i];
                var j = i - 1;
                while (j >= 0 && _depth[j] > d)
                {
                    list[j + 1] = list[j];
                    _depth[j + 1] = _depth[j];
                    j--;
                }
                list[j + 1] = c;
                _depth[j + 1] = d;
            }
            for (var i = list.Count - 1; i >= 0; i--)
                if (list[i] is ILayoutElement e && list[i].IsActiveAndEnabled) e.CalculateLayoutInputHorizontal();
            for (var i = 0; i < list.Count; i++)
                if (list[i] is ILayoutController c && list[i].IsActiveAndEnabled) c.SetLayoutHorizontal();
            for (var i = list.Count - 1; i >= 0; i--)
                if (list[i] is ILayoutElement e && list[i].IsActiveAndEnabled) e.CalculateLayoutInputVertical();
            for (var i = 0; i < list.Count; i++)
                if (list[i] is ILayoutController c && list[i].IsActiveAndEnabled) c.SetLayoutVertical();
        }
        finally
        {
            Running = false;
        }
    }
}
