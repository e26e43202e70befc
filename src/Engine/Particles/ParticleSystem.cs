using System.Numerics;
using GameHost.Engine.Mathematics;

namespace GameHost.Engine.Particles;

/// A CPU particle system: emits particles by a rate over time and bursts during a cycle of
/// <see cref="Duration"/> seconds (repeated when looping), moves them by their speed and gravity,
/// and fades their colour and size over their life. It is stepped once a frame with game time
/// (after the animations); <see cref="Simulate"/> fast-forwards it. Live particles sit in one
/// array of <see cref="MaxParticles"/> slots, so a steady frame allocates nothing.
public sealed class ParticleSystem : Behaviour
{
    // Bounds of the simulation's loops, whatever values a script sets: steps of one fast-forward,
    // loops of the duration covered by one step, births owed at once.
    private const int MaxSimulateSteps = 10_000;
    private const int MaxLoopsPerStep = 1_000;
    private const float MaxBirthDebt = 1 << 20;

    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _emitDebt;
    private int _nextBurst;
    private uint _random = 0x9E3779B9;
    private bool _playing;
    private bool _paused;
    private bool _emitting;

    // main module
    /// Seconds of one emission cycle.
    public float Duration = 5f;
    /// Whether the cycle repeats; otherwise the system stops emitting after one.
    public bool Loop = true;
    /// Seconds of waiting before the first cycle starts.
    public float StartDelay;
    /// Seconds a new particle lives.
    public MinMaxValue StartLifetime = 5f;
    /// A new particle's speed, in units a second.
    public MinMaxValue StartSpeed = 5f;
    /// A new particle's size.
    public MinMaxValue StartSize = 1f;
    /// A new particle's colour.
    public Color StartColor = Color.White;
    /// The share of the physics world's gravity that pulls the particles (0: none).
    public float GravityModifier;
    /// The most particles alive at once; emission waits while they are all in use.
    public int MaxParticles = 1000;
    /// Whether the system starts playing when its object comes into being.
    public bool PlayOnAwake = true;
    /// Whether live particles move with the object (local) or stay where they were emitted (world).
    public SimulationSpace SimulationSpace = SimulationSpace.Local;
    /// How fast the system runs (1: as set, 2: twice as fast).
    public float SimulationSpeed = 1f;

    // emission
    /// Particles emitted a second during a cycle.
    public float RateOverTime = 10f;
    /// Particles emitted all at once at set times of each cycle.
    public List<ParticleBurst> Bursts = new();

    // shape
    /// Where new particles start and which way they fly.
    public ParticleShape Shape = ParticleShape.Cone;
    /// The radius of the shape new particles start in.
    public float ShapeRadius = 1f;
    /// The cone's opening angle in degrees.
    public float ShapeAngle = 25f;

    // colour and size over the particles' life (end values reached at death)
    /// Whether a particle's colour goes from <c>ColorAtStart</c> to <c>ColorAtEnd</c> over its life (multiplied with its start colour).
    public bool ColorOverLifetime;
    /// The colour a particle starts its life with when <c>ColorOverLifetime</c> is on.
    public Color ColorAtStart = Color.White;
    /// The colour a particle ends its life with when <c>ColorOverLifetime</c> is on.
    public Color ColorAtEnd = Color.White;
    /// Whether a particle's size goes from <c>SizeAtStart</c> to <c>SizeAtEnd</c> times its start size over its life.
    public bool SizeOverLifetime;
    /// The factor on a particle's size at the start of its life when <c>SizeOverLifetime</c> is on.
    public float SizeAtStart = 1f;
    /// The factor on a particle's size at the end of its life when <c>SizeOverLifetime</c> is on.
    public float SizeAtEnd = 1f;

    /// Seconds into the current cycle (after the start delay).
    public float Time => _time;

    /// The number of live particles.
    public int ParticleCount => _count;

    /// The live particles, oldest first until some die.
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// Whether the system is playing and not paused.
    public bool IsPlaying => _playing && !_paused;

    /// Whether the system is paused.
    public bool IsPaused => _paused;

    /// Stopped: not playing and no particle left (a stopped system that still has particles lets
    /// them live out their lives first).
    public bool IsStopped => !_playing && !_paused && _count == 0;

    /// Whether the system is emitting new particles now.
    public bool IsEmitting => _playing && !_paused && _emitting;

    /// Seeds the random numbers of emission, so a run can be repeated.
    public uint RandomSeed
    {
        set => _random = value == 0 ? 0x9E3779B9 : value;
    }

    /// The renderer that draws this system in the world, if its object has one.
    public ParticleSystemRenderer? Renderer => GetComponent<ParticleSystemRenderer>();

    /// Starts (or resumes) this system and, by default, those below it.
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static p =>
        {
            if (p._paused) { p._paused = false; return; }
            if (p._playing) return;
            p.Restart();
        });
    }

    /// Stops emitting; with <paramref name="clear"/> the live particles go too.
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForEach(withChildren, p =>
        {
            p._playing = false;
            p._paused = false;
            p._emitting = false;
            if (clear) p._count = 0;
        });
    }

    /// Pauses this system and, by default, those below it, particles and all.
    public void Pause(bool withChildren = true) => ForEach(withChildren, static p => { if (p._playing || p._count > 0) p._paused = true; });

    /// Removes the live particles of this system and, by default, those below it.
    public void Clear(bool withChildren = true) => ForEach(withChildren, static p => p._count = 0);

    /// Fast-forwards by <paramref name="t"/> seconds (from the start when restarting), in fixed
    /// steps or in one step, and leaves the system paused there.
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        ForEach(withChildren, p =>
        {
            if (restart) p.Restart();
            else if (!p._playing) { p._playing = true; p._emitting = true; }
            p._paused = false;
            var left = float.IsFinite(t) ? MathF.Max(t, 0) : 0;
            var step = fixedTimeStep ? MathF.Max(Timing.Time.FixedDeltaTime, 1e-3f) : left;
            // a long fast-forward takes longer steps rather than more of them
            if (left / step > MaxSimulateSteps) step = left / MaxSimulateSteps;
            for (var i = 0; left > 1e-6f && i <= MaxSimulateSteps; i++)
            {
                var dt = MathF.Min(step, left);
                p.Step(dt);
                left -= dt;
            }
            p._paused = true;
        });
    }

    private void Restart()
    {
        EnsureCapacity();
        _count = 0;
        _time = -MathF.Max(StartDelay, 0);
        _emitDebt = 0;
        _nextBurst = 0;
        _playing = true;
        _paused = false;
        _emitting = true;
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> act)
    {
        act(this);
        if (!withChildren) return;
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(p, this)) act(p);
    }

    private void EnsureCapacity()
    {
        var max = Math.Max(0, MaxParticles);
        if (_particles.Length != max)
        {
            var next = new Particle[max];
            _count = Math.Min(_count, max);
            Array.Copy(_particles, next, _count);
            _particles = next;
        }
    }

    protected internal override void OnEnable()
    {
        Engine!.RequireSystem<ParticleSystems>().Add(this);
        if (PlayOnAwake) Restart();
    }

    protected internal override void OnDisable()
    {
        Engine?.GetSystem<ParticleSystems>()?.Remove(this);
        _playing = _paused = _emitting = false;
        _count = 0;
    }

    protected internal override void OnDestroy() => Engine?.GetSystem<ParticleSystems>()?.Remove(this);

    /// One step of <paramref name="dt"/> seconds of game time.
    internal void Step(float dt)
    {
        if (_paused) return;
        dt *= SimulationSpeed;
        if (dt <= 0) return;
        if (_particles.Length != MaxParticles) EnsureCapacity();
        Age(dt);
        if (!_playing) return;
        var before = _time;
        _time += dt;
        if (_time < 0) return;
        var from = MathF.Max(before, 0);
        var duration = MathF.Max(Duration, 1e-3f);
        for (var pass = 1; ; pass++)
        {
            var end = MathF.Min(_time, duration);
            if (_emitting) Emit(from, end);
            if (_time < duration) break;
            if (!Loop)
            {
                _time = duration;
                _emitting = false;
                _playing = false;
                break;
            }
            _time -= duration;
            _nextBurst = 0;
            from = 0;
            // a step over very many loops (a huge simulation speed) goes on with the last one
            if (pass == MaxLoopsPerStep) _time = float.IsFinite(_time) ? _time % duration : 0;
        }
    }

    private void Emit(float from, float to)
    {
        if (to < from) return;
        _emitDebt += RateOverTime * (to - from);
        // a rate no frame could honour (or no number at all) owes no more than so many births
        if (!(_emitDebt <= MaxBirthDebt)) _emitDebt = MaxBirthDebt;
        // a little slack, so that steps whose lengths add up to a whole particle in exact time
        // still give it despite rounding
        while (_emitDebt >= 1f - 1e-4f)
        {
            if (_count >= _particles.Length)
            {
                // full: the births owed have no room, whatever the rate
                _emitDebt -= MathF.Floor(_emitDebt);
                break;
            }
            _emitDebt -= 1f;
            // born when the debt crossed one particle: the rest of the debt is its age
            Spawn(MathF.Max(_emitDebt, 0) / MathF.Max(RateOverTime, 1e-6f));
        }
        for (; _nextBurst < Bursts.Count; _nextBurst++)
        {
            var b = Bursts[_nextBurst];
            if (b.Time > to) break;
            for (var i = 0; i < b.Count; i++) Spawn(to - MathF.Max(b.Time, from));
        }
    }

    private void Spawn(float alreadyAged)
    {
        if (_count >= _particles.Length) return;
        ref var p = ref _particles[_count++];
        Vector3 position, direction;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                direction = RandomDirection();
                position = direction * ShapeRadius * Next();
                break;
            case ParticleShape.Cone:
            {
                var a = Next() * MathF.Tau;
                var r = ShapeRadius * MathF.Sqrt(Next());
                var local = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                position = local * r;
                var spread = MathF.Tan(Math.Clamp(ShapeAngle, 0, 89.9f) * MathF.PI / 180f);
                direction = Vector3.Normalize(Vector3.UnitZ + local * spread * (ShapeRadius > 0 ? r / ShapeRadius : Next()));
                break;
            }
            default:
                position = Vector3.Zero;
                direction = Vector3.UnitZ;
                break;
        }
        if (SimulationSpace == SimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            direction = Transform.TransformDirection(direction);
        }
        p.Position = position;
        p.Velocity = direction * StartSpeed.Evaluate(Next());
        p.Age = 0;
        p.Lifetime = MathF.Max(StartLifetime.Evaluate(Next()), 1e-4f);
        p.StartSize = StartSize.Evaluate(Next());
        p.Size = p.StartSize * (SizeOverLifetime ? SizeAtStart : 1f);
        p.StartColor = StartColor;
        p.Color = ColorOverLifetime ? StartColor * ColorAtStart : StartColor;
        p.Rotation = 0;
        if (alreadyAged > 0)
        {
            var age = MathF.Min(alreadyAged, p.Lifetime * 0.999f);
            p.Age = age;
            Move(ref p, age);
        }
    }

    private void Age(float dt)
    {
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            Move(ref p, dt);
            i++;
        }
    }

    private void Move(ref Particle p, float dt)
    {
        var g = Physics.Physics.Gravity * GravityModifier;
        if (SimulationSpace == SimulationSpace.Local && g != Vector3.Zero) g = Transform.InverseTransformDirection(g);
        p.Velocity += g * dt;
        p.Position += p.Velocity * dt;
        var life = p.NormalizedAge;
        p.Color = ColorOverLifetime ? p.StartColor * Color.Lerp(ColorAtStart, ColorAtEnd, life) : p.StartColor;
        p.Size = SizeOverLifetime ? p.StartSize * (SizeAtStart + (SizeAtEnd - SizeAtStart) * life) : p.StartSize;
    }

    private float Next()
    {
        // xorshift32: cheap, repeatable with a seed, and no allocation
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomDirection()
    {
        var z = Next() * 2 - 1;
        var a = Next() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
