using System.Numerics;

namespace Nightstep.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; its radius grows with the entity's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = Finite(value, _center, "centre");
            ShapeChanged();
        }
    }

    /// <summary>Zero or more; a negative radius is refused (0 is used) with a warning.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = NonNegative(value, _radius, "radius");
            ShapeChanged();
        }
    }

    internal override ShapeData ComputeShape()
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        return ShapeData.Sphere(t.TransformPoint(_center), _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
