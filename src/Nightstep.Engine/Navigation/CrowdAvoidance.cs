// Local avoidance between agents for one navigation update: neighbours through a grid, a velocity for each agent from
// reciprocal velocity obstacles, the move clipped to the mesh, then every pair's moves cut short where the bodies would
// touch along the way. Everything is worked out from where the agents stood at the start of the update, so the result
// does not depend on the order the agents were registered in. Not path finding: agents bring the velocity they want.
using System.Numerics;

namespace Nightstep.Engine.Navigation;

/// <summary>
/// The crowd of one update. <see cref="Add"/> each agent that moves this update (after it chose the velocity its path
/// wants), then <see cref="Solve"/>, then read <see cref="MoveEnd"/> and <see cref="EndTaken"/> per member. The buffers
/// grow with the largest crowd seen and are reused, so steady updates allocate nothing.
/// </summary>
/// <remarks>
/// Who avoids whom follows a few rules of the road, all read from the start of the update, so that crowds flow instead
/// of locking up: two walking the same way, the one behind keeps clear of the one in front; two walking opposite ways,
/// the one heading more towards -Z (then -X) makes room for the other, so that at a door one stream goes through while
/// the other backs off; one standing (or walking back to its place after a push) makes room for one walking past, unless
/// it stands nearer the walker's own end; everyone else shares the avoidance half and half, and keeps to the right of
/// anyone coming the other way or crossing its way.
/// </remarks>
internal sealed class CrowdAvoidance
{
    /// <summary>Seconds ahead an agent looks for collisions with the others (at least one update).</summary>
    public const float TimeHorizon = 0.5f;

    /// <summary>The nearest this many neighbours shape an agent's velocity.</summary>
    public const int MaxNeighbours = 10;

    /// <summary>Farthest beyond the two bodies an agent looks for neighbours, however fast they go.</summary>
    private const float MaxLookout = 3f;

    /// <summary>Seconds ahead an agent that only walks (not making room) keeps clear of the walls beside it.</summary>
    private const float WallHorizon = 0.1f;

    /// <summary>Bodies closer than their radii plus this count as touching for gathering at a spot.</summary>
    private const float ContactGap = 0.12f;

    /// <summary>Share of its speed an agent adds to its right for one coming the other way or crossing its way, so that
    /// two meeting head-on or crossing pass each other instead of braking in a mirror image of each other.</summary>
    private const float PassRight = 0.35f;

    /// <summary>An agent coming the other way this far ahead (beyond the radii) makes one keep to its right.</summary>
    private const float OncomingLookahead = 3f;

    /// <summary>One making room for another coming the other way within this much beyond the radii, ahead of it, steps
    /// back (at <see cref="BackOffShare"/> of the speed it wants) rather than pressing on round it.</summary>
    private const float BackOffGap = 0.5f;

    private const float BackOffShare = 0.5f;

    /// <summary>Cosine of the half angle within which one agent counts as in front of another (about 75 degrees).</summary>
    private const float Cone = 0.25f;

    /// <summary>Share of the radii two bodies may come within along their moves: a little give, as people in a crowd
    /// press together, keeps a packed crowd from locking up solid.</summary>
    private const float Give = 0.92f;

    /// <summary>Rounds of cutting moves short by the same factor before the agents still in the way are held still.</summary>
    private const int ScaleRounds = 8;

    /// <summary>Grid cells at most; a wider crowd gets coarser cells.</summary>
    private const int MaxCells = 4096;

    private NavMeshAgent[] _members = new NavMeshAgent[64];
    private Vector2[] _pos = new Vector2[64];
    private Vector2[] _vel = new Vector2[64];
    private Vector2[] _pref = new Vector2[64];
    private Vector2[] _dir = new Vector2[64];
    private Vector2[] _lastChosen = new Vector2[64];
    private Vector2[] _end = new Vector2[64];
    private Vector2[] _move = new Vector2[64];
    private Vector2[] _slide = new Vector2[64];
    private float[] _radius = new float[64];
    private float[] _toEnd2 = new float[64];
    private float[] _speed = new float[64];
    private float[] _now = new float[64];
    private float[] _moveLength = new float[64];
    private float[] _fraction = new float[64];
    private float[] _nextFraction = new float[64];
    private bool[] _settled = new bool[64];
    private bool[] _hasEnd = new bool[64];
    private bool[] _endTaken = new bool[64];
    private bool[] _changed = new bool[64];
    private int[] _neighbours = new int[64 * MaxNeighbours];
    private float[] _neighbourDist = new float[64 * MaxNeighbours];
    private Share[] _roles = new Share[64 * MaxNeighbours];
    private int[] _neighbourCount = new int[64];
    private int[] _pairs = new int[2048];
    private int _pairCount;
    private long[] _cellKeys = new long[64];
    private readonly int[] _rowStart = new int[MaxCells + 1];
    private int[] _cellItems = new int[64];
    private int[] _cellOf = new int[64];
    private readonly OrcaLine[] _lines = new OrcaLine[MaxNeighbours + 4];
    private readonly OrcaLine[] _scratch = new OrcaLine[MaxNeighbours + 4];
    private float _maxRadius;
    private float _cell;
    private float _gridX;
    private float _gridZ;
    private int _gridW;
    private int _gridH;

    private enum Share
    {
        /// <summary>Both avoid, half each.</summary>
        Halves,
        /// <summary>This one takes all the avoidance and makes room for where the other wants to go.</summary>
        MakesRoom,
        /// <summary>This one walks behind the other the same way and keeps clear of it alone.</summary>
        Follows,
        /// <summary>The other makes room or follows; this one goes its way.</summary>
        Ignores,
    }

    public int Count { get; private set; }

    /// <summary>Crowds up to this many look at every pair for their neighbours instead of going through a grid; the two
    /// find the same.</summary>
    internal int SmallCrowd { get; set; } = 48;

    public void Clear()
    {
        for (var k = 0; k < Count; k++)
        {
            _members[k] = null!;
        }
        Count = 0;
    }

    public void Add(NavMeshAgent agent)
    {
        if (Count == _members.Length)
        {
            Grow(Count * 2);
        }
        _members[Count++] = agent;
    }

    public NavMeshAgent Member(int k) => _members[k];

    /// <summary>Where member <paramref name="k"/> ends this update (XZ).</summary>
    public Vector2 MoveEnd(int k) => _pos[k] + _move[k] * _fraction[k];

    /// <summary>Member <paramref name="k"/> has come as near its end as the agents standing there allow.</summary>
    public bool EndTaken(int k) => _endTaken[k];

    public void Solve(NavMesh mesh, float dt)
    {
        Gather();
        var horizon = MathF.Max(TimeHorizon, dt);
        FindNeighbours(horizon);
        for (var k = 0; k < Count; k++)
        {
            var v = ChooseVelocity(mesh, k, horizon, dt);
            _members[k]._chosen = v;
            var from = _pos[k];
            var to = from + v * dt;
            var y = _members[k]._stepStart.Y;
            var end = mesh.MoveAlongSurface(new Vector3(from.X, y, from.Y), new Vector3(to.X, y, to.Y));
            _move[k] = new Vector2(end.X, end.Z) - from;
        }
        SlideAlongContacts(mesh);
        FindPairs();
        KeepApartAlongMoves();
        MarkEnds();
    }

    private void Gather()
    {
        for (var k = 0; k < Count; k++)
        {
            var a = _members[k];
            var p = a._stepStart;
            var v = a.Velocity;
            _pos[k] = new Vector2(p.X, p.Z);
            _vel[k] = new Vector2(v.X, v.Z);
            _pref[k] = a._desired;
            _dir[k] = Direction(a._desired);
            _lastChosen[k] = a._chosen;
            _radius[k] = a.Radius;
            _speed[k] = a.Speed;
            _hasEnd[k] = a.PathEnd(out var end);
            _end[k] = end;
            _toEnd2[k] = Vector2.DistanceSquared(_pos[k], end);
            // standing, or walking back to its end after a push
            _settled[k] = a.IsIdle || (_hasEnd[k] && _toEnd2[k] < a.Radius * a.Radius);
            _fraction[k] = 1f;
            _endTaken[k] = false;
        }
    }

    // ---- neighbours ---------------------------------------------------------------------------------------

    /// <summary>Puts the members in a grid of square cells <paramref name="cell"/> wide over the crowd (coarser when
    /// the crowd is spread too wide for <see cref="MaxCells"/>): the members sorted by cell (then by index), so that a
    /// run of cells along a row is one run of members, found by <see cref="FirstInCell"/>. The work grows with the
    /// crowd, not with the cells it spans.</summary>
    private void BuildGrid(float cell)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (var k = 0; k < Count; k++)
        {
            minX = MathF.Min(minX, _pos[k].X);
            minZ = MathF.Min(minZ, _pos[k].Y);
            maxX = MathF.Max(maxX, _pos[k].X);
            maxZ = MathF.Max(maxZ, _pos[k].Y);
        }
        int w, h;
        while (true)
        {
            w = (int)((maxX - minX) / cell) + 1;
            h = (int)((maxZ - minZ) / cell) + 1;
            if ((long)w * h <= MaxCells)
            {
                break;
            }
            cell *= 2f;
        }
        _cell = cell;
        _gridX = minX;
        _gridZ = minZ;
        _gridW = w;
        _gridH = h;
        var keys = _cellKeys;
        for (var k = 0; k < Count; k++)
        {
            var c = (int)((_pos[k].X - minX) / cell) + (int)((_pos[k].Y - minZ) / cell) * w;
            keys[k] = ((long)c << 32) | (uint)k;
        }
        keys.AsSpan(0, Count).Sort();
        var z = 0;
        for (var s = 0; s < Count; s++)
        {
            var c = (int)(keys[s] >> 32);
            _cellItems[s] = (int)keys[s];
            _cellOf[s] = c;
            for (var rowOf = c / w; z <= rowOf; z++)
            {
                _rowStart[z] = s;
            }
        }
        for (; z <= h; z++)
        {
            _rowStart[z] = Count;
        }
    }

    /// <summary>The first place in the sorted members whose cell is <paramref name="c"/> or later, where
    /// <paramref name="c"/> lies in row <paramref name="z"/>: a step along that row's members from its start.</summary>
    private int FirstInCell(int z, int c)
    {
        var s = _rowStart[z];
        var end = _rowStart[z + 1];
        while (s < end && _cellOf[s] < c)
        {
            s++;
        }
        return s;
    }

    /// <summary>For each member the nearest neighbours that could meet it within the horizon (looking no farther than
    /// <see cref="MaxLookout"/> beyond the bodies), in an order that does not depend on registration: by distance, then
    /// by position. Each member looks through a grid of cells about a body wide, row by row outwards, each row no wider
    /// than the farthest of the nearest it holds allows, and stops at the first row farther than that.</summary>
    private void FindNeighbours(float horizon)
    {
        var maxSpeed = 0f;
        var maxRadius = 0f;
        for (var k = 0; k < Count; k++)
        {
            // the fastest it may be going now: what it does or what it wants, whichever is more
            _now[k] = MathF.Max(_vel[k].Length(), _pref[k].Length());
            maxSpeed = MathF.Max(maxSpeed, _now[k]);
            maxRadius = MathF.Max(maxRadius, _radius[k]);
            _neighbourCount[k] = 0;
        }
        _maxRadius = maxRadius;
        if (Count <= SmallCrowd)
        {
            FindNeighboursByPairs(horizon);
            return;
        }
        var farthest = 2f * maxRadius + MathF.Min(2f * horizon * maxSpeed, MaxLookout);
        // cells about a body wide: in a packed crowd the nearest lie within a few cells of an agent, and cells farther
        // out than its farthest nearest one need no look
        BuildGrid(MathF.Max(2f * maxRadius, 0.25f));
        var cell = _cell;
        var rings = (int)MathF.Ceiling(farthest / cell);
        var pos = _pos;
        var radius = _radius;
        var now = _now;
        var cellOf = _cellOf;
        var items = _cellItems;
        var count = Count;
        var gridW = _gridW;
        var gridH = _gridH;
        for (var k = 0; k < Count; k++)
        {
            var p = pos[k];
            var cx = (int)((p.X - _gridX) / cell);
            var cz = (int)((p.Y - _gridZ) / cell);
            var ids = _neighbours.AsSpan(k * MaxNeighbours, MaxNeighbours);
            var dists = _neighbourDist.AsSpan(k * MaxNeighbours, MaxNeighbours);
            var held = 0;
            var ownRadius = radius[k];
            var ownSpeed = now[k];
            // the distance (squared) a candidate must beat: the farthest of the nearest once it holds them all
            var beat = float.PositiveInfinity;
            // rows outwards from its own (0, -1, +1, -2, +2, ...), each row's cells in one run of the sorted members
            // (the cells are counted in rows), as wide as the farthest of the nearest it holds allows
            for (var t = 0; t <= 2 * rings; t++)
            {
                var dz = (t + 1) >> 1;
                var z = cz + ((t & 1) != 0 ? -dz : dz);
                // every cell of this row lies at least (dz - 1) cells away, and rows farther out farther still
                var near = MathF.Max(0f, (dz - 1) * cell);
                if (near * near > beat)
                {
                    break;
                }
                if ((uint)z >= (uint)gridH)
                {
                    continue;
                }
                var wide = float.IsPositiveInfinity(beat) ? rings : Math.Min(rings, (int)MathF.Ceiling(MathF.Sqrt(beat) / cell) + 1);
                var row = z * gridW;
                var last = row + Math.Min(cx + wide, gridW - 1);
                for (var s = FirstInCell(z, row + Math.Max(cx - wide, 0)); s < count && cellOf[s] <= last; s++)
                {
                    var m = items[s];
                    var d2 = Vector2.DistanceSquared(p, pos[m]);
                    if (d2 > beat || m == k)
                    {
                        continue; // farther than the nearest it already has
                    }
                    var range = ownRadius + radius[m] + MathF.Min(horizon * (ownSpeed + now[m]), MaxLookout);
                    if (d2 < range * range)
                    {
                        held = Insert(ids, dists, held, m, d2);
                        if (held == MaxNeighbours)
                        {
                            beat = dists[MaxNeighbours - 1];
                        }
                    }
                }
            }
            _neighbourCount[k] = held;
        }
    }

    /// <summary>The same nearest neighbours as the grid finds, for a crowd small enough that looking at every pair once
    /// costs less than the grid: the range is the same both ways, so each pair is measured once and offered to both,
    /// and the fixed order of <see cref="Insert"/> keeps the nearest whatever order they are offered in.</summary>
    private void FindNeighboursByPairs(float horizon)
    {
        var pos = _pos;
        var radius = _radius;
        var now = _now;
        var count = Count;
        for (var k = 0; k < count; k++)
        {
            var p = pos[k];
            var ownRadius = radius[k];
            var ownSpeed = now[k];
            var ids = _neighbours.AsSpan(k * MaxNeighbours, MaxNeighbours);
            var dists = _neighbourDist.AsSpan(k * MaxNeighbours, MaxNeighbours);
            for (var m = k + 1; m < count; m++)
            {
                var d2 = Vector2.DistanceSquared(p, pos[m]);
                var range = ownRadius + radius[m] + MathF.Min(horizon * (ownSpeed + now[m]), MaxLookout);
                if (!(d2 < range * range))
                {
                    continue;
                }
                _neighbourCount[k] = Insert(ids, dists, _neighbourCount[k], m, d2);
                _neighbourCount[m] = Insert(_neighbours.AsSpan(m * MaxNeighbours, MaxNeighbours),
                    _neighbourDist.AsSpan(m * MaxNeighbours, MaxNeighbours), _neighbourCount[m], k, d2);
            }
        }
    }

    /// <summary>Puts <paramref name="m"/> among the nearest neighbours held in <paramref name="ids"/> and
    /// <paramref name="dists"/> (<paramref name="held"/> of them, nearest first), if it is near enough; returns how many
    /// are held then.</summary>
    private int Insert(Span<int> ids, Span<float> dists, int held, int m, float d2)
    {
        if (held == MaxNeighbours && !Nearer(d2, m, dists[held - 1], ids[held - 1]))
        {
            return held;
        }
        var at = Math.Min(held, MaxNeighbours - 1);
        while (at > 0 && Nearer(d2, m, dists[at - 1], ids[at - 1]))
        {
            ids[at] = ids[at - 1];
            dists[at] = dists[at - 1];
            at--;
        }
        ids[at] = m;
        dists[at] = d2;
        return Math.Min(held + 1, MaxNeighbours);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool Nearer(float d2, int m, float otherD2, int other) => d2 < otherD2 || (d2 == otherD2 && Before(m, other));

    /// <summary>A fixed order between two members that does not depend on registration: by position, then by
    /// destination; only agents alike in both fall back to their registration.</summary>
    private bool Before(int a, int b)
    {
        if (_pos[a].X != _pos[b].X)
        {
            return _pos[a].X < _pos[b].X;
        }
        if (_pos[a].Y != _pos[b].Y)
        {
            return _pos[a].Y < _pos[b].Y;
        }
        if (_end[a].X != _end[b].X)
        {
            return _end[a].X < _end[b].X;
        }
        if (_end[a].Y != _end[b].Y)
        {
            return _end[a].Y < _end[b].Y;
        }
        return a < b;
    }

    // ---- velocities ----------------------------------------------------------------------------------------

    /// <summary>
    /// The velocity nearest to the one member <paramref name="k"/> wants that keeps it clear of the neighbours it must
    /// avoid (see the rules of the road on the class) for the horizon. One that makes room also knows the walls beside
    /// it for the whole horizon, so it backs off along a corridor rather than into its sides; one only walking knows
    /// them a moment ahead, so that it never picks a way round another that runs straight into a wall.
    /// </summary>
    private Vector2 ChooseVelocity(NavMesh mesh, int k, float horizon, float dt)
    {
        var maxSpeed = _speed[k];
        if (maxSpeed <= 0f)
        {
            return Vector2.Zero;
        }
        var pref = _pref[k];
        var prefSpeed = pref.Length();
        var dir = _dir[k];
        var baseIndex = k * MaxNeighbours;
        var avoids = false;
        var makesRoom = false;
        var passRight = false;
        var backOff = false;
        for (var i = 0; i < _neighbourCount[k]; i++)
        {
            var m = _neighbours[baseIndex + i];
            var role = Role(k, m);
            _roles[baseIndex + i] = role;
            avoids |= role != Share.Ignores;
            makesRoom |= role == Share.MakesRoom;
            if (role == Share.Ignores || prefSpeed <= 1e-6f)
            {
                continue;
            }
            var rel = _pos[m] - _pos[k];
            var d2 = _neighbourDist[baseIndex + i];
            // nose to nose with one coming the other way that goes first: step back out of its way
            if (!backOff && role == Share.MakesRoom && !_settled[m] && d2 < Square(_radius[k] + _radius[m] + BackOffGap))
            {
                var ahead = Vector2.Dot(rel, dir);
                backOff = ahead > 0f && ahead * ahead > Cone * Cone * d2;
            }
            // one going its way past another that makes room goes straight on
            if (!passRight && role != Share.Follows)
            {
                passRight = KeepsRightOf(k, m, rel, prefSpeed, horizon);
            }
        }
        if (backOff)
        {
            pref = -pref * BackOffShare;
        }
        else if (passRight)
        {
            pref += new Vector2(dir.Y, -dir.X) * (prefSpeed * PassRight);
        }
        if (!avoids)
        {
            return ClampLength(pref, maxSpeed);
        }
        var count = AddWalls(mesh, k, makesRoom ? horizon : MathF.Max(WallHorizon, dt));
        var hard = count;
        for (var i = 0; i < _neighbourCount[k]; i++)
        {
            var role = _roles[baseIndex + i];
            if (role == Share.Ignores)
            {
                continue;
            }
            var m = _neighbours[baseIndex + i];
            var rel = _pos[m] - _pos[k];
            if (rel.LengthSquared() < 1e-10f)
            {
                // on the very same spot: part along a fixed direction, each its own way
                rel = new Vector2(Before(k, m) ? 1e-4f : -1e-4f, 0f);
            }
            // making room clears where the other wants to go; following clears where the one in front tried to go last
            // update, so that a file backs off together when its head is pushed back
            var (other, share) = role switch
            {
                Share.MakesRoom => (_pref[m], 1f),
                Share.Follows => (_lastChosen[m], 1f),
                _ => (_vel[m], _speed[m] <= 0f ? 1f : 0.5f),
            };
            _lines[count++] = OrcaSolver.Constraint(rel, _vel[k], other, _radius[k] + _radius[m], horizon, dt, share);
        }
        return OrcaSolver.Solve(_lines.AsSpan(0, count), hard, maxSpeed, pref, _scratch);
    }

    private Share Role(int k, int m)
    {
        if (_settled[k] != _settled[m])
        {
            // one stands (or walks back to its place), the other walks: the one standing makes room, unless it stands
            // nearer the walker's own end, where the walker is to stop by it
            if (_settled[m])
            {
                return Holds(k, m) || _speed[m] <= 0f ? Share.Halves : Share.Ignores;
            }
            return Holds(m, k) || _speed[k] <= 0f ? Share.Halves : Share.MakesRoom;
        }
        if (_settled[k])
        {
            return Share.Halves;
        }
        var dk = _dir[k];
        var dm = _dir[m];
        var facing = Vector2.Dot(dk, dm);
        if (facing < -0.3f)
        {
            return RightOfWay(k, m) ? Share.Ignores : Share.MakesRoom;
        }
        if (facing > 0.5f)
        {
            // along the mean of the two ways, compared without roots: (rel . (dk + dm))^2 against (Cone |rel| |dk + dm|)^2
            var rel = _pos[m] - _pos[k];
            var along = Vector2.Dot(rel, dk + dm);
            var bound = Cone * Cone * rel.LengthSquared() * (2f + 2f * facing);
            if (along * along > bound)
            {
                return along < 0f ? Share.Ignores : Share.Follows;
            }
        }
        return Share.Halves;
    }

    /// <summary>Of two walking opposite ways, the one heading more towards +Z (then +X) goes first: a fixed rule rather
    /// than a choice per pair, so that every pair at a door settles it the same way.</summary>
    private bool RightOfWay(int k, int m)
    {
        var a = _dir[k];
        var b = _dir[m];
        if (MathF.Abs(a.Y - b.Y) > 1e-3f)
        {
            return a.Y > b.Y;
        }
        return MathF.Abs(a.X - b.X) > 1e-3f ? a.X > b.X : Before(k, m);
    }

    /// <summary>Whether member <paramref name="m"/>, standing, holds the end of member <paramref name="k"/>'s path: it
    /// stands nearer to it than <paramref name="k"/>, which is within three radii of it.</summary>
    private bool Holds(int k, int m)
    {
        if (!_hasEnd[k] || !_settled[m])
        {
            return false;
        }
        var selfToEnd2 = _toEnd2[k];
        var near = 3f * (_radius[k] + _radius[m]);
        return selfToEnd2 < near * near && Vector2.DistanceSquared(_pos[m], _end[k]) < selfToEnd2;
    }

    /// <summary>Whether members <paramref name="k"/> and <paramref name="m"/> were sent to about the same spot: their
    /// ends closer than their radii, so that both cannot stand there.</summary>
    private bool SameSpot(int k, int m) =>
        _hasEnd[k] && _hasEnd[m] && Vector2.DistanceSquared(_end[k], _end[m]) < Square(_radius[k] + _radius[m]);

    /// <summary>Whether member <paramref name="k"/> keeps to its right for member <paramref name="m"/> at
    /// <paramref name="rel"/>: one walking the other way in its lane ahead, or one crossing its way on a collision
    /// course. <paramref name="prefSpeed"/> is the length of the velocity <paramref name="k"/> wants.</summary>
    private bool KeepsRightOf(int k, int m, Vector2 rel, float prefSpeed, float horizon)
    {
        if (_settled[m] || _settled[k])
        {
            return false;
        }
        var dir = _dir[k];
        var reach = _radius[k] + _radius[m];
        var ahead = Vector2.Dot(rel, dir);
        if (Vector2.Dot(_dir[m], dir) < -0.3f && ahead > 0f && ahead < reach + OncomingLookahead &&
            MathF.Abs(rel.X * dir.Y - rel.Y * dir.X) < reach + 0.5f)
        {
            return true;
        }
        return Vector2.Dot(_vel[m], dir) < 0.5f * prefSpeed && OnCollisionCourse(rel, _pref[k] - _vel[m], reach, horizon);
    }

    /// <summary>Lines for the walls along the four axes that member <paramref name="k"/> could reach within
    /// <paramref name="horizon"/>.</summary>
    private int AddWalls(NavMesh mesh, int k, float horizon)
    {
        var p = _pos[k];
        var reach = _speed[k] * horizon;
        var count = 0;
        for (var axis = 0; axis < 4; axis++)
        {
            var dx = axis == 0 ? 1 : axis == 1 ? -1 : 0;
            var dz = axis == 2 ? 1 : axis == 3 ? -1 : 0;
            var free = mesh.FreeRun(p.X, p.Y, dx, dz, reach);
            if (free < reach)
            {
                _lines[count++] = OrcaSolver.Wall(new Vector2(dx, dz), free, horizon);
            }
        }
        return count;
    }

    /// <summary>Whether two bodies <paramref name="reach"/> apart at the closest, one at <paramref name="rel"/> from the
    /// other that moves at <paramref name="relVelocity"/> towards it, meet within <paramref name="horizon"/>.</summary>
    private static bool OnCollisionCourse(Vector2 rel, Vector2 relVelocity, float reach, float horizon)
    {
        var c = rel.LengthSquared() - reach * reach;
        var b = Vector2.Dot(rel, relVelocity);
        if (c <= 0f || b <= 0f)
        {
            return false;
        }
        var a = relVelocity.LengthSquared();
        var disc = b * b - a * c;
        return disc > 0f && (b - MathF.Sqrt(disc)) / a <= horizon;
    }

    private static float Square(float v) => v * v;

    private static Vector2 ClampLength(Vector2 v, float max)
    {
        var l2 = v.LengthSquared();
        return l2 > max * max ? v * (max / MathF.Sqrt(l2)) : v;
    }

    private static Vector2 Direction(Vector2 v)
    {
        var l = v.Length();
        return l > 1e-6f ? v / l : Vector2.Zero;
    }

    // ---- moves -------------------------------------------------------------------------------------------

    /// <summary>Every pair of members whose moves of this update come within reach of each other, through a grid whose
    /// cells are half the farthest reach wide.</summary>
    private void FindPairs()
    {
        _pairCount = 0;
        var maxMove = 0f;
        for (var k = 0; k < Count; k++)
        {
            _moveLength[k] = _move[k].Length();
            maxMove = MathF.Max(maxMove, _moveLength[k]);
        }
        var farthest = 2f * _maxRadius + 2f * maxMove + 1e-3f;
        BuildGrid(MathF.Max(0.5f * farthest, 0.5f));
        var rings = (int)MathF.Ceiling(farthest / _cell);
        for (var k = 0; k < Count; k++)
        {
            var p = _pos[k];
            var cx = (int)((p.X - _gridX) / _cell);
            var cz = (int)((p.Y - _gridZ) / _cell);
            for (var z = Math.Max(cz - rings, 0); z <= Math.Min(cz + rings, _gridH - 1); z++)
            {
                var row = z * _gridW;
                var last = row + Math.Min(cx + rings, _gridW - 1);
                for (var s = FirstInCell(z, row + Math.Max(cx - rings, 0)); s < Count && _cellOf[s] <= last; s++)
                {
                    var m = _cellItems[s];
                    if (m <= k)
                    {
                        continue;
                    }
                    var sweep = _radius[k] + _radius[m] + _moveLength[k] + _moveLength[m] + 1e-3f;
                    if (Vector2.DistanceSquared(p, _pos[m]) < sweep * sweep)
                    {
                        AddPair(k, m);
                    }
                }
            }
        }
    }

    private void AddPair(int a, int b)
    {
        if (_pairCount * 2 + 2 > _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
        }
        _pairs[_pairCount * 2] = a;
        _pairs[_pairCount * 2 + 1] = b;
        _pairCount++;
    }

    /// <summary>
    /// Two bodies already pressed together (within <see cref="Give"/> of their radii) may not close in further, but
    /// may slide past each other: the part of each one's move towards the other is taken out (for all its contacts,
    /// worked out from the moves as they were, in its neighbours' fixed order), where the mesh allows the move left.
    /// </summary>
    private void SlideAlongContacts(NavMesh mesh)
    {
        for (var k = 0; k < Count; k++)
        {
            var slide = _move[k];
            var baseIndex = k * MaxNeighbours;
            for (var i = 0; i < _neighbourCount[k]; i++)
            {
                var m = _neighbours[baseIndex + i];
                var d = MathF.Sqrt(_neighbourDist[baseIndex + i]);
                if (d > (_radius[k] + _radius[m]) * Give * 1.02f)
                {
                    break; // sorted by distance: no one farther touches
                }
                if (d < 1e-6f)
                {
                    continue;
                }
                var n = (_pos[k] - _pos[m]) / d; // from the other towards this one
                var closing = Vector2.Dot(_move[k], n);
                if (closing < 0f)
                {
                    slide -= closing * n;
                }
            }
            _slide[k] = slide;
        }
        for (var k = 0; k < Count; k++)
        {
            if (_slide[k] != _move[k] && mesh.Sees(_pos[k], _pos[k] + _slide[k]))
            {
                _move[k] = _slide[k];
            }
        }
    }

    /// <summary>
    /// Cuts moves short so that no two bodies come closer than <see cref="Give"/> of their radii anywhere along their
    /// straight moves of this update (two already closer may only part). Of a pair that would touch, only the one moving
    /// towards the other is held back when the other moves away or past; when both close in, both stop where they would
    /// touch. Every pair is judged from the same fractions each round; agents still in the way after the rounds stand
    /// still.
    /// </summary>
    private void KeepApartAlongMoves()
    {
        Array.Fill(_changed, true, 0, Count);
        for (var round = 0; round < ScaleRounds + Count; round++)
        {
            Array.Copy(_fraction, _nextFraction, Count);
            var touched = false;
            for (var p = 0; p < _pairCount; p++)
            {
                var a = _pairs[p * 2];
                var b = _pairs[p * 2 + 1];
                if (!_changed[a] && !_changed[b])
                {
                    continue; // judged clear last round, and neither move has changed since
                }
                var d0 = _pos[a] - _pos[b];
                var reach = (_radius[a] + _radius[b]) * Give;
                var ma = _move[a] * _fraction[a];
                var mb = _move[b] * _fraction[b];
                var t = ContactTime(d0, ma - mb, reach);
                if (t >= 1f)
                {
                    continue;
                }
                touched = true;
                if (round >= ScaleRounds)
                {
                    _nextFraction[a] = 0f;
                    _nextFraction[b] = 0f;
                    continue;
                }
                var aCloses = Vector2.Dot(ma, d0) < 0f;
                var bCloses = Vector2.Dot(mb, d0) > 0f;
                if (aCloses != bCloses)
                {
                    // hold back only the one closing in, as far as it must with the other's move as it is
                    var (closer, other, sign) = aCloses ? (a, mb, 1f) : (b, ma, -1f);
                    var kept = Held(d0 * sign, other, _move[closer] * _fraction[closer], reach);
                    _nextFraction[closer] = MathF.Min(_nextFraction[closer], _fraction[closer] * kept);
                    continue;
                }
                _nextFraction[a] = MathF.Min(_nextFraction[a], _fraction[a] * t);
                _nextFraction[b] = MathF.Min(_nextFraction[b], _fraction[b] * t);
            }
            if (!touched)
            {
                return;
            }
            for (var k = 0; k < Count; k++)
            {
                _changed[k] = _nextFraction[k] != _fraction[k];
            }
            (_fraction, _nextFraction) = (_nextFraction, _fraction);
        }
    }

    /// <summary>The largest share of the move <paramref name="closing"/> of a body at <paramref name="d0"/> from another
    /// that keeps the two apart while the other makes its move <paramref name="otherMove"/>; found by halving.</summary>
    private static float Held(Vector2 d0, Vector2 otherMove, Vector2 closing, float reach)
    {
        if (ContactTime(d0, closing - otherMove, reach) >= 1f)
        {
            return 1f;
        }
        float lo = 0f, hi = 1f;
        for (var i = 0; i < 8; i++)
        {
            var mid = 0.5f * (lo + hi);
            if (ContactTime(d0, closing * mid - otherMove, reach) >= 1f)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    /// <summary>The share (0 to 1) of a relative move <paramref name="rel"/> from offset <paramref name="d0"/> after which
    /// the two bodies would come closer than <paramref name="reach"/>; 1 when they never do. Bodies closer than that at
    /// the start may move apart but not closer.</summary>
    private static float ContactTime(Vector2 d0, Vector2 rel, float reach)
    {
        var b = Vector2.Dot(d0, rel);
        if (b >= 0f)
        {
            return 1f; // parting or sliding past: never closer than now
        }
        var c = d0.LengthSquared() - reach * reach;
        if (c <= 0f)
        {
            return 0f;
        }
        var a = rel.LengthSquared();
        var disc = b * b - a * c;
        if (disc <= 0f)
        {
            return 1f;
        }
        var t = (-b - MathF.Sqrt(disc)) / a;
        // stop a hair before touching, so that rounding cannot leave the pair closer
        return t >= 1f ? 1f : MathF.Max(0f, t - 1e-4f);
    }

    /// <summary>
    /// An agent within three radii of the end of its path stops where it touches one standing nearer to that end:
    /// agents sent to one spot gather round it. One already there and pushed off walks back only when nothing of the
    /// kind holds it.
    /// </summary>
    private void MarkEnds()
    {
        var reach = 2f * _maxRadius + ContactGap;
        var rings = (int)MathF.Ceiling(reach / _cell);
        for (var k = 0; k < Count; k++)
        {
            if (!_hasEnd[k])
            {
                continue;
            }
            var baseIndex = k * MaxNeighbours;
            for (var i = 0; i < _neighbourCount[k]; i++)
            {
                var m = _neighbours[baseIndex + i];
                if (MathF.Sqrt(_neighbourDist[baseIndex + i]) > _radius[k] + _radius[m] + ContactGap)
                {
                    break; // sorted by distance: no one nearer touches
                }
                if (Holds(k, m))
                {
                    _endTaken[k] = true;
                    break;
                }
            }
            if (_endTaken[k] || !_settled[k] || _toEnd2[k] >= Square(3f * (_radius[k] + _maxRadius)))
            {
                continue;
            }
            // one standing stays held by one standing beside it nearer the spot both were sent to: two standing cannot
            // meet, so they need not be each other's neighbours, and without this it would step in and be stopped
            // again every other update; looked up through the grid of the moves (cells at least half a unit wide)
            var p = _pos[k];
            var cx = (int)((p.X - _gridX) / _cell);
            var cz = (int)((p.Y - _gridZ) / _cell);
            for (var z = Math.Max(cz - rings, 0); z <= Math.Min(cz + rings, _gridH - 1) && !_endTaken[k]; z++)
            {
                var row = z * _gridW;
                var last = row + Math.Min(cx + rings, _gridW - 1);
                for (var s = FirstInCell(z, row + Math.Max(cx - rings, 0)); s < Count && _cellOf[s] <= last; s++)
                {
                    var m = _cellItems[s];
                    if (m != k && HeldBySameSpot(k, m))
                    {
                        _endTaken[k] = true;
                        break;
                    }
                }
            }
        }
    }

    /// <summary>Whether member <paramref name="m"/> touches member <paramref name="k"/> and holds the spot both were sent to.</summary>
    private bool HeldBySameSpot(int k, int m)
    {
        if (!_settled[m] || !_hasEnd[m])
        {
            return false; // neither holds nor shares a spot
        }
        var touch = _radius[k] + _radius[m] + ContactGap;
        return Vector2.DistanceSquared(_pos[k], _pos[m]) <= touch * touch && Holds(k, m) && SameSpot(k, m);
    }

    private void Grow(int capacity)
    {
        Array.Resize(ref _members, capacity);
        Array.Resize(ref _pos, capacity);
        Array.Resize(ref _vel, capacity);
        Array.Resize(ref _pref, capacity);
        Array.Resize(ref _dir, capacity);
        Array.Resize(ref _lastChosen, capacity);
        Array.Resize(ref _end, capacity);
        Array.Resize(ref _move, capacity);
        Array.Resize(ref _slide, capacity);
        Array.Resize(ref _radius, capacity);
        Array.Resize(ref _toEnd2, capacity);
        Array.Resize(ref _speed, capacity);
        Array.Resize(ref _now, capacity);
        Array.Resize(ref _moveLength, capacity);
        Array.Resize(ref _fraction, capacity);
        Array.Resize(ref _nextFraction, capacity);
        Array.Resize(ref _settled, capacity);
        Array.Resize(ref _hasEnd, capacity);
        Array.Resize(ref _endTaken, capacity);
        Array.Resize(ref _changed, capacity);
        Array.Resize(ref _neighbours, capacity * MaxNeighbours);
        Array.Resize(ref _neighbourDist, capacity * MaxNeighbours);
        Array.Resize(ref _roles, capacity * MaxNeighbours);
        Array.Resize(ref _neighbourCount, capacity);
        Array.Resize(ref _cellKeys, capacity);
        Array.Resize(ref _cellItems, capacity);
        Array.Resize(ref _cellOf, capacity);
    }
}
