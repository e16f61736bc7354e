// Near the end of a mission, when few guards are left and the nearest is far away, an on-screen arrow turns to
// point from the player towards it, and hides again once the player has come close.
using Nightstep.Engine.Core;
using Nightstep.Engine.Timing;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;

namespace Nightstep.Game.Presentation;

public sealed class RadarComponent : Component
{
    /// <summary>Squared distance the search for the nearest guard starts from: anyone farther is never chosen.</summary>
    public const float SearchStartSqDistance = 1_000_000f;

    /// <summary>Keeps the arrow from flickering at the distance threshold.</summary>
    public const float DropMargin = 1f;

    /// <summary>Seconds between searches for a target.</summary>
    public float p_targetRefreshRate = 2f;

    /// <summary>The radar works only while remaining guards / guards at start is at most this.</summary>
    public float p_maxEnemyRatio = 0.2f;

    /// <summary>Only a guard at least this far away (horizontally) is pointed at.</summary>
    public float p_maxDistance = 10f;

    /// <summary>The arrow: its entity is shown and hidden, its rotation about the screen axis set.</summary>
    public RectTransform? p_uiRadarItem;

    [NonSerialized] private float _timeSinceLastTargetRefresh;
    [NonSerialized] private int _initialEnemyCount = 1;
    [NonSerialized] private Transform? _targetEnemy;

    public Transform? GetTargetEnemy() => _targetEnemy;

    public int GetInitialEnemyCount() => _initialEnemyCount;

    protected override void OnEnable()
    {
        _initialEnemyCount = CommonObjects.GetObjectList(ObjectGroups.Enemies).Count;
        _targetEnemy = null;
        ShowArrow(false);
    }

    protected override void Update()
    {
        UpdateTarget();
        UpdateArrow();
    }

    private void UpdateTarget()
    {
        _timeSinceLastTargetRefresh += GameTime.DeltaTime;
        var player = CommonObjects.GetPlayerObject();
        if (player is null || player.IsDestroyed)
        {
            return;
        }
        var own = player.Transform.Position;
        if (_targetEnemy is not null && (_targetEnemy.Entity.IsDestroyed || SqHorizontal(_targetEnemy.Position - own) < Square(p_maxDistance - DropMargin)))
        {
            _targetEnemy = null;
            _timeSinceLastTargetRefresh = 0f;
            ShowArrow(false);
        }
        if (!(_timeSinceLastTargetRefresh > p_targetRefreshRate))
        {
            return;
        }
        var enemies = CommonObjects.GetObjectList(ObjectGroups.Enemies);
        if (_initialEnemyCount == 0)
        {
            _initialEnemyCount = enemies.Count;
            return;
        }
        _timeSinceLastTargetRefresh = 0f;
        if ((float)enemies.Count / _initialEnemyCount <= p_maxEnemyRatio)
        {
            _targetEnemy = null;
            var best = SearchStartSqDistance;
            for (var i = 0; i < enemies.Count; i++)
            {
                var enemy = enemies[i];
                if (enemy is null || enemy.IsDestroyed)
                {
                    continue;
                }
                var sq = SqHorizontal(enemy.Transform.Position - own);
                if (sq < best)
                {
                    best = sq;
                    _targetEnemy = enemy.Transform;
                }
            }
            if (best < Square(p_maxDistance))
            {
                _targetEnemy = null;
            }
        }
        ShowArrow(_targetEnemy is not null);
    }

    private void UpdateArrow()
    {
        var player = CommonObjects.GetPlayerObject();
        if (p_uiRadarItem is not { IsDestroyed: false } arrow || _targetEnemy is null || player is null || player.IsDestroyed)
        {
            return;
        }
        var d = _targetEnemy.Position - player.Transform.Position;
        var angles = arrow.Transform.LocalEulerAngles;
        angles.Z = MathF.Atan2(-d.X, d.Z) * Engine.Mathematics.Rotation.Rad2Deg;
        arrow.Transform.LocalEulerAngles = angles;
    }

    private void ShowArrow(bool visible)
    {
        if (p_uiRadarItem is { IsDestroyed: false } arrow && arrow.Entity.ActiveSelf != visible)
        {
            arrow.Entity.SetActive(visible);
        }
    }

    private static float SqHorizontal(System.Numerics.Vector3 v) => v.X * v.X + v.Z * v.Z;

    private static float Square(float v) => v * v;
}
