// A capsule that walks: moves by sweeping, slides along what it meets, stands on floors, steps over small ledges.
// Not a rigid body: nothing pushes it except its own moves (and depenetration when something moved into it).
using System.Numerics;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/> and <see cref="SimpleMove"/>. Each move sweeps the capsule, so no
/// speed or frame length carries it through a wall; on contact the rest of the motion slides along the surface
/// (up to <see cref="MaxSlideIterations"/> times, and along the crease of two surfaces in a corner). The outer
/// <see cref="SkinWidth"/> of the radius is a contact shell: the capsule rests with its full radius touching, so a
/// controller standing on a floor at height 0 has its transform at 0. The controller is also a collider for queries
/// and for other controllers; colliders on its own entity are ignored by its moves.
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>Collide-and-slide passes per move.</summary>
    public const int MaxSlideIterations = 4;

    private const float MinMove = 1e-6f;

    private Vector3 _center = new(0f, 1f, 0f);
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _skinWidth = 0.02f;
    private float _stepOffset = 0.3f;
    private float _slopeLimit = 45f;

    /// <summary>Layers the controller collides with.</summary>
    public int CollisionMask = LayerMask.AllLayers;

    [NonSerialized] private readonly List<Collider> _nearby = new(16);
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private bool _grounded;
    [NonSerialized] private CollisionFlags _flags;
    [NonSerialized] private float _verticalSpeed;
    [NonSerialized] private float _groundHeight = float.NegativeInfinity;

    /// <summary>Where the lower core sphere stood after the last move: the side a squeezed capsule goes back to.</summary>
    [NonSerialized] private Vector3 _restedA0;
    [NonSerialized] private bool _hasRested;

    /// <summary>Centre of the capsule relative to the entity's position, in world axes (the capsule never tilts).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = Finite(value, _center, "centre");
            ShapeChanged();
        }
    }

    /// <summary>At least 0.01; a smaller or negative radius is raised to that with a warning.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            var r = NonNegative(value, _radius, "radius");
            if (r < 0.01f)
            {
                Diagnostics.Log.Warning($"CharacterController radius {value} is too small; using 0.01.");
                r = 0.01f;
            }
            _radius = r;
            ShapeChanged();
        }
    }

    /// <summary>Total height including the rounded ends; below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = NonNegative(value, _height, "height");
            ShapeChanged();
        }
    }

    /// <summary>The contact shell inside the radius; at most half the radius.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set => _skinWidth = NonNegative(value, _skinWidth, "skin width");
    }

    /// <summary>Ledges up to this height are stepped onto while grounded; 0 turns stepping off.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set => _stepOffset = NonNegative(value, _stepOffset, "step offset");
    }

    /// <summary>Surfaces tilted at most this many degrees count as ground.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = Math.Clamp(NonNegative(value, _slopeLimit, "slope limit"), 0f, 90f);
    }

    /// <summary>The last move's displacement divided by that frame's delta time (zero while time stands still).</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Whether the last move ended standing on ground.</summary>
    public bool IsGrounded => _grounded;

    /// <summary>The sides that touched something during the last move.</summary>
    public CollisionFlags CollisionFlags => _flags;

    internal override bool AlwaysMoving => true;

    private float Skin => MathF.Min(_skinWidth, _radius * 0.5f);

    private float CoreRadius => _radius - Skin;

    /// <summary>The least upward part of a surface normal for the surface to count as ground.</summary>
    private float GroundCos => MathF.Cos(_slopeLimit * Mathematics.Rotation.Deg2Rad);

    private float SegmentLength => MathF.Max(0f, _height - 2f * _radius);

    /// <summary>From the entity's position to the centre of the lower end sphere.</summary>
    private Vector3 LowerOffset => _center - new Vector3(0f, SegmentLength * 0.5f, 0f);

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, gravity not added), stopping at and sliding along colliders.
    /// Returns where it touched. Does nothing on a disabled controller.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = _world;
        if (world is null || !IsActiveAndEnabled)
        {
            _velocity = Vector3.Zero;
            return CollisionFlags.None;
        }
        if (!PhysicsWorld.IsFinite(motion))
        {
            world.Warnings.Warn($"CharacterController on '{Name}': motion {motion} is not finite; not moved.");
            motion = Vector3.Zero;
        }
        var t = Transform;
        var start = t.Position;
        var length = SegmentLength;
        var r = CoreRadius;
        var skin = Skin;
        var a0 = start + LowerOffset;

        var reach = motion.Length() + _stepOffset + skin * 2f + _radius;
        var top = new Vector3(0f, length, 0f);
        world.GatherSolids(this, Vector3.Min(a0, a0 + top) - new Vector3(reach), Vector3.Max(a0, a0 + top) + new Vector3(reach), CollisionMask, _nearby);

        a0 += PhysicsWorld.Depenetrate(_nearby, a0, length, r, skin, _hasRested ? _restedA0 : a0);
        var flags = CollisionFlags.None;
        var groundCos = GroundCos;
        var onWalkable = false;
        var stepped = false;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        if (_stepOffset > 0f && _grounded && motion.Y <= 0f && horizontal.LengthSquared() > MinMove * MinMove)
        {
            // up by the step offset, across, then down again; kept only if it ends on ground within the step
            var raised = a0;
            var ignored = CollisionFlags.None;
            Slide(ref raised, new Vector3(0f, _stepOffset, 0f), length, r, skin, ref ignored, slide: false, out _);
            var climbed = raised.Y - a0.Y;
            var across = CollisionFlags.None;
            Slide(ref raised, horizontal, length, r, skin, ref across, slide: true, out _);
            var down = CollisionFlags.None;
            Slide(ref raised, new Vector3(0f, -(climbed - motion.Y), 0f), length, r, skin, ref down, slide: false, out var ground);
            if (ground == Vector3.Zero)
            {
                stepped = true; // nothing below: walked off an edge
                flags = across & ~CollisionFlags.Below;
            }
            else
            {
                // the rounded bottom may rest on the edge of a ledge it is climbing: ground if that edge is low enough
                var contactY = raised.Y - ground.Y * _radius;
                onWalkable = ground.Y >= groundCos;
                if (onWalkable || (ground.Y > 0.05f && contactY <= _groundHeight + _stepOffset + 1e-3f))
                {
                    stepped = true;
                    flags = across | CollisionFlags.Below;
                }
            }
            if (stepped)
            {
                a0 = raised;
            }
        }
        if (!stepped)
        {
            Slide(ref a0, motion, length, r, skin, ref flags, slide: true, out _);
            onWalkable = (flags & CollisionFlags.Below) != 0;
        }
        _nearby.Clear();
        _restedA0 = a0;
        _hasRested = true;

        var end = a0 - LowerOffset;
        if (end != start)
        {
            t.Position = end;
        }
        _flags = flags;
        _grounded = (flags & CollisionFlags.Below) != 0;
        if (_grounded && onWalkable)
        {
            _groundHeight = end.Y;
        }
        var dt = GameTime.DeltaTime;
        _velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>
    /// Moves at <paramref name="speed"/> units per second for this frame, ignoring its vertical part, with gravity
    /// accumulated while airborne. Returns whether the controller is grounded afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        var world = _world;
        if (world is null || !IsActiveAndEnabled)
        {
            _velocity = Vector3.Zero;
            return false;
        }
        if (!PhysicsWorld.IsFinite(speed))
        {
            world.Warnings.Warn($"CharacterController on '{Name}': speed {speed} is not finite; not moved.");
            speed = Vector3.Zero;
        }
        var dt = GameTime.DeltaTime;
        if (_grounded)
        {
            _verticalSpeed = 0f;
        }
        _verticalSpeed += world.Gravity.Y * dt;
        var flags = Move(new Vector3(speed.X * dt, _verticalSpeed * dt, speed.Z * dt));
        if ((flags & CollisionFlags.Below) != 0 || ((flags & CollisionFlags.Above) != 0 && _verticalSpeed > 0f))
        {
            _verticalSpeed = 0f;
        }
        return _grounded;
    }

    /// <summary>One collide-and-slide pass sequence. The sweep looks one skin further than the motion so that a
    /// surface within the contact shell counts as touched; after each contact the capsule is left exactly one skin
    /// from the surface.</summary>
    private void Slide(ref Vector3 a0, Vector3 motion, float length, float r, float skin, ref CollisionFlags flags, bool slide, out Vector3 lastNormal)
    {
        lastNormal = Vector3.Zero;
        var remaining = motion;
        var original = motion;
        var previousNormal = Vector3.Zero;
        var groundCos = GroundCos;
        for (var i = 0; i < MaxSlideIterations; i++)
        {
            var dist = remaining.Length();
            if (dist < MinMove)
            {
                return;
            }
            var dir = remaining / dist;
            if (!PhysicsWorld.SweepCapsule(_nearby, a0, length, r, dir, dist + skin, out var hitT, out var n))
            {
                a0 += remaining;
                return;
            }
            lastNormal = n;
            var travel = MathF.Min(hitT, dist);
            var approach = MathF.Max(-Vector3.Dot(dir, n), 0f);
            var gap = (hitT - travel) * approach;
            a0 += dir * travel;
            if (gap < skin)
            {
                a0 += n * (skin - gap);
            }
            if (n.Y >= groundCos)
            {
                flags |= CollisionFlags.Below;
            }
            else if (n.Y <= -groundCos)
            {
                flags |= CollisionFlags.Above;
            }
            else
            {
                flags |= CollisionFlags.Sides;
            }
            if (!slide)
            {
                return;
            }
            var rest = dir * (dist - travel);
            // a wall (too steep to stand on) must not lift the capsule: slide along it horizontally
            var plane = n;
            if (n.Y < groundCos && n.Y > 0f && original.Y <= 0f)
            {
                plane = new Vector3(n.X, 0f, n.Z);
                var l = plane.Length();
                plane = l > 1e-6f ? plane / l : n;
            }
            rest -= plane * Vector3.Dot(rest, plane);
            if (previousNormal != Vector3.Zero && Vector3.Dot(rest, previousNormal) < 0f)
            {
                var crease = Vector3.Cross(previousNormal, plane);
                var cl = crease.Length();
                rest = cl > 1e-6f ? crease / cl * Vector3.Dot(rest, crease / cl) : Vector3.Zero;
            }
            if (Vector3.Dot(rest, original) <= 0f)
            {
                return; // never slide back against the intended motion
            }
            previousNormal = plane;
            remaining = rest;
        }
    }

    // never scaled: the centre's offset, then half the segment and the radius, that is the larger of half the height and the radius
    internal override float Reach(float stretch) => _center.Length() + MathF.Max(_radius, _height * 0.5f);

    internal override ShapeData ComputeShape()
    {
        var a0 = Transform.Position + LowerOffset;
        return ShapeData.Capsule(a0, a0 + new Vector3(0f, SegmentLength, 0f), _radius);
    }

    internal override void OnUnregistered()
    {
        _velocity = Vector3.Zero;
        _verticalSpeed = 0f;
        _grounded = false;
        _groundHeight = float.NegativeInfinity;
        _flags = CollisionFlags.None;
        _hasRested = false;
    }
}
