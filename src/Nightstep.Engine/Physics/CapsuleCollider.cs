using System.Numerics;

namespace Nightstep.Engine.Physics;

/// <summary>A capsule along the entity's own Y axis: <see cref="Height"/> end to end, rounded by <see cref="Radius"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = Finite(value, _center, "centre");
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = NonNegative(value, _radius, "radius");
            ShapeChanged();
        }
    }

    /// <summary>Total height including both rounded ends; below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = NonNegative(value, _height, "height");
            ShapeChanged();
        }
    }

    // the centre lies within |centre| times the stretch of the position; the ends and the rounding within the larger
    // of the radius and half the height, each stretched at most as much
    internal override float Reach(float stretch) => stretch * (_center.Length() + MathF.Max(_radius, _height * 0.5f));

    internal override ShapeData ComputeShape()
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        var radius = _radius * MathF.Max(s.X, s.Z);
        var half = MathF.Max(0f, _height * s.Y * 0.5f - radius);
        var center = t.TransformPoint(_center);
        var axis = t.TransformDirection(Vector3.UnitY) * half;
        return ShapeData.Capsule(center - axis, center + axis, radius);
    }
}
