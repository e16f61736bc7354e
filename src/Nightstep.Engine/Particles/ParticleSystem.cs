// A CPU particle emitter on an entity. Simulated once per frame by ParticleSystemsWorld on scaled time
// (or real time when asked); a fixed pool of MaxParticles, so a running effect allocates nothing.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Particles;

/// <summary>
/// Emits particles for <see cref="Duration"/> seconds per cycle (cycle after cycle while <see cref="Looping"/>):
/// <see cref="RateOverTime"/> per second plus the <see cref="Bursts"/>. States: stopped; playing and emitting;
/// playing out (a finished one-shot, until its last particle dies, then stopped). <see cref="Stop"/> ends emission
/// at once and the system counts as stopped while its particles live on. Child systems are the particle systems
/// of the entities below this one: the <c>withChildren</c> forms act on them too.
/// </summary>
public class ParticleSystem : Component
{
    public const float MinDuration = 0.05f;
    public const float Gravity = 9.81f;
    public const int DefaultMaxParticles = 256;
    public const int MaxParticlesLimit = 65536;

    // A frame longer than this many cycles of a short looping effect emits only this many.
    private const int MaxCyclesPerStep = 64;
    private const float MinLifetime = 0.001f;

    /// <summary>Seconds of one emission cycle (at least <see cref="MinDuration"/>).</summary>
    public float Duration = 5f;

    public bool Looping = true;

    /// <summary>Start playing (this system only) whenever the component becomes enabled.</summary>
    public bool PlayOnEnable = true;

    public MinMaxFloat StartLifetime = MinMaxFloat.Constant(1f);

    /// <summary>Units per second along the shape's direction.</summary>
    public MinMaxFloat StartSpeed = MinMaxFloat.Constant(2f);

    /// <summary>Diameter in world units.</summary>
    public MinMaxFloat StartSize = MinMaxFloat.Constant(0.25f);

    public Color StartColor = Color.White;

    /// <summary>Multiplies <see cref="Gravity"/>, which pulls towards world -Y.</summary>
    public float GravityModifier;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Simulate on real time, unaffected by the game's time scale.</summary>
    public bool UseUnscaledTime;

    /// <summary>Size of the pool; particles beyond it are not born.</summary>
    public int MaxParticles = DefaultMaxParticles;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime = 10f;

    public List<ParticleBurst> Bursts = new();

    public ParticleShape Shape = ParticleShape.Cone;

    public float ShapeRadius = 0.1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 25f;

    /// <summary>A constant velocity added to every particle, in the system's local axes.</summary>
    public Vector3 VelocityOverLifetime;

    /// <summary>Multiplies the start colour over each particle's life; none keeps it.</summary>
    public ColorGradient? ColorOverLifetime;

    /// <summary>Multiplies the start size over each particle's life; none keeps it.</summary>
    public ParticleCurve? SizeOverLifetime;

    /// <summary>Drawn with additive blending (glows) rather than alpha blending.</summary>
    public bool Additive;

    [NonSerialized] private Particle[]? _particles;
    [NonSerialized] private int _count;
    [NonSerialized] private int[]? _burstsFired;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private float _time;
    [NonSerialized] private float _rateAccumulator;
    [NonSerialized] private Vector3 _lastEmitterPosition;
    [NonSerialized] private ParticleRandom _random;
    [NonSerialized] internal bool _registered;

    public bool IsPlaying => _playing;

    /// <summary>Playing and still making new particles.</summary>
    public bool IsEmitting => _playing && _emitting;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The longest life a particle can start with (the constant, or the top of the range).</summary>
    public float StartLifetimeMultiplier => StartLifetime.Largest;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _particles is null ? ReadOnlySpan<Particle>.Empty : _particles.AsSpan(0, _count);

    /// <summary>
    /// Starts a new cycle from time 0 (live particles stay). While already emitting nothing changes. Acts on
    /// systems that are active and enabled.
    /// </summary>
    public void Play(bool withChildren = true) => Apply(Operation.Play, withChildren, ParticleStopBehavior.StopEmitting);

    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting) =>
        Apply(Operation.Stop, withChildren, stopBehavior);

    /// <summary>Removes every live particle; emission goes on if it was on.</summary>
    public void Clear(bool withChildren = true) => Apply(Operation.Clear, withChildren, ParticleStopBehavior.StopEmitting);

    /// <summary>Emitting, or particles still alive (in this system or, with children, below it).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsEmitting || _count > 0)
        {
            return true;
        }
        return withChildren && AnyChildAlive(Transform);

        static bool AnyChildAlive(Transform t)
        {
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                var components = child.Entity.Components;
                for (var j = 0; j < components.Count; j++)
                {
                    if (components[j] is ParticleSystem { IsDestroyed: false } ps && (ps.IsEmitting || ps._count > 0))
                    {
                        return true;
                    }
                }
                if (AnyChildAlive(child))
                {
                    return true;
                }
            }
            return false;
        }
    }

    protected internal override void OnEnable()
    {
        World.GetSystem<ParticleSystemsWorld>().Register(this);
        if (PlayOnEnable)
        {
            Play(withChildren: false);
        }
    }

    protected internal override void OnDisable()
    {
        World.TryGetSystem<ParticleSystemsWorld>()?.Unregister(this);
        _count = 0;
        _playing = false;
        _emitting = false;
    }

    internal void Seed(uint seed) => _random = new ParticleRandom(seed);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    internal void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f)
        {
            dt = 0f;
        }
        if (_count == 0 && !_playing)
        {
            return;
        }
        EnsurePool();
        var transform = Transform;
        var localToWorld = transform.LocalToWorld;
        var rotation = transform.Rotation;
        var world = SimulationSpace == ParticleSimulationSpace.World;
        var gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
        var drift = VelocityOverLifetime;
        if (world)
        {
            drift = rotation.Rotate(drift);
        }
        else
        {
            gravity = Quaternion.Inverse(rotation).Rotate(gravity);
        }

        var particles = _particles!;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += (p.Velocity + drift) * dt;
            Refresh(ref p, world, localToWorld);
        }

        var emitterPosition = transform.Position;
        if (IsEmitting)
        {
            Emit(dt, world, localToWorld, rotation, emitterPosition - _lastEmitterPosition);
        }
        _lastEmitterPosition = emitterPosition;
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    private enum Operation
    {
        Play,
        Stop,
        Clear,
    }

    private void Apply(Operation op, bool withChildren, ParticleStopBehavior stopBehavior)
    {
        ApplySelf(op, stopBehavior);
        if (withChildren)
        {
            ApplyToChildren(Transform, op, stopBehavior);
        }

        static void ApplyToChildren(Transform t, Operation op, ParticleStopBehavior stopBehavior)
        {
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                var components = child.Entity.Components;
                for (var j = 0; j < components.Count; j++)
                {
                    if (components[j] is ParticleSystem ps)
                    {
                        ps.ApplySelf(op, stopBehavior);
                    }
                }
                ApplyToChildren(child, op, stopBehavior);
            }
        }
    }

    private void ApplySelf(Operation op, ParticleStopBehavior stopBehavior)
    {
        if (IsDestroyed)
        {
            return;
        }
        switch (op)
        {
            case Operation.Play:
                if (!IsActiveAndEnabled || IsEmitting)
                {
                    return;
                }
                EnsurePool();
                _playing = true;
                _emitting = true;
                _time = 0f;
                _rateAccumulator = 0f;
                if (_burstsFired is not null)
                {
                    Array.Clear(_burstsFired);
                }
                _lastEmitterPosition = Transform.Position;
                break;
            case Operation.Stop:
                _playing = false;
                _emitting = false;
                if (stopBehavior == ParticleStopBehavior.StopEmittingAndClear)
                {
                    _count = 0;
                }
                break;
            case Operation.Clear:
                _count = 0;
                break;
        }
    }

    private void EnsurePool()
    {
        var capacity = Math.Clamp(MaxParticles, 1, MaxParticlesLimit);
        if (_particles is null || _particles.Length != capacity)
        {
            var pool = new Particle[capacity];
            _count = Math.Min(_count, capacity);
            if (_particles is not null)
            {
                Array.Copy(_particles, pool, _count);
            }
            _particles = pool;
        }
        var bursts = Bursts?.Count ?? 0;
        if (_burstsFired is null || _burstsFired.Length != bursts)
        {
            _burstsFired = new int[bursts];
        }
    }

    private void Emit(float dt, bool world, in Matrix4x4 localToWorld, Quaternion rotation, Vector3 emitterMove)
    {
        var duration = MathF.Max(Duration, MinDuration);
        var t0 = _time;
        var t1 = _time + dt;
        var burstCount = 0;
        var rateCount = 0;
        for (var cycle = 0; ; cycle++)
        {
            var end = MathF.Min(t1, duration);
            burstCount += FireBursts(end);
            if (RateOverTime > 0f && float.IsFinite(RateOverTime))
            {
                _rateAccumulator += RateOverTime * (end - t0);
                var whole = (int)_rateAccumulator;
                _rateAccumulator -= whole;
                rateCount += whole;
            }
            if (t1 < duration)
            {
                _time = t1;
                break;
            }
            if (!Looping)
            {
                _time = duration;
                _emitting = false;
                break;
            }
            t1 -= duration;
            t0 = 0f;
            Array.Clear(_burstsFired!);
            if (cycle + 1 >= MaxCyclesPerStep)
            {
                _time = MathF.Min(t1, duration);
                break;
            }
        }
        Spawn(burstCount, world, localToWorld, rotation, Vector3.Zero, 0f);
        // Particles of the rate are spread over the frame: born along the emitter's path, aged accordingly.
        Spawn(rateCount, world, localToWorld, rotation, world ? emitterMove : Vector3.Zero, dt);
    }

    private int FireBursts(float upTo)
    {
        var bursts = Bursts;
        if (bursts is null)
        {
            return 0;
        }
        var total = 0;
        for (var j = 0; j < bursts.Count && j < _burstsFired!.Length; j++)
        {
            var burst = bursts[j];
            var cycles = Math.Max(1, burst.Cycles);
            var interval = MathF.Max(burst.Interval, 0.001f);
            while (_burstsFired[j] < cycles && burst.Time + _burstsFired[j] * interval <= upTo)
            {
                total += Math.Max(0, burst.Count);
                _burstsFired[j]++;
            }
        }
        return total;
    }

    private void Spawn(int n, bool world, in Matrix4x4 localToWorld, Quaternion rotation, Vector3 emitterMove, float spreadSeconds)
    {
        var particles = _particles!;
        for (var k = 0; k < n && _count < particles.Length; k++)
        {
            SampleShape(out var localPosition, out var direction);
            var speed = StartSpeed.Evaluate(_random.Next());
            var p = new Particle
            {
                Lifetime = MathF.Max(StartLifetime.Evaluate(_random.Next()), MinLifetime),
                StartSize = MathF.Max(StartSize.Evaluate(_random.Next()), 0f),
                StartColor = StartColor,
            };
            if (world)
            {
                p.Position = Vector3.Transform(localPosition, localToWorld);
                p.Velocity = rotation.Rotate(direction) * speed;
            }
            else
            {
                p.Position = localPosition;
                p.Velocity = direction * speed;
            }
            if (spreadSeconds > 0f)
            {
                var lag = 1f - (k + 0.5f) / n;
                p.Position -= emitterMove * lag;
                p.Age = lag * spreadSeconds;
                p.Position += p.Velocity * p.Age;
            }
            Refresh(ref p, world, localToWorld);
            particles[_count++] = p;
        }
    }

    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        var radius = MathF.Max(ShapeRadius, 0f);
        switch (Shape)
        {
            case ParticleShape.Sphere:
                direction = RandomDirection();
                position = direction * (radius * MathF.Cbrt(_random.Next()));
                break;
            case ParticleShape.Cone:
            {
                var phi = 2f * MathF.PI * _random.Next();
                var rim = MathF.Sqrt(_random.Next());
                var spread = radius > 0f ? rim : MathF.Sqrt(_random.Next());
                var theta = Math.Clamp(ConeAngle, 0f, 90f) * (MathF.PI / 180f) * spread;
                var (sinPhi, cosPhi) = MathF.SinCos(phi);
                var (sinTheta, cosTheta) = MathF.SinCos(theta);
                position = new Vector3(cosPhi, sinPhi, 0f) * (radius * rim);
                direction = new Vector3(sinTheta * cosPhi, sinTheta * sinPhi, cosTheta);
                break;
            }
            default:
                position = Vector3.Zero;
                direction = RandomDirection();
                break;
        }
    }

    private Vector3 RandomDirection()
    {
        var z = 2f * _random.Next() - 1f;
        var phi = 2f * MathF.PI * _random.Next();
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var (s, c) = MathF.SinCos(phi);
        return new Vector3(r * c, r * s, z);
    }

    private void Refresh(ref Particle p, bool world, in Matrix4x4 localToWorld)
    {
        var t = p.NormalizedAge;
        p.Color = ColorOverLifetime is null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(t);
        p.Size = SizeOverLifetime is null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(t);
        p.WorldPosition = world ? p.Position : Vector3.Transform(p.Position, localToWorld);
    }
}
