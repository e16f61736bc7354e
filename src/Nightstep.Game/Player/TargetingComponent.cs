// Keeps two targets among the living enemies, refreshed every frame: the ambient target (the nearest enemy with
// a clear path within a short range, which the proximity takedown attacks) and the directional target (the enemy
// best lined up with the cursor while the right mouse button is held). Hysteresis keeps both from flickering.
using System.Globalization;
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Game.Core;
using Nightstep.Game.Input;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Player;

/// <summary>
/// A target is kept until it is more than the loss margin beyond the range, its path closes, or it is no longer a
/// living enemy; another enemy takes over only when it is nearer (or better lined up) by a margin. A range of 0
/// means no target at all.
/// </summary>
public sealed class TargetingComponent : Component
{
    private const float ChangeRangeFactor = 1.1f;

    private readonly float _targetLossHysteresis = 0.25f;
    private readonly float _targetChangeHysteresis = 0.25f;
    private readonly float _targetScoreHysteresis = 0.25f;
    private readonly float _clearPathRadius = 0.5f;
    private float _ambientTargetingRange = 2.5f;
    private float _directionalTargetingRange;
    [NonSerialized] private Entity? _ambientTarget;
    [NonSerialized] private Entity? _directionalTarget;
    private float _distToAmbientTarget = float.MaxValue;
    private float _distToDirectionalTarget = float.MaxValue;
    private float _directionalTargetScore = float.MinValue;
    private bool _directionalTargetingActive;

    public void SetAmbientTargetingRange(float range) => _ambientTargetingRange = range;

    public void SetDirectionalTargetingRange(float range) => _directionalTargetingRange = range;

    internal float GetAmbientTargetingRange() => _ambientTargetingRange;

    public Entity? GetAmbientTarget() => _ambientTarget;

    public Entity? GetDirectionalTarget() => _directionalTarget;

    protected override void OnDisable()
    {
        _ambientTarget = null;
        _directionalTarget = null;
    }

    protected override void Update()
    {
        _directionalTargetingActive = PlayerInputComponent.IsMouseAiming() && _directionalTargetingRange > 0f;
        _distToAmbientTarget = float.MaxValue;
        _distToDirectionalTarget = float.MaxValue;
        var own = Transform.Position;
        var enemies = CommonObjects.GetObjectList(ObjectGroups.Enemies);

        if (_ambientTarget is not null)
        {
            var d = HorizontalDistance(own, _ambientTarget);
            _distToAmbientTarget = d;
            if (!IsLivingEnemy(_ambientTarget, enemies) || _ambientTargetingRange <= 0f ||
                d > _ambientTargetingRange + _targetLossHysteresis || !IsPathToTargetClear(_ambientTarget.Transform.Position))
            {
                _ambientTarget = null;
            }
        }
        if (_directionalTarget is not null)
        {
            var d = HorizontalDistance(own, _directionalTarget);
            _distToDirectionalTarget = d;
            if (!_directionalTargetingActive || !IsLivingEnemy(_directionalTarget, enemies) ||
                d > _directionalTargetingRange + _targetLossHysteresis || !IsPathToTargetClear(_directionalTarget.Transform.Position))
            {
                _directionalTarget = null;
            }
        }

        SearchBestTargets(own, enemies);
    }

    /// <summary>
    /// Two rays half a path-width to each side of the line to <paramref name="targetPos"/>, against walls (not
    /// triggers, the floor or characters); the path is clear only if neither hits.
    /// </summary>
    public bool IsPathToTargetClear(Vector3 targetPos)
    {
        var own = Transform.Position;
        var v = targetPos - own;
        var m = v.Length();
        if (m <= 0f)
        {
            return true;
        }
        var dir = v / m;
        var side = Vector3.Cross(v, Rotation.Up);
        side = side.LengthSquared() > 0f ? Vector3.Normalize(side) * _clearPathRadius : Vector3.Zero;
        var leftBlocked = Physics.Raycast(own + side, dir, m, DashTargetingComponent.BlockingMask);
        var rightBlocked = Physics.Raycast(own - side, dir, m, DashTargetingComponent.BlockingMask);
        if (DebugSettings.IsActive(DebugKit.Targeting))
        {
            GDK.DrawLine(own + side, own + side + v, Color.Blue);
            GDK.DrawLine(own - side, own - side + v, Color.Blue);
        }
        return !leftBlocked && !rightBlocked;
    }

    private void SearchBestTargets(Vector3 own, IReadOnlyList<Entity> enemies)
    {
        var range = _ambientTargetingRange;
        if (_ambientTarget is not null)
        {
            range = MathF.Min(_distToAmbientTarget + ChangeRangeFactor * _targetChangeHysteresis, range);
        }
        var searchAmbient = range > 0f;
        var rangeSq = range * range;
        var directionalRangeSq = _directionalTargetingRange * _directionalTargetingRange;
        var cursorDir = InputManager.GetInstance().GetCursorDir();
        var drawScores = DebugSettings.IsActive(DebugKit.Targeting);

        Entity? bestAmbient = null;
        var bestSq = float.MaxValue;
        Entity? bestDirectional = null;
        var bestScore = float.MinValue;

        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!Entity.IsAlive(enemy) || !enemy.ActiveInHierarchy)
            {
                continue;
            }
            var position = enemy.Transform.Position;
            var v = position - own;
            var s = v.X * v.X + v.Z * v.Z;
            var trusted = enemy == _ambientTarget || enemy == _directionalTarget;
            var foundClear = false;

            if (searchAmbient && s < bestSq && s <= rangeSq)
            {
                if (trusted || IsPathToTargetClear(position))
                {
                    foundClear = !trusted;
                    bestAmbient = enemy;
                    bestSq = s;
                }
                else
                {
                    continue; // blocked: not a candidate for either target
                }
            }

            if (_directionalTargetingActive && s < directionalRangeSq)
            {
                var length = v.Length();
                var score = length > 0f ? Vector3.Dot(v / length, cursorDir) : 1f;
                if (drawScores)
                {
                    GDK.DrawText(score.ToString("0.00", CultureInfo.InvariantCulture), position, Color.Blue);
                }
                if (score > bestScore && (trusted || foundClear || IsPathToTargetClear(position)))
                {
                    bestDirectional = enemy;
                    bestScore = score;
                }
            }
        }

        if (bestAmbient is not null && bestAmbient != _ambientTarget &&
            MathF.Sqrt(bestSq) + _targetChangeHysteresis < _distToAmbientTarget)
        {
            _ambientTarget = bestAmbient;
        }
        if (bestDirectional is not null && bestDirectional != _directionalTarget &&
            (_directionalTarget is null || bestScore + _targetScoreHysteresis > _directionalTargetScore))
        {
            _directionalTarget = bestDirectional;
            _directionalTargetScore = bestScore;
        }
    }

    private static float HorizontalDistance(Vector3 own, Entity target)
    {
        var v = target.Transform.Position - own;
        return MathF.Sqrt(v.X * v.X + v.Z * v.Z);
    }

    /// <summary>Still in the enemy group (a killed enemy leaves it) and not destroyed.</summary>
    private static bool IsLivingEnemy(Entity target, IReadOnlyList<Entity> enemies)
    {
        if (!Entity.IsAlive(target))
        {
            return false;
        }
        for (var i = 0; i < enemies.Count; i++)
        {
            if (enemies[i] == target)
            {
                return true;
            }
        }
        return false;
    }
}
