/*
 * Keeps the library's bodies in line with the scene's colliders and turns touching shapes into
 * messages. A fixed step runs in a set order: Sync copies transforms and velocities into the
 * bodies, the library steps and calls Filter for touching shapes, WriteBack copies simulated
 * bodies out, and Report sends the messages. Filter stamps each pair with the step number, so a
 * pair with an older stamp has ended. The pair list and its index by key are shared by these
 * stages and must change together.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using GameHost.Foundation.Logging;

namespace GameHost.Engine.Physics;

/// The 3D physics of the scene, stepped in the fixed step of the frame before the components'
/// FixedUpdate. Every enabled collider is a body of the physics library's world: colliders of a
/// kinematic rigidbody and those without one follow their transforms, dynamic rigidbodies are
/// simulated and written back. After each step the pairs that touch are compared with the last
/// step's, and each pair's two objects get the begin, stay and end messages of a trigger or a
/// contact. A failing handler is logged and the other handlers still run.
public sealed class PhysicsWorld : IFrameSystem, IDisposable, INarrowPhaseFilter
{
    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Ids only grow and are not reused, so a collider that is enabled again gets a new one and
    /// forms new pairs.
    /// </summary>
    private readonly Dictionary<Collider, int> _ids = new();
    private readonly Dictionary<long, int> _pairIndex = new();
    private readonly List<Pair> _pairs = new();
    private readonly List<Pair> _ended = new();
    private int _nextId = 1;
    private int _step;

    private sealed class Pair
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        public int SeenStep;
        /// <summary>
        /// Set once the first message is due; it tells Enter from Stay, and a pair without it gets
        /// no Exit.
        /// </summary>
        public bool Reported;
        public Vector3 Point;
        public Vector3 Normal;
    }

    private sealed class BodyState
    {
        public RigidBody Body = null!;
        public Vector3 ShapeKey;
        public Vector3 Center;
        /// <summary>
        /// The shape's centre in the world as WriteBack left it; a difference at the next Sync
        /// means something else moved the object.
        /// </summary>
        public Vector3 WrittenPosition;
        public Quaternion WrittenRotation;
    }

    public PhysicsWorld()
    {
        _world = new World { AllowDeactivation = false, NarrowPhaseFilter = this };
        _world.Gravity = ToJ(Physics.Gravity);
    }

    public int Order => 0;

    public static PhysicsWorld? Current => GameEngine.Current?.GetSystem<PhysicsWorld>();

    public static PhysicsWorld Require() => GameEngine.Require().RequireSystem<PhysicsWorld>();

    /// The enabled colliders, in the order they were enabled.
    internal IReadOnlyList<Collider> Colliders => _colliders;

    /// The number of pairs touching after the last step.
    public int TouchingPairs => _pairs.Count;

    /// <summary>
    /// Only registers the collider; its body is made by Sync in the next fixed step.
    /// </summary>
    internal void Add(Collider c)
    {
        if (_ids.ContainsKey(c)) return;
        _ids[c] = _nextId++;
        _colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        // Disabling and destroying both lead here, so a second call must do nothing.
        if (!_ids.Remove(c)) return;
        _colliders.Remove(c);
        if (c.Body is BodyState s)
        {
            _world.Remove(s.Body);
            c.Body = null;
        }
        // a removed collider's pairs end without a message
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (!ReferenceEquals(p.A, c) && !ReferenceEquals(p.B, c)) continue;
            _pairs.RemoveAt(i);
        }
        Reindex();
    }

    void IFrameSystem.FixedStep()
    {
        var dt = Timing.Time.FixedDeltaTime;
        // Without colliders there are no pairs left to end either, since Remove has dropped them.
        if (dt <= 0 || _colliders.Count == 0) return;
        _world.Gravity = ToJ(Physics.Gravity);
        for (var i = 0; i < _colliders.Count; i++) Sync(_colliders[i]);
        // Raised before the library steps, because Filter stamps pairs with it during that call.
        _step++;
        // The false keeps the step on one thread; Filter changes the pair list and index without a
        // lock.
        _world.Step(dt, false);
        for (var i = 0; i < _colliders.Count; i++) WriteBack(_colliders[i]);
        Report();
    }

    private void Sync(Collider c)
    {
        var rb = c.AttachedRigidbody;
        var state = c.Body as BodyState;
        var key = c.ShapeKey;
        if (state is null)
        {
            state = new BodyState { Body = _world.CreateRigidBody() };
            state.Body.Tag = c;
            c.Body = state;
            // NaN equals nothing, so the comparison below fails the first time and the new body
            // gets its shape.
            state.ShapeKey = new Vector3(float.NaN);
        }
        var body = state.Body;
        if (state.ShapeKey != key || state.Center != c.Center)
        {
            body.ClearShapes();
            body.AddShape(MakeShape(c, key));
            state.ShapeKey = key;
            state.Center = c.Center;
        }
        // Only a rigidbody on the collider's own object makes it simulated here. A collider on a
        // child of a rigidbody follows its transform, and whatever the step does to its body is
        // overwritten by the next Sync.
        var dynamic = rb is { IsKinematic: false } && ReferenceEquals(rb.SceneObject, c.SceneObject);
        var motion = rb is null ? MotionType.Static : MotionType.Dynamic;
        if (body.MotionType != motion) body.MotionType = motion;
        var gravity = dynamic && rb!.UseGravity;
        if (body.AffectedByGravity != gravity) body.AffectedByGravity = gravity;
        var t = c.Transform;
        var position = t.TransformPoint(c.Center);
        var rotation = t.Rotation;
        // A simulated body keeps the library's own placement unless the transform was changed
        // since WriteBack. A new state's rotation is all zeros, which no unit rotation equals, so
        // the first Sync places the body too.
        if (!dynamic || position != state.WrittenPosition || rotation != state.WrittenRotation)
        {
            body.Position = ToJ(position);
            body.Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        }
        // The rigidbody's velocity leads: changes made between steps go in here, and WriteBack
        // returns the result.
        if (dynamic) body.Velocity = ToJ(rb!.Velocity);
        else if (rb is not null)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>
    /// The lower limit keeps an object scaled flat from giving a shape of no size. The library's
    /// capsule length leaves out the caps, so a key of radius 0.5 and height 2 gives a length of 1.
    /// </summary>
    private static RigidBodyShape MakeShape(Collider c, Vector3 key)
    {
        RigidBodyShape shape = c switch
        {
            BoxCollider => new BoxShape(MathF.Max(key.X, 1e-4f), MathF.Max(key.Y, 1e-4f), MathF.Max(key.Z, 1e-4f)),
            CapsuleCollider => new CapsuleShape(MathF.Max(key.X, 1e-4f), MathF.Max(key.Y - 2 * key.X, 1e-4f)),
            _ => new SphereShape(MathF.Max(key.X, 1e-4f)),
        };
        return shape;
    }

    private void WriteBack(Collider c)
    {
        if (c.Body is not BodyState state) return;
        var rb = c.AttachedRigidbody;
        if (rb is not { IsKinematic: false } || !ReferenceEquals(rb.SceneObject, c.SceneObject)) return;
        var b = state.Body;
        var q = b.Orientation;
        var rotation = new Quaternion(q.X, q.Y, q.Z, q.W);
        var t = c.Transform;
        t.Rotation = rotation;
        // the body sits at the shape's centre; the object is offset from it by the centre
        t.Position = ToV(b.Position) - Vector3.Transform(c.Center * t.LossyScale, rotation);
        rb.Velocity = ToV(b.Velocity);
        // Read back through the transform rather than taken from the body, so rounding on the way
        // does not look like a move to Sync.
        state.WrittenPosition = t.TransformPoint(c.Center);
        state.WrittenRotation = t.Rotation;
    }

    /// Called by the physics library for every pair of shapes that touch in a step: the pair is
    /// recorded, and pushed apart only when it is solid and one of the two is simulated.
    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA.RigidBody?.Tag is not Collider a || shapeB.RigidBody?.Tag is not Collider b) return false;
        if (!a.IsAlive || !b.IsAlive || !_ids.TryGetValue(a, out var ia) || !_ids.TryGetValue(b, out var ib)) return false;
        // The lower id becomes A whichever way the library passes the two, and the normal turns
        // with the swap. The points need no swap, as only their middle is kept.
        if (ia > ib) { (a, b) = (b, a); (ia, ib) = (ib, ia); normal = -normal; }
        // Ids 3 and 7 give 3 in the upper half and 7 in the lower, the same key in every step.
        var key = ((long)ia << 32) | (uint)ib;
        if (!_pairIndex.TryGetValue(key, out var index))
        {
            index = _pairs.Count;
            _pairs.Add(new Pair { Key = key, A = a, B = b });
            _pairIndex[key] = index;
        }
        var pair = _pairs[index];
        pair.SeenStep = _step;
        pair.Point = (ToV(pointA) + ToV(pointB)) * 0.5f;
        pair.Normal = ToV(normal);
        // Comes after the recording, so triggers are still reported although nothing is pushed.
        if (a.IsTrigger || b.IsTrigger) return false;
        return Simulated(a) || Simulated(b);
    }

    /// <summary>
    /// Also true for a collider below a simulated rigidbody, which Sync itself makes follow its
    /// transform.
    /// </summary>
    private static bool Simulated(Collider c) => c.AttachedRigidbody is { IsKinematic: false };

    private void Report()
    {
        _ended.Clear();
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.SeenStep != _step) _ended.Add(p);
        }
        if (_ended.Count > 0)
        {
            // Ended pairs leave the list before any message goes out, so handlers already see this
            // step's touching pairs.
            foreach (var p in _ended) _pairs.Remove(p);
            Reindex();
        }
        // snapshot: handlers may add or remove colliders
        var count = _pairs.Count;
        // The second bound is needed because a handler that disables a collider shrinks the list
        // at once through Remove.
        for (var i = 0; i < count && i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            var stay = p.Reported;
            p.Reported = true;
            Send(p, stay ? "Stay" : "Enter");
        }
        // Handlers can run during this loop because Remove does not touch the ended list.
        foreach (var p in _ended)
            if (p.Reported) Send(p, "Exit");
        _ended.Clear();
    }

    private static void Send(Pair p, string phase)
    {
        var a = p.A;
        var b = p.B;
        if (!a.IsAlive || !b.IsAlive) return;
        if (a.IsTrigger || b.IsTrigger)
        {
            var name = TriggerMessage(phase);
            a.SceneObject.SendMessage(name, b);
            if (b.IsAlive && a.IsAlive) b.SceneObject.SendMessage(name, a);
            return;
        }
        var message = CollisionMessage(phase);
        // Both velocities are read before the first message, so a handler that changes one does
        // not alter what the other party is told. With A moving at 3 along x and B at rest, A is
        // told -3 and B is told 3.
        var va = a.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        var vb = b.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        a.SceneObject.SendMessage(message, new Collision(b, p.Point, -p.Normal, vb - va));
        // Checked again because A's handler may have destroyed either object.
        if (b.IsAlive && a.IsAlive) b.SceneObject.SendMessage(message, new Collision(a, p.Point, p.Normal, va - vb));
    }

    private static string TriggerMessage(string phase) => phase switch
    {
        "Enter" => "OnTriggerEnter",
        "Stay" => "OnTriggerStay",
        _ => "OnTriggerExit",
    };

    private static string CollisionMessage(string phase) => phase switch
    {
        "Enter" => "OnCollisionEnter",
        "Stay" => "OnCollisionStay",
        _ => "OnCollisionExit",
    };

    /// <summary>
    /// Must follow every removal from the pair list: later pairs move down, and Filter would
    /// otherwise stamp the wrong pair or reach past the end.
    /// </summary>
    private void Reindex()
    {
        _pairIndex.Clear();
        for (var i = 0; i < _pairs.Count; i++) _pairIndex[_pairs[i].Key] = i;
    }

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    private static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    public void Dispose()
    {
        // A failure is logged and goes no further, so the caller's own shutdown can continue.
        try { _world.Dispose(); }
        catch (Exception e) { EngineLog.Exception(e, "disposing the physics world"); }
    }
}
