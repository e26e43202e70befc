using System.Numerics;
using System.Runtime.InteropServices;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine;

/// The transform of an interface element: a rectangle placed by anchors in its parent's rectangle,
/// a pivot, a size delta and an anchored position (all y up). Its local position is derived from
/// them: the pivot's place in the parent's rectangle; setting it moves the anchored position.
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;

    /// A rectangle's axis: horizontal (width) or vertical (height).
    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// The lower-left anchor, as a share of the parent's rectangle (0 to 1).
    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    /// The upper-right anchor, as a share of the parent's rectangle (0 to 1).
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    /// The point the rectangle is placed, turned and scaled about, as a share of its own size.
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }
    /// The size beyond the anchors' span (the whole size when both anchors are one point).
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }
    /// The pivot's position relative to the anchors.
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }

    /// The anchored position with the local depth as its third component.
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, base.GetLocalPosition().Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            base.SetLocalPosition(new Vector3(0, 0, value.Z));
            Changed();
        }
    }

    /// Incremented whenever the placement changes, so layout can tell what is stale.
    public int Version { get; private set; }

    /// The rectangle in this transform's own space: its pivot sits at the origin.
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// Width and height: the anchors' span of the parent's rectangle plus the size delta.
    public Vector2 Size => ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    /// Lower-left corner relative to the lower-left anchor.
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// Upper-right corner relative to the upper-right anchor.
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Changed();
        }
    }

    /// Makes the rectangle <paramref name="size"/> long along an axis, keeping the anchors.
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parent = i == 0 ? ParentSize.X : ParentSize.Y;
        var span = i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y;
        var d = size - parent * span;
        _sizeDelta = i == 0 ? _sizeDelta with { X = d } : _sizeDelta with { Y = d };
        Changed();
    }

    /// The four corners in world space: lower-left, upper-left, upper-right, lower-right.
    public void GetWorldCorners([Out] Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("four corners are needed", nameof(corners));
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// The four corners in this transform's own space: lower-left, upper-left, upper-right, lower-right.
    public void GetLocalCorners([Out] Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    private Vector2 ParentSize => Parent is RectTransform p ? p.Size : Vector2.Zero;

    /// The point of the parent's rectangle the anchored position is measured from.
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Position + pr.Size * a;
    }

    private protected override Vector3 GetLocalPosition()
    {
        var r = AnchorReference();
        return new Vector3(r.X + _anchoredPosition.X, r.Y + _anchoredPosition.Y, base.GetLocalPosition().Z);
    }

    private protected override void SetLocalPosition(Vector3 value)
    {
        var r = AnchorReference();
        _anchoredPosition = new Vector2(value.X - r.X, value.Y - r.Y);
        base.SetLocalPosition(new Vector3(0, 0, value.Z));
    }

    protected sealed override void Changed()
    {
        base.Changed();
        Version++;
    }

    protected override void OnParentChanged()
    {
        Engine?.Stamps.StructureChanged();
        Version++;
    }

    internal void CopyFrom(Transform t)
    {
        LocalPosition = t.LocalPosition;
        LocalRotation = t.LocalRotation;
        LocalScale = t.LocalScale;
    }
}
