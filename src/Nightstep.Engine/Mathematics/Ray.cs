using System.Numerics;

namespace Nightstep.Engine.Mathematics;

/// <summary>A half-line from an origin along a direction (normalised on construction when possible).</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var l = direction.Length();
        Direction = l > 1e-12f && float.IsFinite(l) ? direction / l : Vector3.Zero;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
