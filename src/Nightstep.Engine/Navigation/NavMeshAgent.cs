// A component that walks its entity along paths on the navigation mesh, keeping clear of other agents.
// Not a physics body: it moves the transform directly and stays on the walkable cells of the mesh.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Engine.Navigation;

/// <summary>
/// Walks to <see cref="Destination"/> along a smoothed path, each frame after the updates. Paths are computed at once
/// inside <see cref="SetDestination"/>, so <see cref="PathPending"/> is always false and <see cref="RemainingDistance"/>
/// is right as soon as the call returns. The agent turns onto each path segment at once; <see cref="Acceleration"/>
/// limits how fast its speed changes (starting, braking before the end with <see cref="AutoBraking"/>, stopping with
/// <see cref="IsStopped"/>). Its height follows the mesh. Agents push apart when they overlap (each moves half the
/// overlap per frame, sidestepping to the right of an agent ahead); an agent whose end point is taken by an agent
/// standing there, or that touches an agent bound for the same spot (or standing) nearer to it, within three radii
/// of it, stops there, so agents sent to one spot gather around it. An unreachable destination gives a <see cref="NavMeshPathStatus.Partial"/>
/// path to the nearest reachable point, and the remaining distance is measured to that point.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>An agent this close to the mesh (horizontally) is moved onto it at enable, on a new mesh and on warp.</summary>
    public const float SnapDistance = 3f;

    private const float ArriveEpsilon = 1e-3f;

    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _angularSpeed = 120f;
    private float _stoppingDistance;
    private float _radius = 0.5f;
    private float _baseOffset;

    /// <summary>Slow down before the end of the path so as to stop there.</summary>
    public bool AutoBraking = true;

    /// <summary>Turn the entity (about Y) towards where it walks, at <see cref="AngularSpeed"/>.</summary>
    public bool UpdateRotation = true;

    [NonSerialized] internal NavigationSystem? _system;
    [NonSerialized] internal int _slot = -1;
    [NonSerialized] private readonly NavMeshPath _path = new();
    [NonSerialized] private int _corner;
    [NonSerialized] private bool _hasPath;
    [NonSerialized] private bool _isStopped;
    [NonSerialized] private bool _arrived;
    [NonSerialized] private bool _onMesh;
    [NonSerialized] private bool _warnedOffMesh;
    [NonSerialized] private int _meshVersion = -1;
    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private Vector3 _pathTarget;
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private float _currentSpeed;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get => _speed; set => _speed = Checked(value, _speed, "speed"); }

    /// <summary>Units per second squared.</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = Checked(value, _acceleration, "acceleration"); }

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = Checked(value, _angularSpeed, "angular speed"); }

    /// <summary>The agent stops this far (along the path) before the end.</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = Checked(value, _stoppingDistance, "stopping distance"); }

    /// <summary>How far other agents keep from this one's centre (the mesh itself is built for its own agent radius).</summary>
    public float Radius { get => _radius; set => _radius = Checked(value, _radius, "radius"); }

    /// <summary>Height of the transform above the mesh.</summary>
    public float BaseOffset
    {
        get => _baseOffset;
        set => _baseOffset = float.IsFinite(value) ? value : _baseOffset;
    }

    /// <summary>Where the agent was last sent (its own position before that). Setting it calls <see cref="SetDestination"/>.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>While true the agent brakes to a halt and stays, keeping its path; false walks on.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    /// <summary>Actual displacement of the last frame divided by its delta time.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Distance along the path from the agent to the path's end (the nearest reachable point for a partial
    /// path); 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath || _path.CornerCount == 0)
            {
                return 0f;
            }
            var corners = _path.Corners;
            var pos = Transform.Position;
            if (_corner >= corners.Length)
            {
                return NavMesh.Horizontal(pos - corners[^1]);
            }
            var sum = NavMesh.Horizontal(corners[_corner] - pos);
            for (var i = _corner + 1; i < corners.Length; i++)
            {
                sum += NavMesh.Horizontal(corners[i] - corners[i - 1]);
            }
            return sum;
        }
    }

    /// <summary>The agent holds a path (complete or partial), from a successful <see cref="SetDestination"/> until
    /// <see cref="ResetPath"/>, <see cref="Warp"/>, a failed <see cref="SetDestination"/> or being disabled. Reaching the
    /// end keeps the path.</summary>
    public bool HasPath => _hasPath;

    /// <summary>Always false: paths are computed inside <see cref="SetDestination"/>.</summary>
    public bool PathPending => false;

    public NavMeshPathStatus PathStatus => _hasPath ? _path.Status : NavMeshPathStatus.Invalid;

    /// <summary>The corners of the current path (empty without one).</summary>
    public ReadOnlySpan<Vector3> PathCorners => _hasPath ? _path.Corners : ReadOnlySpan<Vector3>.Empty;

    /// <summary>Whether the agent stands on the active mesh.</summary>
    public bool IsOnNavMesh => _onMesh && _system?.Mesh is not null && _meshVersion == _system.MeshVersion;

    /// <summary>Plans a path to <paramref name="target"/> now. False (with no path) when the agent is disabled, there is
    /// no mesh, the agent is off it, or the target is not a finite point.</summary>
    public bool SetDestination(Vector3 target)
    {
        var system = _system;
        if (system is null || !IsActiveAndEnabled)
        {
            return false;
        }
        if (!NavMesh.IsFinite(target))
        {
            system.Warnings.Warn($"NavMeshAgent on '{Name}': destination {target} is not a finite point; ignored.");
            return false;
        }
        _destination = target;
        var mesh = system.Mesh;
        if (mesh is null)
        {
            system.Warnings.Warn("NavMeshAgent: there is no navigation mesh; agents cannot move.");
            ResetPath();
            return false;
        }
        if (!EnsureOnMesh(mesh, system))
        {
            ResetPath();
            return false;
        }
        if (_hasPath && _pathTarget == target)
        {
            return true;
        }
        return Replan(mesh);
    }

    /// <summary>Drops the path; the agent brakes no further and stands.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _arrived = false;
        _corner = 0;
        _path.Clear();
    }

    /// <summary>Moves the agent at once to the walkable point nearest to <paramref name="position"/> (within
    /// <see cref="SnapDistance"/>), dropping its path. False, and no move, when there is none.</summary>
    public bool Warp(Vector3 position)
    {
        var system = _system ?? World.GetSystem<NavigationSystem>();
        var mesh = system.Mesh;
        if (mesh is null || !NavMesh.IsFinite(position) || !SampleNear(mesh, position, out var onMesh))
        {
            Diagnostics.Log.Warning($"NavMeshAgent on '{Name}': cannot warp to {position}, no walkable point within {SnapDistance}.");
            return false;
        }
        Transform.Position = onMesh + new Vector3(0f, _baseOffset, 0f);
        ResetPath();
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
        _onMesh = true;
        _meshVersion = system.MeshVersion;
        _destination = Transform.Position;
        return true;
    }

    /// <summary>One frame of movement; <paramref name="agents"/> are all agents of the world.</summary>
    internal void Step(float dt, List<NavMeshAgent> agents)
    {
        var system = _system!;
        var mesh = system.Mesh;
        if (mesh is null)
        {
            _velocity = Vector3.Zero;
            _currentSpeed = 0f;
            return;
        }
        var replan = _meshVersion != system.MeshVersion && _hasPath;
        if (!EnsureOnMesh(mesh, system))
        {
            _velocity = Vector3.Zero;
            return;
        }
        if (replan && !Replan(mesh))
        {
            ResetPath();
        }
        if (dt <= 0f)
        {
            _velocity = Vector3.Zero;
            return;
        }
        var t = Transform;
        var pos = t.Position;
        var corners = _path.Corners;
        var walking = _hasPath && !_arrived && _corner < corners.Length;
        var heading = walking ? Flat(corners[_corner] - pos) : Vector3.Zero;
        var headingLength = heading.Length();
        heading = headingLength > 1e-6f ? heading / headingLength : Vector3.Zero;

        // keep clear of the others
        var push = Vector3.Zero;
        var endTaken = false;
        foreach (var other in agents)
        {
            if (other == this || !other._onMesh)
            {
                continue;
            }
            var op = other.Transform.Position;
            var dx = pos.X - op.X;
            var dz = pos.Z - op.Z;
            var d2 = dx * dx + dz * dz;
            var reach = _radius + other._radius;
            if (d2 >= reach * reach)
            {
                continue;
            }
            var d = MathF.Sqrt(d2);
            Vector3 away;
            if (d > 1e-5f)
            {
                away = new Vector3(dx / d, 0f, dz / d);
            }
            else
            {
                var (sin, cos) = MathF.SinCos(_slot * 2.39996f); // agents on one spot part in different directions
                away = new Vector3(cos, 0f, sin);
            }
            var overlap = reach - d;
            push += away * (overlap * 0.5f);
            if (heading != Vector3.Zero && Vector3.Dot(heading, -away) > 0.7f)
            {
                push += new Vector3(heading.Z, 0f, -heading.X) * (overlap * 0.5f);
            }
            if (walking)
            {
                // the end is taken by one standing on it, or this agent has reached a crowd nearer the end than itself
                var otherToEnd = NavMesh.Horizontal(corners[^1] - op);
                var selfToEnd = NavMesh.Horizontal(corners[^1] - pos);
                var sameEnd = other._hasPath && other._path.CornerCount > 0 && NavMesh.Horizontal(other._path.Corners[^1] - corners[^1]) < reach;
                endTaken |= (other.IsIdle && otherToEnd < reach + 0.05f) ||
                            ((other.IsIdle || sameEnd) && otherToEnd < selfToEnd && selfToEnd < 3f * reach);
            }
        }
        var pushLength = push.Length();
        if (pushLength > _radius)
        {
            push *= _radius / pushLength;
        }

        // follow the path
        var next = pos;
        var facing = Vector3.Zero;
        if (walking)
        {
            var toStop = RemainingDistance - _stoppingDistance;
            if (endTaken || toStop <= 0f)
            {
                Arrive();
            }
            else
            {
                _currentSpeed = MoveTowards(_currentSpeed, _isStopped ? 0f : _speed, _acceleration * dt);
                if (AutoBraking)
                {
                    _currentSpeed = MathF.Min(_currentSpeed, MathF.Sqrt(2f * _acceleration * toStop));
                }
                var step = MathF.Min(_currentSpeed * dt, toStop);
                // the last hair is walked at once rather than crept along under the brakes
                var finishing = toStop - step <= ArriveEpsilon && !_isStopped;
                next = Advance(pos, finishing ? toStop : step, corners, out facing);
                if (finishing)
                {
                    Arrive();
                }
            }
        }
        else
        {
            _currentSpeed = 0f;
        }

        var moved = mesh.MoveAlongSurface(pos, next + push);
        moved.Y = mesh.HeightAt(moved, pos.Y - _baseOffset) + _baseOffset;
        if (moved != pos)
        {
            t.Position = moved;
        }
        _velocity = (moved - pos) / dt;
        if (UpdateRotation && facing != Vector3.Zero)
        {
            var yaw = Rotation.YawOf(t.Forward);
            var target = Rotation.YawOf(facing);
            t.Rotation = Rotation.FromYaw(MoveTowardsAngle(yaw, target, _angularSpeed * dt));
        }
        // pushed off the line of the path: plan again if the next corner is no longer in sight
        if (pushLength > 1e-4f && _hasPath && !_arrived && _corner < _path.CornerCount &&
            !mesh.Trace(moved.X, moved.Z, _path.Corners[_corner].X, _path.Corners[_corner].Z, out _))
        {
            Replan(mesh);
        }
    }

    private bool IsIdle => !_hasPath || _arrived || (_isStopped && _currentSpeed < 0.05f);

    private void Arrive()
    {
        _arrived = true;
        _currentSpeed = 0f;
        _corner = _path.CornerCount;
    }

    /// <summary>Walks <paramref name="step"/> along the corners from <paramref name="pos"/>, passing corners as it reaches them.</summary>
    private Vector3 Advance(Vector3 pos, float step, ReadOnlySpan<Vector3> corners, out Vector3 facing)
    {
        facing = Vector3.Zero;
        var p = pos;
        var left = step;
        while (left > 1e-6f && _corner < corners.Length)
        {
            var seg = Flat(corners[_corner] - p);
            var l = seg.Length();
            if (l <= left)
            {
                p = new Vector3(corners[_corner].X, p.Y, corners[_corner].Z);
                left -= l;
                _corner++;
                if (facing == Vector3.Zero && l > 1e-6f)
                {
                    facing = seg / l;
                }
            }
            else
            {
                var dir = seg / l;
                p += dir * left;
                left = 0f;
                if (facing == Vector3.Zero)
                {
                    facing = dir;
                }
            }
        }
        return p;
    }

    private bool Replan(NavMesh mesh)
    {
        var pos = Transform.Position;
        if (!mesh.CalculatePath(pos, _destination, _path))
        {
            ResetPath();
            return false;
        }
        _hasPath = true;
        _arrived = false;
        _pathTarget = _destination;
        // a start moved onto the mesh is walked to first; otherwise the first corner is where the agent stands
        _corner = NavMesh.Horizontal(_path.Corners[0] - pos) > 1e-3f ? 0 : 1;
        return true;
    }

    private bool EnsureOnMesh(NavMesh mesh, NavigationSystem system)
    {
        if (_onMesh && _meshVersion == system.MeshVersion)
        {
            return true;
        }
        var pos = Transform.Position;
        if (!SampleNear(mesh, pos, out var onMesh))
        {
            if (!_warnedOffMesh)
            {
                _warnedOffMesh = true;
                Diagnostics.Log.Warning($"NavMeshAgent on '{Name}' is not on the navigation mesh (nothing walkable within {SnapDistance} of {pos}); it stays where it is.");
            }
            _onMesh = false;
            return false;
        }
        var placed = onMesh + new Vector3(0f, _baseOffset, 0f);
        if (placed != pos)
        {
            Transform.Position = placed;
        }
        _onMesh = true;
        _warnedOffMesh = false;
        _meshVersion = system.MeshVersion;
        return true;
    }

    /// <summary>The walkable point nearest to <paramref name="position"/> seen from above, at the mesh's height.</summary>
    private static bool SampleNear(NavMesh mesh, Vector3 position, out Vector3 onMesh)
    {
        var cell = mesh.CellIndex(position.X, position.Z);
        if (cell >= 0 && mesh.Walkable[cell] != 0)
        {
            onMesh = new Vector3(position.X, mesh.Heights[cell], position.Z);
            return true;
        }
        cell = mesh.NearestCell(position.X, position.Z, -1, SnapDistance, out var p);
        onMesh = cell >= 0 ? new Vector3(p.X, mesh.Heights[cell], p.Y) : position;
        return cell >= 0;
    }

    protected internal override void OnEnable()
    {
        World.GetSystem<NavigationSystem>().Register(this);
        _meshVersion = -1;
        _onMesh = false;
        _destination = Transform.Position;
    }

    protected internal override void OnDisable()
    {
        _system?.Unregister(this);
        ResetPath();
        _velocity = Vector3.Zero;
        _currentSpeed = 0f;
        _onMesh = false;
        _warnedOffMesh = false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    private static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        var delta = ((target - current) % 360f + 540f) % 360f - 180f;
        return MathF.Abs(delta) <= maxDelta ? target : current + MathF.Sign(delta) * maxDelta;
    }

    private float Checked(float value, float fallback, string what)
    {
        if (!float.IsFinite(value))
        {
            Diagnostics.Log.Warning($"NavMeshAgent on '{Name}': {what} {value} is not finite; kept {fallback}.");
            return fallback;
        }
        return MathF.Max(value, 0f);
    }
}
