// Turns the dash aim into a dash plan every frame while the player aims: the aim point, the free dash length
// before a wall, and the best enemy near the aim line with a clear path. Aiming slows time.
using System.Globalization;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Maths;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Player;

/// <summary>
/// The plan is rebuilt from scratch each frame while aiming; once aiming stops the last plan stays readable but
/// is not valid. Aim with a stick (its deflection scales the distance) or, while the right mouse button is held,
/// at the cursor in the world.
/// </summary>
public sealed class DashTargetingComponent : Component
{
    /// <summary>Walls block the dash; triggers, the floor and characters do not.</summary>
    internal const int BlockingMask = ~((1 << Layers.IgnoreQueries) | (1 << Layers.Floor) | (1 << Layers.Characters));

    /// <summary>The side rays of the path test are also blocked by characters.</summary>
    internal const int SideRayMask = ~((1 << Layers.IgnoreQueries) | (1 << Layers.Floor));

    internal const float LineTermWeight = 10f;
    internal const float UntestedLastStretch = 1f;
    internal const float RangeBand = 1f;

    /// <summary>A dash heading into an overlapped wall by more than this cosine (about 0.6 degrees) is blocked.</summary>
    private const float IntoWallCos = 0.01f;

    private const float StartInsideEpsilon = 1e-5f;

    private const float DebugHitRadius = 0.2f;

    /// <summary>A dash without an enemy is only valid if it can travel at least this far.</summary>
    public float p_minRangeNoEntity = 1f;

    /// <summary>An enemy this far or farther from the aim segment is not a candidate.</summary>
    public float p_rangeFromLine = 2f;

    /// <summary>An enemy this many degrees or more off the aim direction is not a candidate.</summary>
    public float p_angleRange = 45f;

    private float _clearPathRadius = 0.5f;
    private float _targetingRange = 9f;
    [NonSerialized] private Entity? _targetEntity;
    private Vector3 _targetPos;
    private bool _dashTargetingActive;
    private bool _isTargetValid;
    private bool _isExternallyDisabled;
    [NonSerialized] private PlayerDashComponent? _dashComp;
    [NonSerialized] private PlayerInputComponent? _inputComp;
    [NonSerialized] private readonly List<Collider> _startOverlaps = new(8);

    public void SetTargetingRange(float range) => _targetingRange = range;

    internal float GetTargetingRange() => _targetingRange;

    public Entity? GetTargetEntity() => _targetEntity;

    public Vector3 GetTargetPos() => _targetPos;

    public bool GetIsTargetValid() => _isTargetValid;

    public bool GetIsTargetingActive() => _dashTargetingActive;

    public void SetIsExternallyDisabled(bool disabled) => _isExternallyDisabled = disabled;

    protected override void OnEnable()
    {
        _dashComp = GetComponent<PlayerDashComponent>();
        _inputComp = GetComponent<PlayerInputComponent>();
        _isExternallyDisabled = false;
    }

    /// <summary>Aiming that stops because the component goes away gives the time back.</summary>
    protected override void OnDisable()
    {
        if (_dashTargetingActive)
        {
            _dashTargetingActive = false;
            TimeScaleManager.GetInstance().OnDashTargetingCancel();
        }
        _isTargetValid = false;
        _targetEntity = null;
    }

    protected override void Update()
    {
        _isTargetValid = false;

        // a dead player cannot dash, so it does not aim (nor slow the time) either
        var allowed = _dashComp is not null && _dashComp.IsDashTargetingAvailable() && _dashComp.CanDash() && !_isExternallyDisabled;
        _inputComp?.SetDashEnabled(allowed);

        var stickAim = _inputComp is not null && _inputComp.HasDashDirection();
        var active = allowed && (PlayerInputComponent.IsMouseAiming() || stickAim);
        if (active != _dashTargetingActive)
        {
            if (active)
            {
                TimeScaleManager.GetInstance().OnDashTargetingBegin();
            }
            else
            {
                TimeScaleManager.GetInstance().OnDashTargetingCancel();
            }
        }
        _dashTargetingActive = active;

        if (!active)
        {
            _targetEntity = null;
            return;
        }

        var own = Transform.Position;
        var aimPoint = stickAim
            ? own + _inputComp!.GetDashInput3D() * _targetingRange
            : InputManager.GetInstance().GetCursorInWorld();

        var d = aimPoint - own;
        d.Y = 0f;
        d = d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;

        var length = ComputeMaxDashDistanceToTargetPos(aimPoint);
        _targetPos = own + d * length;
        _isTargetValid = true;

        ComputeTargetEntity();

        if (_targetEntity is not null)
        {
            _targetPos = _targetEntity.Transform.Position;
        }
        else if (length < p_minRangeNoEntity)
        {
            _isTargetValid = false;
        }
    }

    /// <summary>How far the player can dash towards <paramref name="targetPos"/> before the dash path meets a wall.</summary>
    public float ComputeMaxDashDistanceToTargetPos(Vector3 targetPos)
    {
        var own = Transform.Position;
        var v = targetPos - own;
        v.Y = 0f;
        var n = v.Length();
        var reach = MathF.Min(n, _targetingRange);
        if (n <= 0f || reach <= 0f)
        {
            return 0f;
        }
        var dir = v / n;
        var hits = false;
        RaycastHit hit = default;
        var free = 0f;
        if (!StartsAgainstAWall(own, dir))
        {
            hits = Physics.SphereCast(own, _clearPathRadius, dir, out hit, reach, BlockingMask);
            free = hits ? hit.Distance : reach;
        }
        if (DebugSettings.IsDrawn(DebugKit.Targeting))
        {
            GDK.DrawWireCapsule(own + dir * (free * 0.5f), dir, _clearPathRadius, free, ColorNs.blue);
            if (hits)
            {
                GDK.DrawWireSphere(hit.Point, DebugHitRadius, ColorNs.red);
            }
        }
        return free;
    }

    /// <summary>
    /// The path sweep is wider than the body, so it already overlaps a wall the player touches, and a sweep does not
    /// report what it starts in. A wall the path overlaps at its start blocks at once when the dash goes into it;
    /// one it only runs along or away from does not.
    /// </summary>
    private bool StartsAgainstAWall(Vector3 own, Vector3 dir)
    {
        var count = Physics.OverlapSphere(own, _clearPathRadius, _startOverlaps, BlockingMask);
        var blocked = false;
        for (var i = 0; i < count && !blocked; i++)
        {
            var away = own - _startOverlaps[i].ClosestPoint(own);
            away.Y = 0f;
            var length = away.Length();
            blocked = length <= StartInsideEpsilon || Vector3.Dot(dir, away / length) < -IntoWallCos;
        }
        _startOverlaps.Clear();
        return blocked;
    }

    /// <summary>
    /// Whether the dash path to <paramref name="targetPos"/> is free: the centre ray must be free, and at least one
    /// of the two side rays half a path-width away. The last unit before the target is not tested.
    /// </summary>
    public bool IsPathToTargetClear(Vector3 targetPos)
    {
        var own = Transform.Position;
        var v = targetPos - own;
        var reach = MathNs.GetHorizontalLength(v) - UntestedLastStretch;
        if (reach <= 0f)
        {
            return true;
        }
        var dir = Vector3.Normalize(v);
        var side = Vector3.Cross(v, Rotation.Up);
        side = side.LengthSquared() > 0f ? Vector3.Normalize(side) * _clearPathRadius : Vector3.Zero;

        if (DebugSettings.IsDrawn(DebugKit.Targeting))
        {
            var ray = dir * reach;
            GDK.DrawLine(own, own + ray, ColorNs.blue);
            GDK.DrawLine(own + side, own + side + ray, ColorNs.blue);
            GDK.DrawLine(own - side, own - side + ray, ColorNs.blue);
        }
        if (Physics.Raycast(own, dir, reach, BlockingMask))
        {
            return false;
        }
        var leftBlocked = Physics.Raycast(own + side, dir, reach, SideRayMask);
        var rightBlocked = Physics.Raycast(own - side, dir, reach, SideRayMask);
        return !(leftBlocked && rightBlocked);
    }

    /// <summary>
    /// Picks the enemy with the lowest score (squared distance plus ten times the squared distance from the aim
    /// segment) among those near the aim line with a clear path. One within range beats any in the one-unit band
    /// beyond it; the enemy being taken down is never picked.
    /// </summary>
    public void ComputeTargetEntity()
    {
        _targetEntity = null;
        var own = Transform.Position;
        var a = _targetPos - own;
        var aLength = a.Length();
        if (aLength <= 0f)
        {
            return;
        }
        var aimDir = a / aLength;
        var excluded = _dashComp?.GetTargetEntity();
        var cosAngle = MathF.Cos(p_angleRange * Rotation.Deg2Rad);
        var outerRange = _targetingRange + RangeBand;
        var rangeSq = _targetingRange * _targetingRange;
        var lineSq = p_rangeFromLine * p_rangeFromLine;
        var drawScores = DebugSettings.IsDrawn(DebugKit.Targeting);

        Entity? best = null;
        Entity? fallback = null;
        var bestScore = float.MaxValue;
        var enemies = CommonObjects.GetObjectList(ObjectGroups.Enemies);
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy is null || enemy == excluded || enemy.IsDestroyed)
            {
                continue;
            }
            var position = enemy.Transform.Position;
            var v = position - own;
            var s = v.X * v.X + v.Z * v.Z;
            if (s > outerRange * outerRange)
            {
                continue;
            }
            var vLength = v.Length();
            if (vLength <= 0f || Vector3.Dot(aimDir, v / vLength) <= cosAngle)
            {
                continue;
            }
            var q = MathNs.GetSqDistFromPointToLineSegment(own, _targetPos, position);
            var score = s + LineTermWeight * q;
            if (drawScores)
            {
                GDK.DrawText(string.Format(CultureInfo.InvariantCulture, "{0:0} + {1:0} = {2:0}", LineTermWeight * q, s, score),
                    position, Color.White);
            }
            if (!(score < bestScore) || !(q < lineSq) || !IsPathToTargetClear(position))
            {
                continue;
            }
            if (s <= rangeSq)
            {
                best = enemy;
                bestScore = score;
            }
            else
            {
                fallback = enemy;
            }
        }
        _targetEntity = best ?? fallback;
    }
}
