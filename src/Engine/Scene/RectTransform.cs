using System.Numerics;

namespace GameHost.Engine;

/// The transform of an interface element: a rectangle placed by anchors in its parent's rectangle,
/// a pivot, a size delta and an anchored position (all y up).
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }

    /// Incremented whenever the placement changes, so layout can tell what is stale.
    public int Version { get; private set; }

    protected override void Changed() => Version++;

    protected override void OnParentChanged() => Version++;

    internal void CopyFrom(Transform t)
    {
        LocalPosition = t.LocalPosition;
        LocalRotation = t.LocalRotation;
        LocalScale = t.LocalScale;
    }
}
