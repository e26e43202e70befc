using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine;

/// Position, rotation and scale of a scene object, local to its parent, and the parent-child tree.
public class Transform : Component
{
    // most transforms are leaves: their list of children is made with the first child
    private static readonly List<Transform> NoChildren = new();
    private List<Transform>? _childList;
    private List<Transform> _children => _childList ?? NoChildren;
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// The parent transform, or nil for a root; setting it keeps the world placement.
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// The number of children.
    public int ChildCount => _children.Count;

    /// The topmost transform above this one (itself for a root).
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// The position relative to the parent.
    public Vector3 LocalPosition { get => GetLocalPosition(); set { SetLocalPosition(value); Changed(); } }
    /// The rotation relative to the parent.
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; Changed(); } }
    /// The scale relative to the parent.
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    /// Euler angles in degrees (x, y, z), applied in the order z, x, y.
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    /// The world rotation as Euler angles in degrees (the order of <see cref="LocalEulerAngles"/>).
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// The object's +z axis (its forward) in world space; setting it turns the object.
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    /// The object's +x axis in world space; setting it turns the object.
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Rotations.FromTo(Vector3.UnitX, value);
    }

    /// The object's +y axis in world space; setting it turns the object.
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Rotations.FromTo(Vector3.UnitY, value);
    }

    /// The inverse of <see cref="LocalToWorldMatrix"/>.
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// A direction turned by the world rotation only (no scale), and back.
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// A world direction in the object's own space (rotation only).
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// A vector turned and scaled to world space (no translation), and back.
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    /// A world vector in the object's own space (rotation and scale).
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    /// Turns by Euler angles in degrees, about the object's own axes or the world's.
    public void Rotate(Vector3 eulers, bool relativeToWorld = false)
    {
        var q = Rotations.Euler(eulers);
        if (relativeToWorld) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// Turns about an axis (world or own) through the object's position.
    public void Rotate(Vector3 axis, float degrees, bool relativeToWorld = false)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        if (relativeToWorld) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// Moves by an offset in the object's own axes or the world's.
    public void Translate(Vector3 offset, bool relativeToWorld = false) =>
        Position += relativeToWorld ? offset : TransformDirection(offset);

    /// Turns the object so that its forward points at the target.
    public void LookAt(Vector3 target, Vector3 worldUp) => Rotation = Rotations.LookRotation(target - Position, worldUp);

    /// Turns the object so that its +z axis points at the world point, its up towards the world's +y.
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// Sets the world position and rotation at once.
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// The matrix from the object's own space to world space.
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                        * Matrix4x4.CreateTranslation(LocalPosition);
            return _parent is null ? local : local * _parent.LocalToWorldMatrix;
        }
    }

    /// The position in world space.
    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorldMatrix);
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// The rotation in world space.
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// The scale in world space (the local scales multiplied up the tree).
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    /// A point of the object's own space in world space.
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    /// A world point in the object's own space.
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// The child at the index, from 0.
    public Transform GetChild(int index) => _children[index];

    /// The children in order.
    public IReadOnlyList<Transform> Children => _children;

    /// The place among its siblings (or among the scene's roots), from 0.
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndex(SceneObject) ?? 0;

    /// Moves the transform to the place among its siblings (clamped to them); the last is drawn over the others.
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.Scene?.MoveRoot(SceneObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Engine?.Stamps.StructureChanged();
        Changed();
    }

    /// Moves the transform first among its siblings (drawn under them).
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    /// Moves the transform last among its siblings (drawn over them).
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// Whether the transform is <paramref name="other"/> or lies below it.
    public bool IsChildOf(Transform? other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// Finds a descendant by a path of child names separated by "/" (inactive ones included).
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.SceneObject.Name == part && !c.SceneObject.IsDestroying) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// Puts the transform under another (nil: a root), keeping its world placement unless <paramref name="worldPositionStays"/> is false.
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException("a transform cannot become a child of its own descendant");
        // the world placement to keep is read only when it is kept
        var world = worldPositionStays ? Position : default;
        var rotation = worldPositionStays ? Rotation : default;
        var scale = worldPositionStays ? LossyScale : default;
        var wasActive = SceneObject.ActiveInHierarchy;
        if (_parent is not null) _parent._children.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent is not null) (parent._childList ??= new()).Add(this);
        else SceneObject.Scene?.AddRoot(SceneObject);
        if (worldPositionStays)
        {
            Position = world;
            Rotation = rotation;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Engine?.Stamps.StructureChanged();
        Changed();
        OnParentChanged();
        SceneObject.HierarchyActivationChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// Where the local position is kept: an interface rectangle derives it from its anchors.
    private protected virtual Vector3 GetLocalPosition() => _localPosition;

    private protected virtual void SetLocalPosition(Vector3 value) => _localPosition = value;

    /// Marks the engine's interface keeps on the transform, so that queuing twice costs nothing:
    /// queued to be placed again, queued for layout (forced: a rebuild of the layout below it was
    /// asked for), and where the last placement filed it.
    internal bool PlacementQueued;
    internal bool LayoutQueued;
    internal bool LayoutForced;
    internal int UiNode = -1;
    internal int UiGeneration;

    /// Called when something about this transform's placement changed: the engine's placement
    /// listener (its interface) places again only what moved; without one, the change counts as
    /// one of structure.
    protected virtual void Changed()
    {
        if (Engine is not { } engine) return;
        if (engine.PlacementListener is { } l) l.PlacementChanged(this);
        else engine.Stamps.StructureChanged();
    }

    protected virtual void OnParentChanged() { }

    /// Re-links without moving or activation work (used when a transform is replaced).
    internal void SetParentSilently(Transform parent, int index)
    {
        Engine?.Stamps.StructureChanged();
        _parent = parent;
        var list = parent._childList ??= new();
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// The rotation of Euler angles in degrees, in the order <see cref="LocalEulerAngles"/> uses.
    public static Quaternion EulerRotation(Vector3 degrees) => Rotations.Euler(degrees);

    internal void DetachForDestroy()
    {
        Engine?.Stamps.StructureChanged();
        if (_parent is not null) _parent._children.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = null;
    }
}
