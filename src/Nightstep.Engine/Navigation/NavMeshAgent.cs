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
/// <see cref="IsStopped"/>). Its height follows the mesh. The agent only follows its path; the navigation system's
/// crowd pass keeps agents clear of each other (see <see cref="NavigationSystem"/>). An agent that reached its end and
/// is pushed off it walks back, unless agents standing nearer that end hold it there (agents sent to one spot gather
/// round it). An unreachable destination gives a <see cref="NavMeshPathStatus.Partial"/> path to the nearest reachable
/// point, and the remaining distance is measured to that point.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>An agent this close to the mesh (horizontally) is moved onto it at enable, on a new mesh and on warp.</summary>
    public const float SnapDistance = 3f;

    private const float ArriveEpsilon = 1e-3f;

    /// <summary>An agent at its end pushed farther than this off it (past its stopping distance) walks back.</summary>
    private const float ResumeDistance = 0.05f;

    /// <summary>A corner this near is reached.</summary>
    private const float CornerReached = 1e-3f;

    /// <summary>An agent pushed out of sight of its next corner plans again when it has not seen it for this long.</summary>
    private const float OutOfSightReplan = 0.5f;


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
    // one navigation update, shared with the crowd pass
    [NonSerialized] internal Vector3 _stepStart;
    [NonSerialized] internal Vector2 _desired;
    [NonSerialized] internal Vector2 _chosen;
    [NonSerialized] private float _outOfSight;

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
        // a path planned on an earlier mesh is stale even for the same target (a door may have opened since)
        var meshChanged = _meshVersion != system.MeshVersion;
        if (!EnsureOnMesh(mesh, system))
        {
            ResetPath();
            return false;
        }
        if (_hasPath && _pathTarget == target && !meshChanged)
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

    /// <summary>
    /// First half of a navigation update: keeps the agent on the active mesh and works out the velocity its path wants
    /// (speeding up, braking, the step this update walks along the corners). False when the agent does not move this
    /// update (no mesh, off the mesh, no time passing).
    /// </summary>
    internal bool BeginStep(float dt)
    {
        var system = _system!;
        var mesh = system.Mesh;
        _desired = Vector2.Zero;
        if (mesh is null)
        {
            _velocity = Vector3.Zero;
            _currentSpeed = 0f;
            return false;
        }
        var replan = _meshVersion != system.MeshVersion && _hasPath;
        if (!EnsureOnMesh(mesh, system))
        {
            _velocity = Vector3.Zero;
            return false;
        }
        if (replan && !Replan(mesh))
        {
            ResetPath();
        }
        if (dt <= 0f)
        {
            _velocity = Vector3.Zero;
            return false;
        }
        _stepStart = Transform.Position;
        if (IsWalking)
        {
            _desired = WantedVelocity(mesh, dt);
        }
        else
        {
            _currentSpeed = 0f;
        }
        return true;
    }

    /// <summary>
    /// Second half of a navigation update: takes the move the crowd left this agent (<paramref name="moveEnd"/>, on the
    /// mesh), turns towards where it walks, and keeps its place on the path: corners reached or seen past are passed, a
    /// next corner kept out of sight after a push means planning again, and the end is reached when the path runs out or
    /// <paramref name="endTaken"/> (agents stand nearer it). An agent pushed off its end walks back.
    /// </summary>
    internal void EndStep(float dt, Vector2 moveEnd, bool endTaken)
    {
        var mesh = _system!.Mesh!;
        var t = Transform;
        var start = _stepStart;
        var moved = new Vector3(moveEnd.X, start.Y, moveEnd.Y);
        moved.Y = mesh.HeightAt(moved, start.Y - _baseOffset) + _baseOffset;
        if (moved != start)
        {
            t.Position = moved;
        }
        _velocity = (moved - start) / dt;
        var move = new Vector2(moved.X - start.X, moved.Z - start.Z);
        var wanted = _desired;
        if (IsWalking)
        {
            var pushed = Vector2.DistanceSquared(move, wanted * dt) > 1e-8f;
            KeepPlaceOnPath(mesh, new Vector2(moved.X, moved.Z), pushed, dt);
            if (endTaken || (_hasPath && RemainingDistance <= _stoppingDistance + ArriveEpsilon))
            {
                Arrive();
            }
        }
        else
        {
            if (_hasPath && _arrived && !endTaken && RemainingDistance > _stoppingDistance + ResumeDistance)
            {
                Resume(mesh);
            }
        }
        if (UpdateRotation && wanted != Vector2.Zero)
        {
            // face the way it walks; while backing off or pushed aside, keep facing the path
            var facing = Vector2.Dot(move, wanted) > 0f && move.LengthSquared() > 1e-8f ? move : wanted;
            t.Rotation = _turn.Next(t, facing, _angularSpeed * dt);
        }
    }

    /// <summary>
    /// The turn towards where the agent walks, remembering the last answer of each of its three steps (the yaw of the
    /// rotation it has, the yaw it wants, the rotation of the yaw it turns to) against the exact bits it came from.
    /// Walking straight, an agent keeps its rotation and its way from one update to the next, so it skips the
    /// trigonometry; every answer is the one the step would give.
    /// </summary>
    private struct TurnMemo
    {
        private bool _known;
        private Quaternion _from;
        private float _fromYaw;
        private Vector2 _facing;
        private float _facingYaw;
        private float _toYaw;
        private Quaternion _to;

        public Quaternion Next(Transform t, Vector2 facing, float maxDegrees)
        {
            var rotation = t.Rotation;
            if (!_known || !Bitwise.Same(rotation, _from))
            {
                _from = rotation;
                _fromYaw = Rotation.YawOf(t.Forward);
            }
            if (!_known || !Bitwise.Same(facing, _facing))
            {
                _facing = facing;
                _facingYaw = Rotation.YawOf(new Vector3(facing.X, 0f, facing.Y));
            }
            var yaw = MoveTowardsAngle(_fromYaw, _facingYaw, maxDegrees);
            if (!_known || !Bitwise.Same(yaw, _toYaw))
            {
                _toYaw = yaw;
                _to = Rotation.FromYaw(yaw);
            }
            _known = true;
            return _to;
        }
    }

    private TurnMemo _turn;

    private bool IsWalking => _hasPath && !_arrived && _corner < _path.CornerCount;

    /// <summary>Standing: no path, at its end, or stopped and all but halted.</summary>
    internal bool IsIdle => !_hasPath || _arrived || (_isStopped && _currentSpeed < 0.05f);

    /// <summary>The end of the path (XZ), when there is one.</summary>
    internal bool PathEnd(out Vector2 end)
    {
        if (_hasPath && _path.CornerCount > 0)
        {
            var c = _path.Corners[^1];
            end = new Vector2(c.X, c.Z);
            return true;
        }
        end = default;
        return false;
    }

    /// <summary>Speeds up or brakes as <see cref="Acceleration"/>, <see cref="AutoBraking"/> and <see cref="IsStopped"/>
    /// allow, then aims at the point this update's step reaches along the path, or, when the path turns within the
    /// step, at the farthest point along it still in straight sight, so one long update never cuts a corner.</summary>
    private Vector2 WantedVelocity(NavMesh mesh, float dt)
    {
        var toStop = RemainingDistance - _stoppingDistance;
        if (toStop <= 0f)
        {
            Arrive();
            return Vector2.Zero;
        }
        _currentSpeed = MoveTowards(_currentSpeed, _isStopped ? 0f : _speed, _acceleration * dt);
        if (AutoBraking)
        {
            _currentSpeed = MathF.Min(_currentSpeed, MathF.Sqrt(2f * _acceleration * toStop));
        }
        var step = MathF.Min(_currentSpeed * dt, toStop);
        // the last hair is walked at once rather than crept along under the brakes
        if (toStop - step <= ArriveEpsilon && !_isStopped)
        {
            step = toStop;
        }
        if (step <= 1e-6f)
        {
            return Vector2.Zero;
        }
        var from = new Vector2(_stepStart.X, _stepStart.Z);
        var corners = _path.Corners;
        var corner = Flat2(corners[_corner]);
        var toCorner = Vector2.Distance(from, corner);
        Vector2 aim;
        if (toCorner >= step || _corner == corners.Length - 1)
        {
            aim = toCorner > 1e-6f ? from + (corner - from) * (MathF.Min(step, toCorner) / toCorner) : corner;
        }
        else
        {
            var beyond = step - toCorner;
            aim = Along(corners, _corner, beyond);
            if (!mesh.Sees(from, aim))
            {
                // halve towards the corner (in sight) until the step past it is as long as it can be
                float lo = 0f, hi = beyond;
                aim = corner;
                for (var i = 0; i < 6; i++)
                {
                    var mid = 0.5f * (lo + hi);
                    var p = Along(corners, _corner, mid);
                    if (mesh.Sees(from, p))
                    {
                        lo = mid;
                        aim = p;
                    }
                    else
                    {
                        hi = mid;
                    }
                }
            }
        }
        return (aim - from) / dt;
    }

    /// <summary>The point <paramref name="distance"/> along the path past corner <paramref name="index"/>.</summary>
    private static Vector2 Along(ReadOnlySpan<Vector3> corners, int index, float distance)
    {
        var p = Flat2(corners[index]);
        for (var i = index + 1; i < corners.Length; i++)
        {
            var next = Flat2(corners[i]);
            var l = Vector2.Distance(p, next);
            if (l >= distance)
            {
                return l > 1e-6f ? p + (next - p) * (distance / l) : next;
            }
            distance -= l;
            p = next;
        }
        return p;
    }

    private void KeepPlaceOnPath(NavMesh mesh, Vector2 at, bool pushed, float dt)
    {
        var corners = _path.Corners;
        var last = corners.Length - 1;
        // near enough a corner to look past it: the next one in straight sight means this one is done
        var lookahead = _speed * dt + _radius;
        for (var i = 0; i < 2 && _corner < last; i++)
        {
            var d = Vector2.Distance(at, Flat2(corners[_corner]));
            if (d > CornerReached && (d > lookahead || !mesh.Sees(at, Flat2(corners[_corner + 1]))))
            {
                break;
            }
            _corner++;
        }
        // pushed out of sight of the next corner: it keeps heading there along the mesh, as a shove in a crowd is
        // mostly undone at once, and plans again from where it is if the corner stays out of sight
        if (!pushed && _outOfSight == 0f)
        {
            return;
        }
        if (mesh.Sees(at, Flat2(corners[_corner])))
        {
            _outOfSight = 0f;
            return;
        }
        _outOfSight += dt;
        if (_outOfSight >= OutOfSightReplan)
        {
            Replan(mesh);
        }
    }

    private void Resume(NavMesh mesh)
    {
        _arrived = false;
        _corner = _path.CornerCount - 1;
        if (!mesh.Sees(Flat2(Transform.Position), Flat2(_path.Corners[_corner])))
        {
            Replan(mesh);
        }
    }

    private void Arrive()
    {
        _arrived = true;
        _currentSpeed = 0f;
        _corner = _path.CornerCount;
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
        _outOfSight = 0f;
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
        _chosen = Vector2.Zero;
    }

    private static Vector2 Flat2(Vector3 v) => new(v.X, v.Z);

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
