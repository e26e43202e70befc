using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Animation;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.Timing;

namespace GameHost.Host;

/// Makes chains of bones swing and settle after the animation posed the model. Each transform of
/// <see cref="m_Inclusions"/> roots a chain; the chains' bones become particles in one flat list
/// (parents before children) that Verlet steps move at a fixed rate, pull back towards their
/// animated rest places by elasticity and stiffness, push out of colliders, optionally keep in a
/// plane, and hold at their bone lengths; the result is written back as bone rotations and
/// positions. A chain's root particle follows its bone and is never simulated. Parameters written
/// while the model plays take effect at once.
[ScriptBound]
public sealed class SpringBones : Behaviour
{
    private List<Transform?>? _inclusions;
    private List<Transform?>? _exclusions;
    private float _damping = 0.1f;
    private AnimationCurve? _dampingDistrib;
    private float _elasticity = 0.1f;
    private AnimationCurve? _elasticityDistrib;
    private float _stiffness = 0.1f;
    private AnimationCurve? _stiffnessDistrib;
    private float _inert;
    private AnimationCurve? _inertDistrib;
    private float _radius;
    private AnimationCurve? _radiusDistrib;

    /// The roots of the chains, in order (read when the particles are set up).
    public List<Transform?>? m_Inclusions { get => _inclusions; set => _inclusions = value; }
    /// Bones left out of the chains, with everything below them (read when the particles are set up).
    public List<Transform?>? m_Exclusions { get => _exclusions; set => _exclusions = value; }
    /// Simulation steps a second (at most 3 a frame); 0 or less: one step every frame.
    public float m_UpdateRate = 60;
    /// The share of a particle's speed lost every step, from 0 to 1.
    public float m_Damping { get => _damping; set { _damping = value; RefreshParameters(); } }
    /// A factor on the damping along the chain, from its root (0) to its farthest particle (1); a curve without keys counts for nothing.
    public AnimationCurve? m_DampingDistrib { get => _dampingDistrib; set { _dampingDistrib = value; RefreshParameters(); } }
    /// The share of the way back to its rest place a particle moves every step, from 0 to 1.
    public float m_Elasticity { get => _elasticity; set { _elasticity = value; RefreshParameters(); } }
    /// A factor on the elasticity along the chain, from its root (0) to its farthest particle (1).
    public AnimationCurve? m_ElasticityDistrib { get => _elasticityDistrib; set { _elasticityDistrib = value; RefreshParameters(); } }
    /// How little a particle may stray from its rest place, from 0 to 1: it stays within 2 × (1 − stiffness) bone lengths of it.
    public float m_Stiffness { get => _stiffness; set { _stiffness = value; RefreshParameters(); } }
    /// A factor on the stiffness along the chain, from its root (0) to its farthest particle (1).
    public AnimationCurve? m_StiffnessDistrib { get => _stiffnessDistrib; set { _stiffnessDistrib = value; RefreshParameters(); } }
    /// The share of the model's own movement the particles follow, from 0 to 1.
    public float m_Inert { get => _inert; set { _inert = value; RefreshParameters(); } }
    /// A factor on the inertness along the chain, from its root (0) to its farthest particle (1).
    public AnimationCurve? m_InertDistrib { get => _inertDistrib; set { _inertDistrib = value; RefreshParameters(); } }
    /// The particles' radius against the colliders, in world units at the object's scale.
    public float m_Radius { get => _radius; set { _radius = value; RefreshParameters(); } }
    /// A factor on the radius along the chain, from its root (0) to its farthest particle (1).
    public AnimationCurve? m_RadiusDistrib { get => _radiusDistrib; set { _radiusDistrib = value; RefreshParameters(); } }
    /// The length of an end particle beyond each leaf bone, in lengths of the leaf's own bone (0: none, or <c>m_EndOffset</c>).
    public float m_EndLength;
    /// Where the end particle beyond each leaf lies, in the object's own directions, when <c>m_EndLength</c> is 0 (zero: none).
    public Vector3 m_EndOffset;
    /// A displacement added to every moving particle every step, times the object's scale.
    public Vector3 m_Gravity;
    /// A further displacement added to every moving particle every step, times the object's scale.
    public Vector3 m_Force;
    /// The colliders the particles are pushed out of (disabled ones are skipped).
    public List<SpringBoneCollider?>? m_Colliders;
    /// The plane each particle is kept in, at right angles to an axis of its parent bone.
    public FreezeAxis m_FreezeAxis = FreezeAxis.None;
    /// Whether the simulation stops while the object is farther than <c>m_DistanceToObject</c> from the reference.
    public bool m_DistantDisable;
    /// The reference of <c>m_DistantDisable</c>; nil: the main camera.
    public Transform? m_ReferenceObject;
    /// The distance beyond which <c>m_DistantDisable</c> stops the simulation.
    public float m_DistanceToObject = 20;

    /// <summary>
    /// World movement of this object since the previous simulated frame; the first step uses it up.
    /// </summary>
    private Vector3 m_ObjectMove;
    private Vector3 m_ObjectPrevPosition;
    /// <summary>
    /// Longest root-to-end length over all the chains, the common divisor for the curves' input.
    /// </summary>
    private float m_BoneTotalLength;
    private float m_ObjectScale = 1;
    /// <summary>
    /// Frame time not yet spent on steps, carried over to the next frame.
    /// </summary>
    private float m_Time;
    private float m_Weight = 1;
    private bool m_DistantDisabled;
    private readonly List<Particle> m_Particles = new();

    /// One bone of a chain, or an end particle beyond a leaf.
    public sealed class Particle
    {
        public Transform? m_Transform;
        public int m_ParentIndex = -1;
        public float m_Damping;
        public float m_Elasticity;
        public float m_Stiffness;
        public float m_Inert;
        public float m_Radius;
        /// <summary>
        /// Length summed along the chain from its root to here, not that of a single bone.
        /// </summary>
        public float m_BoneLength;
        public Vector3 m_Position;
        /// <summary>
        /// Speed is not stored: it is the difference between m_Position and this, so setting both
        /// to the same point brings the particle to rest.
        /// </summary>
        public Vector3 m_PrevPosition;
        /// <summary>
        /// In the parent bone's local space; used only where m_Transform is null.
        /// </summary>
        public Vector3 m_EndOffset;
        public Vector3 m_InitLocalPosition;
        public Quaternion m_InitLocalRotation = Quaternion.Identity;
    }

    /// The particles, chain after chain, parents before children.
    public IReadOnlyList<Particle> Particles => m_Particles;

    /// How many simulation steps the last frame ran (0: the skip pass).
    public int LastSteps { get; private set; }

    /// The blend weight of the simulation, from 0 (off) to 1.
    public float GetWeight() => m_Weight;

    /// Blends the simulation in and out (clamped to [0, 1]): 0 gives the bones back their set-up
    /// pose and stops; rising from 0 starts again from where the bones are.
    public void SetWeight(float w)
    {
        w = Math.Clamp(w, 0f, 1f);
        if (w == m_Weight) return;
        // At weight 0 Update no longer restores the bones, so it is done here one last time. On
        // the way up the particles hold old positions, which the next step would pull from, hence
        // the reset.
        if (w == 0) InitTransforms();
        else if (m_Weight == 0) ResetParticlesPosition();
        m_Weight = w;
    }

    protected override void Start() => SetupParticles();

    protected override void OnEnable() => ResetParticlesPosition();

    protected override void OnDisable() => InitTransforms();

    protected override void Update()
    {
        // Without this, a bone that the animation does not write would start from last frame's
        // simulated pose and drift further each frame.
        if (m_Weight > 0 && !(m_DistantDisable && m_DistantDisabled)) InitTransforms();
    }

    protected override void LateUpdate()
    {
        if (m_DistantDisable) CheckDistance();
        if (m_Weight > 0 && !(m_DistantDisable && m_DistantDisabled)) Simulate(Time.DeltaTime);
    }

    /// Builds the particles from <see cref="m_Inclusions"/> (a change of the chains takes effect here).
    public void SetupParticles()
    {
        // The local pose the bones have at this call becomes the one InitTransforms restores. Null
        // or empty inclusions leave no particles.
        m_Particles.Clear();
        if (_inclusions is not { Count: > 0 }) return;
        m_ObjectScale = Transform.LossyScale.X;
        m_ObjectPrevPosition = Transform.Position;
        m_ObjectMove = Vector3.Zero;
        m_BoneTotalLength = 0;
        // Exclusions are not checked for the roots themselves, only for the bones below them.
        foreach (var root in _inclusions)
            if (root is not null && root.IsAlive) AppendParticles(root, -1, 0);
        // Must follow the loop: the curves need the final m_BoneTotalLength, known only once every
        // chain is appended.
        RefreshParameters();
    }

    private void RefreshParameters()
    {
        // Starts from the component's own values each time, so repeated calls do not multiply the
        // curves in twice.
        foreach (var p in m_Particles)
        {
            p.m_Damping = _damping;
            p.m_Elasticity = _elasticity;
            p.m_Stiffness = _stiffness;
            p.m_Inert = _inert;
            p.m_Radius = _radius;
            if (m_BoneTotalLength > 0)
            {
                // Runs from 0 at a root to 1 at the end of the longest chain. With a total of 0.6,
                // a particle at 0.3 reads the curve at 0.5; a curve value of 0.5 there turns
                // damping 0.1 into 0.05.
                var a = p.m_BoneLength / m_BoneTotalLength;
                if (_dampingDistrib is { Length: > 0 }) p.m_Damping *= _dampingDistrib.Evaluate(a);
                if (_elasticityDistrib is { Length: > 0 }) p.m_Elasticity *= _elasticityDistrib.Evaluate(a);
                if (_stiffnessDistrib is { Length: > 0 }) p.m_Stiffness *= _stiffnessDistrib.Evaluate(a);
                if (_inertDistrib is { Length: > 0 }) p.m_Inert *= _inertDistrib.Evaluate(a);
                if (_radiusDistrib is { Length: > 0 }) p.m_Radius *= _radiusDistrib.Evaluate(a);
            }
            p.m_Damping = Math.Clamp(p.m_Damping, 0, 1);
            p.m_Elasticity = Math.Clamp(p.m_Elasticity, 0, 1);
            p.m_Stiffness = Math.Clamp(p.m_Stiffness, 0, 1);
            p.m_Inert = Math.Clamp(p.m_Inert, 0, 1);
            p.m_Radius = MathF.Max(p.m_Radius, 0);
        }
    }

    /// <summary>
    /// Adds one particle, then recurses depth-first into the children, which puts parents first. A
    /// null bone means an end particle and needs a valid parentIndex.
    /// </summary>
    private void AppendParticles(Transform? b, int parentIndex, float boneLength)
    {
        var p = new Particle { m_Transform = b, m_ParentIndex = parentIndex };
        if (b is not null)
        {
            p.m_Position = p.m_PrevPosition = b.Position;
            p.m_InitLocalPosition = b.LocalPosition;
            p.m_InitLocalRotation = b.LocalRotation;
        }
        else
        {
            var pb = m_Particles[parentIndex].m_Transform!;
            if (m_EndLength > 0)
            {
                var ppb = pb.Parent;
                // Mirrors the grandparent bone's position through the parent bone, which continues
                // the chain in a straight line. Without a grandparent the local x axis serves.
                p.m_EndOffset = ppb is not null
                    ? pb.InverseTransformPoint(pb.Position * 2 - ppb.Position) * m_EndLength
                    : new Vector3(m_EndLength, 0, 0);
            }
            else
            {
                p.m_EndOffset = pb.InverseTransformPoint(Transform.TransformDirection(m_EndOffset) + pb.Position);
            }
            p.m_Position = p.m_PrevPosition = pb.TransformPoint(p.m_EndOffset);
        }
        if (parentIndex >= 0)
        {
            boneLength += Vector3.Distance(m_Particles[parentIndex].m_Transform!.Position, p.m_Position);
            p.m_BoneLength = boneLength;
            m_BoneTotalLength = MathF.Max(m_BoneTotalLength, boneLength);
        }
        var index = m_Particles.Count;
        m_Particles.Add(p);
        if (b is null) return;
        for (var i = 0; i < b.ChildCount; i++)
        {
            var child = b.GetChild(i);
            // Skips the whole branch below an excluded child as well.
            if (_exclusions is not null && _exclusions.Contains(child)) continue;
            AppendParticles(child, index, boneLength);
        }
        // Tests the real child count, so a bone whose children are all excluded gets no end
        // particle.
        if (b.ChildCount == 0 && (m_EndLength > 0 || m_EndOffset.LengthSquared() >= 1e-5f * 1e-5f))
            AppendParticles(null, index, boneLength);
    }

    /// One frame's simulation after the animation: the steps due for the frame's time, or the
    /// skip pass when none is, then the result written back to the bones.
    private void Simulate(float t)
    {
        LastSteps = 0;
        if (_inclusions is not { Count: > 0 }) return;
        m_ObjectScale = MathF.Abs(Transform.LossyScale.X);
        var pos = Transform.Position;
        m_ObjectMove = pos - m_ObjectPrevPosition;
        m_ObjectPrevPosition = pos;
        var steps = 1;
        if (m_UpdateRate > 0)
        {
            var dt = 1f / m_UpdateRate;
            m_Time += t;
            steps = 0;
            while (m_Time >= dt)
            {
                m_Time -= dt;
                if (++steps >= 3)
                {
                    m_Time = 0;
                    break;
                }
            }
        }
        if (steps > 0)
        {
            for (var i = 0; i < steps; i++)
            {
                UpdateParticles1();
                UpdateParticles2();
                m_ObjectMove = Vector3.Zero;
            }
        }
        else
        {
            SkipUpdateParticles();
        }
        LastSteps = steps;
        ApplyParticlesToTransforms();
    }

    private void UpdateParticles1()
    {
        var force = (m_Gravity + m_Force) * m_ObjectScale;
        foreach (var p in m_Particles)
        {
            if (p.m_ParentIndex < 0)
            {
                p.m_PrevPosition = p.m_Position;
                p.m_Position = p.m_Transform!.Position;
                continue;
            }
            var v = p.m_Position - p.m_PrevPosition;
            var m = m_ObjectMove * p.m_Inert;
            // The carried movement goes into both positions, so it shifts the particle without
            // adding speed. From 1.00, previously 0.98, with damping 0.1, object move 1, inert 0.5
            // and no force: the previous position becomes 1.5 and the new one 1.518, leaving a
            // speed of 0.018.
            p.m_PrevPosition = p.m_Position + m;
            p.m_Position += v * (1 - p.m_Damping) + force + m;
        }
    }

    /// <summary>
    /// Measured on the live bones at each call, so animated scale or stretching changes the length
    /// to hold.
    /// </summary>
    private float RestLength(Particle p, Particle p0) =>
        p.m_Transform is { } bone
            ? Vector3.Distance(p0.m_Transform!.Position, bone.Position)
            : p0.m_Transform!.TransformVector(p.m_EndOffset).Length();

    /// <summary>
    /// Lower weight stiffens the chain towards its rest pose: stiffness 0.2 at weight 0.5 gives 1 -
    /// 0.8 * 0.5 = 0.6.
    /// </summary>
    private float EffectiveStiffness(Particle p) => Math.Clamp(1 + (p.m_Stiffness - 1) * m_Weight, 0f, 1f);

    private static Vector3 RestPosition(Particle p, Particle p0)
    {
        var m = p0.m_Transform!.LocalToWorldMatrix;
        // Keeps the parent bone's rotation and scale but hangs the child from the parent's
        // simulated position.
        m.Translation = p0.m_Position;
        return Vector3.Transform(p.m_Transform is { } bone ? bone.LocalPosition : p.m_EndOffset, m);
    }

    private static void LimitStray(Particle p, Vector3 rest, float r, float s)
    {
        var d = rest - p.m_Position;
        var len = d.Length();
        // Stiffness 1 allows no distance from rest; 0 allows twice the bone length, the widest gap
        // between two points at that length from the parent. With length 0.2 and stiffness 0.75
        // the limit is 0.1, so a particle 0.25 away moves 0.15 back.
        var maxlen = r * (1 - s) * 2;
        if (len > maxlen) p.m_Position += d * ((len - maxlen) / len);
    }

    private static void KeepLength(Particle p, Particle p0, float r)
    {
        var dd = p0.m_Position - p.m_Position;
        var l = dd.Length();
        // Only the child moves. Coinciding points give no direction and are left alone.
        if (l > 0) p.m_Position += dd * ((l - r) / l);
    }

    private void UpdateParticles2()
    {
        // Index 0 can only be a root. Since parents come first, p0 is already corrected for this
        // step.
        for (var i = 1; i < m_Particles.Count; i++)
        {
            var p = m_Particles[i];
            if (p.m_ParentIndex < 0) continue;
            var p0 = m_Particles[p.m_ParentIndex];
            var r = RestLength(p, p0);
            var s = EffectiveStiffness(p);
            if (s > 0 || p.m_Elasticity > 0)
            {
                var rest = RestPosition(p, p0);
                p.m_Position += (rest - p.m_Position) * p.m_Elasticity;
                if (s > 0) LimitStray(p, rest, r, s);
            }
            if (m_Colliders is not null)
            {
                var radius = p.m_Radius * m_ObjectScale;
                foreach (var c in m_Colliders)
                    if (c is { IsActiveAndEnabled: true }) c.Collide(ref p.m_Position, radius);
            }
            if (m_FreezeAxis != FreezeAxis.None)
            {
                var bone = p0.m_Transform!;
                var n = m_FreezeAxis switch { FreezeAxis.X => bone.Right, FreezeAxis.Y => bone.Up, _ => bone.Forward };
                n = n.Length() > 1e-5f ? Vector3.Normalize(n) : Vector3.Zero;
                // Removes the offset from the parent along the frozen axis, leaving the particle
                // in the plane through its parent.
                p.m_Position -= n * (Vector3.Dot(n, p.m_Position) - Vector3.Dot(n, p0.m_Position));
            }
            // Comes last because the pull, the colliders and the plane all change the distance to
            // the parent.
            KeepLength(p, p0, r);
        }
    }

    private void SkipUpdateParticles()
    {
        foreach (var p in m_Particles)
        {
            if (p.m_ParentIndex < 0)
            {
                p.m_PrevPosition = p.m_Position;
                p.m_Position = p.m_Transform!.Position;
                continue;
            }
            var m = m_ObjectMove * p.m_Inert;
            // Shifting both positions keeps the speed for the next real step. Elasticity, forces
            // and colliders wait for that step, but stiffness and length are held now because the
            // bones have moved.
            p.m_PrevPosition += m;
            p.m_Position += m;
            var p0 = m_Particles[p.m_ParentIndex];
            var r = RestLength(p, p0);
            var s = EffectiveStiffness(p);
            if (s > 0) LimitStray(p, RestPosition(p, p0), r, s);
            KeepLength(p, p0, r);
        }
    }

    private void ApplyParticlesToTransforms()
    {
        for (var i = 1; i < m_Particles.Count; i++)
        {
            var p = m_Particles[i];
            if (p.m_ParentIndex < 0) continue;
            var p0 = m_Particles[p.m_ParentIndex];
            var bone0 = p0.m_Transform!;
            // One rotation cannot aim at several children, so a branching bone keeps its rotation
            // and its children are only positioned.
            if (bone0.ChildCount <= 1)
            {
                var v = bone0.TransformDirection(p.m_Transform is { } b ? b.LocalPosition : p.m_EndOffset);
                var v2 = p.m_Position - p0.m_Position;
                bone0.Rotation = Rotations.FromTo(v, v2) * bone0.Rotation;
            }
            // Written after the parent's rotation, which moves this bone too.
            if (p.m_Transform is { } bone) bone.Position = p.m_Position;
        }
    }

    private void InitTransforms()
    {
        foreach (var p in m_Particles)
        {
            if (p.m_Transform is not { IsAlive: true } t) continue;
            t.LocalPosition = p.m_InitLocalPosition;
            t.LocalRotation = p.m_InitLocalRotation;
        }
    }

    private void ResetParticlesPosition()
    {
        foreach (var p in m_Particles)
        {
            if (p.m_Transform is { } t) p.m_Position = p.m_PrevPosition = t.Position;
            else
            {
                var pb = m_Particles[p.m_ParentIndex].m_Transform!;
                p.m_Position = p.m_PrevPosition = pb.TransformPoint(p.m_EndOffset);
            }
        }
        // Otherwise the next frame would count all movement since the last simulated one as a
        // single move.
        m_ObjectPrevPosition = Transform.Position;
    }

    private void CheckDistance()
    {
        // Falls back to the main camera; with neither, the previous state stays.
        var reference = m_ReferenceObject ?? Camera.Main?.Transform;
        if (reference is null) return;
        var far = Vector3.DistanceSquared(reference.Position, Transform.Position) > m_DistanceToObject * m_DistanceToObject;
        if (far == m_DistantDisabled) return;
        // Going out of range needs no restore, since Update has already put the bones back this
        // frame.
        if (!far) ResetParticlesPosition();
        m_DistantDisabled = far;
    }
}
