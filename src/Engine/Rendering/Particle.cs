using System.Numerics;
using Stackfire.Engine.Math;

namespace Stackfire.Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;

    /// <summary>World units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds of game time since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds of game time it lives in all.</summary>
    public float Lifetime;

    public Color Color;

    /// <summary>Current size in world units, from the emitter's size over life.</summary>
    public float Size;

    /// <summary>0 at emission, 1 at the end of its life.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? System.Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
