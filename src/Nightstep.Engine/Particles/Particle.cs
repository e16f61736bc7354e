using System.Numerics;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Particles;

/// <summary>One live particle. Position and velocity are in the system's simulation space; the rest is ready to draw.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Where it is drawn, in world space.</summary>
    public Vector3 WorldPosition;

    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>Diameter in world units now (start size times the size over life).</summary>
    public float Size;

    public Color StartColor;

    /// <summary>Colour now (start colour times the colour over life).</summary>
    public Color Color;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
