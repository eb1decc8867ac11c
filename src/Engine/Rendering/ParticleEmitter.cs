using System.Numerics;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Services;

namespace Stackfire.Engine.Rendering;

/// <summary>
/// Emits and simulates particles headless, in world space and game time: a burst when it starts
/// playing, then, while it plays, a steady rate and repeated bursts. Particles fly from the object's position into a cone
/// around <see cref="Direction"/>, fall under <see cref="Gravity"/> and change size over their life;
/// the drawing side only draws <see cref="Particles"/>. Used for hit effects, confetti and fireworks.
/// </summary>
public sealed class ParticleEmitter : DrawnComponent
{
    private Particle[] _particles = [];
    private int _count;
    private float _rateAccumulator;
    private float _emittingFor;
    private float _burstTimer;
    private bool _playPending;

    /// <summary>Particles emitted at once each time it starts playing.</summary>
    public int Burst { get; set; } = 10;

    /// <summary>Seconds of game time between repeated bursts while playing (fireworks); 0 bursts only at the start.</summary>
    public float BurstInterval { get; set; }

    /// <summary>Particles per second of game time while playing; 0 for bursts only.</summary>
    public float Rate { get; set; }

    /// <summary>Seconds of game time the rate emission lasts after <see cref="Play"/>; 0 or less emits until <see cref="Stop"/>.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Seconds of game time each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Start speed in world units per second.</summary>
    public float Speed { get; set; } = 5f;

    /// <summary>Fraction of random variation of the start speed, 0 to 1 (0.25: from 75 % to 100 % of <see cref="Speed"/>).</summary>
    public float SpeedVariation { get; set; }

    /// <summary>Half-angle in degrees of the cone particles leave in; 180 sends them in every direction.</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Particles start at random points within this many world units of the object (0: at its position).</summary>
    public float Radius { get; set; }

    /// <summary>Centre of the emission cone, in the object's local space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Each particle takes one of these at random; empty means white.</summary>
    public List<Color> Colors { get; set; } = [];

    /// <summary>Size in world units at emission.</summary>
    public float StartSize { get; set; } = 0.2f;

    /// <summary>Size in world units at the end of a particle's life (linear in between).</summary>
    public float EndSize { get; set; }

    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; } = 9.81f;

    /// <summary>Start playing at the first frame step after each enable (a pooled effect plays on every spawn).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>The most particles alive at once; further emissions are dropped.</summary>
    public int MaxParticles { get; set; } = 500;

    /// <summary>True while the rate emission runs.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => IsEmitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Particles emitted since creation, for diagnostics.</summary>
    public long TotalEmitted { get; private set; }

    /// <summary>The live particles; valid until the emitter next runs.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Emits the burst now and starts the rate emission.</summary>
    public void Play()
    {
        Emit(Burst);
        IsEmitting = Rate > 0f || BurstInterval > 0f && Burst > 0;
        _emittingFor = 0f;
        _rateAccumulator = 0f;
        _burstTimer = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsEmitting = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now from the object's current position.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
            return;
        var origin = Transform.Position;
        var axis = Transform.TransformDirection(Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY);
        // Particles are only seen: they draw from the visual stream, never from the game's.
        var random = Runtime.VisualRandom;
        // Room for the whole burst at once: growing one particle at a time made five or six arrays for a burst of 20.
        var room = System.Math.Min(count, MaxParticles - _count);
        if (room <= 0)
            return;
        EnsureCapacity(_count + room);
        for (var i = 0; i < room; i++)
        {
            var speed = Speed * (1f - System.Math.Clamp(SpeedVariation, 0f, 1f) * random.Value01());
            ref var p = ref _particles[_count++];
            p.Position = Radius > 0f ? origin + RandomInCone(Vector3.UnitY, 180f, random) * (Radius * MathF.Cbrt(random.Value01())) : origin;
            p.Velocity = RandomInCone(axis, Spread, random) * speed;
            p.Age = 0f;
            p.Lifetime = Lifetime;
            p.Color = Colors.Count == 0 ? Color.White : Colors[random.Range(0, Colors.Count)];
            p.Size = StartSize;
            TotalEmitted++;
        }
    }

    /// <summary>Advances every particle and the rate emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        var gravity = new Vector3(0f, -Gravity * dt, 0f);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Remove by swapping in the last particle; order does not matter for drawing.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            p.Size = StartSize + (EndSize - StartSize) * p.NormalizedAge;
            i++;
        }

        if (!IsEmitting)
            return;
        var step = Duration > 0f ? System.Math.Min(dt, Duration - _emittingFor) : dt;
        _emittingFor += dt;
        _rateAccumulator += Rate * System.Math.Max(step, 0f);
        var n = (int)_rateAccumulator;
        _rateAccumulator -= n;
        Emit(n);
        if (BurstInterval > 0f)
        {
            _burstTimer += System.Math.Max(step, 0f);
            while (_burstTimer >= BurstInterval)
            {
                _burstTimer -= BurstInterval;
                Emit(Burst);
            }
        }
        if (Duration > 0f && _emittingFor >= Duration)
            IsEmitting = false;
    }

    protected internal override void OnEnable()
    {
        Runtime.Drawables.Add(this);
        // Played on the next frame step, so values set right after AddComponent or a spawn apply.
        _playPending = PlayOnEnable;
    }

    protected internal override void OnDisable()
    {
        Runtime.Drawables.Remove(this);
        IsEmitting = false;
        _playPending = false;
        Clear();
    }

    protected internal override void OnFrame()
    {
        Simulate(Runtime.Time.DeltaTime);
        if (_playPending)
        {
            _playPending = false;
            Play();
        }
    }

    private void EnsureCapacity(int needed)
    {
        if (_particles.Length >= needed)
            return;
        Array.Resize(ref _particles, System.Math.Min(System.Math.Max(needed, _particles.Length * 2), System.Math.Max(MaxParticles, needed)));
    }

    private static Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees, GameRandom random)
    {
        var half = System.Math.Clamp(halfAngleDegrees, 0f, 180f) * MathF.PI / 180f;
        // Uniform over the spherical cap: cos(theta) uniform in [cos(half), 1].
        var cosTheta = 1f - random.Value01() * (1f - MathF.Cos(half));
        var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
        var phi = random.Range(0f, 2f * MathF.PI);
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cosTheta + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sinTheta;
    }
}
