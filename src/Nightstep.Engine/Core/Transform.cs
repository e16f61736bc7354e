// Position, rotation and scale of an entity relative to its parent; the world pose is derived.
// The world position, rotation and matrix are cached. A change stamps only the transform that changed (with the
// context's transform clock); a cached value is good while no transform up its parent chain carries a newer stamp, so
// setting a pose never walks the descendants.
using System.Numerics;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Core;

public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    // the clock value of this transform's last own change (local pose or parent)
    private long _stamp;

    // cached world values and the clock value each was worked out at (-1: never)
    private Vector3 _worldPosition;
    private long _worldPositionAt = -1;
    private Quaternion _worldRotation;
    private long _worldRotationAt = -1;
    private Matrix4x4 _localToWorld;
    private long _localToWorldAt = -1;

    // static colliders on this transform and its descendants: a change here moves the physics watch stamp
    private int _watchersInSubtree;

    internal Transform(Entity entity) => Entity = entity;

    public Entity Entity { get; }

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root => _parent is null ? this : _parent.Root;

    /// <summary>Changes on every change of this transform or an ancestor's; lets caches know when to refresh.</summary>
    public long Version
    {
        get
        {
            var newest = _stamp;
            for (var t = _parent; t is not null; t = t._parent)
            {
                newest = Math.Max(newest, t._stamp);
            }
            return newest;
        }
    }

    /// <summary>How many cached physics shapes follow this transform (static colliders register here).</summary>
    internal int PhysicsWatchers { get; private set; }

    internal void AddPhysicsWatcher()
    {
        PhysicsWatchers++;
        AddWatchersUp(this, 1);
    }

    internal void RemovePhysicsWatcher()
    {
        if (PhysicsWatchers > 0)
        {
            PhysicsWatchers--;
            AddWatchersUp(this, -1);
        }
    }

    private static void AddWatchersUp(Transform? from, int delta)
    {
        if (delta == 0)
        {
            return;
        }
        for (var t = from; t is not null; t = t._parent)
        {
            t._watchersInSubtree += delta;
        }
    }

    /// <summary>Whether no transform from this one up to the root changed after clock value <paramref name="at"/>.</summary>
    private bool UnchangedSince(long at)
    {
        if (at < 0)
        {
            return false;
        }
        for (var t = this; t is not null; t = t._parent)
        {
            if (t._stamp > at)
            {
                return false;
            }
        }
        return true;
    }

    private long Clock => Entity.Context.TransformClock;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // a set to the very same value changes nothing, so it leaves every cache (and the version) as it is
            var v = Sanitize(value, _localPosition);
            if (!Mathematics.Bitwise.Same(v, _localPosition))
            {
                _localPosition = v;
                Touch();
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var v = SanitizeRotation(value, _localRotation);
            if (!Mathematics.Bitwise.Same(v, _localRotation))
            {
                _localRotation = v;
                Touch();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            var v = Sanitize(value, _localScale);
            if (!Mathematics.Bitwise.Same(v, _localScale))
            {
                _localScale = v;
                Touch();
            }
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathematics.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Mathematics.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (_parent is null)
            {
                return _localPosition;
            }
            if (!UnchangedSince(_worldPositionAt))
            {
                _worldPosition = _parent.TransformPoint(_localPosition);
                _worldPositionAt = Clock;
            }
            return _worldPosition;
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null)
            {
                return _localRotation;
            }
            if (!UnchangedSince(_worldRotationAt))
            {
                _worldRotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.Rotation));
                _worldRotationAt = Clock;
            }
            return _worldRotation;
        }
        set
        {
            value = SanitizeRotation(value, Rotation);
            LocalRotation = _parent is null
                ? value
                : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation)));
        }
    }

    public Vector3 EulerAngles
    {
        get => Mathematics.Rotation.ToEuler(Rotation);
        set => Rotation = Mathematics.Rotation.Euler(value);
    }

    /// <summary>Product of the scales down the parent chain (ignores skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Rotation.Rotate(Vector3.UnitZ);
        set => Rotation = Mathematics.Rotation.LookRotation(value);
    }

    public Vector3 Right => Rotation.Rotate(Vector3.UnitX);

    public Vector3 Up => Rotation.Rotate(Vector3.UnitY);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (!UnchangedSince(_localToWorldAt))
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorld;
                _localToWorldAt = Clock;
            }
            return _localToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = _localRotation.Rotate(local * _localScale) + _localPosition;
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent is null ? world : _parent.InverseTransformPoint(world);
        p = Quaternion.Inverse(_localRotation).Rotate(p - _localPosition);
        return SafeDivide(p, _localScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Rotation.Rotate(local);

    public Vector3 InverseTransformDirection(Vector3 world) => Quaternion.Inverse(Rotation).Rotate(world);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the transform so that its forward axis points at <paramref name="worldPosition"/>.</summary>
    public void LookAt(Vector3 worldPosition)
    {
        var d = worldPosition - Position;
        if (d.LengthSquared() > 1e-12f)
        {
            Rotation = Mathematics.Rotation.LookRotation(d);
        }
    }

    /// <summary>Reparents; with <paramref name="keepWorldPose"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent)
        {
            return;
        }
        if (parent is not null && (parent == this || parent.IsChildOf(this)))
        {
            Diagnostics.Log.Warning($"Cannot parent '{Entity.Name}' under its own descendant.");
            return;
        }
        if (parent is not null && parent.Entity.IsTemplate != Entity.IsTemplate)
        {
            Diagnostics.Log.Warning($"Cannot parent '{Entity.Name}' across a template boundary.");
            return;
        }
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = Entity.ActiveInHierarchy;
        AddWatchersUp(_parent, -_watchersInSubtree);
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        AddWatchersUp(parent, _watchersInSubtree);
        Entity.Context.ActivityChanged();
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            LocalScale = parent is null ? scale : SafeDivide(scale, parent.LossyScale);
        }
        Touch();
        Entity.OnParentChanged(wasActive);
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = _parent; p is not null; p = p._parent)
        {
            if (p == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Finds a direct child by name, or a descendant by a path "a/b/c".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.Entity.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    internal void DetachForDestroy()
    {
        AddWatchersUp(_parent, -_watchersInSubtree);
        _parent?._children.Remove(this);
        _parent = null;
        Touch();
        Entity.Context.ActivityChanged();
    }

    internal void CopyLocalPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Touch();
    }

    internal void AttachCopiedChild(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        AddWatchersUp(this, child._watchersInSubtree);
        child.Touch();
        Entity.Context.ActivityChanged();
    }

    /// <summary>This transform changed: caches of its world values, and of its descendants', are stale from now on.</summary>
    private void Touch()
    {
        var context = Entity.Context;
        _stamp = ++context.TransformClock;
        if (_watchersInSubtree > 0)
        {
            context.WatchedTransformStamp++; // physics refreshes its static grid on a new value
        }
    }

    private static Vector3 Sanitize(Vector3 v, Vector3 fallback)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
        {
            return v;
        }
        Diagnostics.Log.Warning("Non-finite transform value refused.");
        return fallback;
    }

    private static Quaternion SanitizeRotation(Quaternion q, Quaternion fallback)
    {
        var l = q.LengthSquared();
        if (!float.IsFinite(l) || l < 1e-12f)
        {
            Diagnostics.Log.Warning("Non-finite transform value refused.");
            return fallback;
        }
        return MathF.Abs(l - 1f) > 1e-5f ? Quaternion.Normalize(q) : q;
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X != 0f ? a.X / b.X : 0f, b.Y != 0f ? a.Y / b.Y : 0f, b.Z != 0f ? a.Z / b.Z : 0f);
}
