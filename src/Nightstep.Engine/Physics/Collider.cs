// Base of every collision shape attached to an entity: box, sphere, capsule and the character controller.
using System.Numerics;
using Nightstep.Engine.Core;

namespace Nightstep.Engine.Physics;

/// <summary>
/// A shape that queries hit and character controllers collide with. It takes part while it is active and enabled,
/// follows its entity's pose and sits on its entity's <see cref="Entity.Layer"/>. A trigger (<see cref="IsTrigger"/>)
/// blocks nothing and reports bodies entering and leaving it. <see cref="IsStatic"/> marks colliders that rarely
/// move (walls, floors): they are kept in a cached grid and go into the navigation mesh; characters and anything
/// moved every frame should clear it (a static collider that moves stays correct, only slower).
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _isStatic = true;

    [NonSerialized] internal PhysicsWorld? _world;
    [NonSerialized] internal int _slot = -1;
    [NonSerialized] internal int _triggerSlot = -1;
    [NonSerialized] internal bool _inStaticSet;
    [NonSerialized] internal int _queryStamp;
    [NonSerialized] internal int _pairStamp;
    [NonSerialized] internal int _triggerCount;
    [NonSerialized] internal readonly List<Collider> _contacts = new();
    [NonSerialized] private ShapeData _shape;
    [NonSerialized] private bool _shapeValid;
    [NonSerialized] private long _shapeVersion;

    /// <summary>A trigger reports enter and exit events and blocks nothing. Always false for a character controller.</summary>
    public bool IsTrigger
    {
        get => _isTrigger && !AlwaysMoving;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                _world?.OnColliderKindChanged(this);
            }
        }
    }

    /// <summary>Cached in the static grid and used by the navigation mesh. Always false for a character controller.</summary>
    public bool IsStatic
    {
        get => _isStatic && !AlwaysMoving;
        set
        {
            if (_isStatic != value)
            {
                _isStatic = value;
                _world?.OnColliderKindChanged(this);
            }
        }
    }

    /// <summary>The entity's layer.</summary>
    public int Layer => Entity.Layer;

    /// <summary>Whether the collider currently takes part in queries and collisions.</summary>
    public bool IsRegistered => _world is not null;

    /// <summary>World-space bounds of the shape.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            ref readonly var s = ref Shape;
            return (s.Min, s.Max);
        }
    }

    /// <summary>The point of the collider's shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Geometry.ClosestPoint(Shape, point);

    /// <summary>A character controller: always moving, never a trigger.</summary>
    internal virtual bool AlwaysMoving => false;

    /// <summary>The world-space shape, recomputed when the transform or a size changed.</summary>
    internal ref readonly ShapeData Shape
    {
        get
        {
            var version = Transform.Version;
            if (!_shapeValid || version != _shapeVersion)
            {
                _shape = ComputeShape();
                _shapeVersion = version;
                _shapeValid = true;
            }
            return ref _shape;
        }
    }

    internal abstract ShapeData ComputeShape();

    /// <summary>How far the shape can reach from the entity's world position, whatever the turns, offsets and scales
    /// up the chain (given the scales' <paramref name="stretch"/>, the product of each level's largest scale), or NaN
    /// when the kind has no such bound.</summary>
    internal virtual float Reach(float stretch) => float.NaN;

    /// <summary>
    /// Whether the shape's bounds surely miss the box. A cached shape answers exactly; otherwise a sphere about the
    /// entity's position that holds the shape, grown far beyond any rounding, answers without working out the shape
    /// (a moving collider far away then costs a few reads). False means "look at the shape", never "meets".
    /// </summary>
    internal bool SurelyMisses(Vector3 min, Vector3 max)
    {
        var t = Transform;
        if (_shapeValid && t.Version == _shapeVersion)
        {
            return !PhysicsWorld.BoxesMeet(_shape, min, max);
        }
        var stretch = 1f;
        for (var a = t; a is not null; a = a.Parent)
        {
            var s = Vector3.Abs(a.LocalScale);
            stretch *= MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
        var reach = Reach(stretch);
        if (!(reach >= 0f) || !float.IsFinite(reach))
        {
            return false;
        }
        var p = t.Position;
        var far = Vector3.Abs(p);
        var r = reach * 1.001f + 1e-3f * (1f + MathF.Max(far.X, MathF.Max(far.Y, far.Z)));
        return p.X - r > max.X || p.X + r < min.X || p.Y - r > max.Y || p.Y + r < min.Y || p.Z - r > max.Z || p.Z + r < min.Z;
    }

    /// <summary>Call after a size or offset changed.</summary>
    private protected void ShapeChanged()
    {
        _shapeValid = false;
        _world?.OnShapeChanged(this);
    }

    private protected static Vector3 Finite(Vector3 value, Vector3 fallback, string what)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
        {
            return value;
        }
        Diagnostics.Log.Warning($"Collider {what} must be finite; kept {fallback}.");
        return fallback;
    }

    private protected static float NonNegative(float value, float fallback, string what)
    {
        if (!float.IsFinite(value))
        {
            Diagnostics.Log.Warning($"Collider {what} must be finite; kept {fallback}.");
            return fallback;
        }
        if (value < 0f)
        {
            Diagnostics.Log.Warning($"Collider {what} {value} is negative; using 0.");
            return 0f;
        }
        return value;
    }

    protected internal override void OnEnable() => Core.World.GetSystem<PhysicsWorld>().Register(this);

    protected internal override void OnDisable() => _world?.Unregister(this);

    /// <summary>Runs after the collider left the physics world (disabled, deactivated or destroyed).</summary>
    internal virtual void OnUnregistered() { }
}
