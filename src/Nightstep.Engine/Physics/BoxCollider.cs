using System.Numerics;

namespace Nightstep.Engine.Physics;

/// <summary>A box around <see cref="Center"/> (in the entity's own space), turned and scaled with its entity.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = Finite(value, _center, "centre");
            ShapeChanged();
        }
    }

    /// <summary>Edge lengths in the entity's own space; negative lengths count as their size.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(Finite(value, _size, "size"));
            ShapeChanged();
        }
    }

    internal override ShapeData ComputeShape()
    {
        var t = Transform;
        var half = Vector3.Abs(_size * t.LossyScale) * 0.5f;
        return ShapeData.Box(t.TransformPoint(_center), t.Rotation, half);
    }
}
