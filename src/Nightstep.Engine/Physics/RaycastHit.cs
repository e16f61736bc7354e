using System.Numerics;
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Physics;

/// <summary>The nearest hit of a ray or sphere cast.</summary>
public readonly record struct RaycastHit
{
    public RaycastHit(Vector3 point, float distance, Vector3 normal, Collider collider)
    {
        Point = point;
        Distance = distance;
        Normal = normal;
        Collider = collider;
    }

    /// <summary>The contact point on the collider's surface.</summary>
    public Vector3 Point { get; }

    /// <summary>How far the ray's origin (the sphere's centre) travelled before the contact.</summary>
    public float Distance { get; }

    /// <summary>The surface normal at the contact, pointing away from the collider.</summary>
    public Vector3 Normal { get; }

    public Collider Collider { get; }

    public Entity Entity => Collider.Entity;
}
