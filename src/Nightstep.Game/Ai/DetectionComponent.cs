// An enemy's perception, as far as the player's dash and takedown ask of it: whether the player stands inside
// the enemy's kill angle, and whether an enemy in combat that faces the player defends against a takedown.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Ai;

public sealed class DetectionComponent : Component, IPlayerKillAngleSource
{
    public enum DetectionState
    {
        Unaware = 0,
        Surprised = 1,
        Cautious = 2,
        Combat = 3,
    }

    /// <summary>Full angle, in degrees, of the sector in which the enemy can kill or defend.</summary>
    public float p_killAngle = 60f;

    [NonSerialized] public DetectionState _detectionState = DetectionState.Unaware;
    [NonSerialized] public bool _isTakedownVictim;
    [NonSerialized] public bool _isDead;
    [NonSerialized] public bool _canDefendFromPlayer;

    public DetectionState GetDetectionState() => _detectionState;

    public bool GetCanDefendFromPlayer() => _canDefendFromPlayer;

    public void SetDetectionState(DetectionState state) => _detectionState = state;

    /// <summary>The player exists and the angle between this enemy's forward and the way to the player is inside half the kill angle.</summary>
    public bool ComputeIsInKillAngle()
    {
        var player = CommonObjects.GetPlayerObject();
        return player is not null && AngleToPlayer(player) < p_killAngle * 0.5f;
    }

    protected override void OnEnable()
    {
        _detectionState = DetectionState.Unaware;
        _isDead = false;
        _canDefendFromPlayer = false;
        EventManager.RegisterListener(Entity, EventTypeNS.TakedownVictimToggled, OnTakedownVictimToggled);
        EventManager.RegisterListener(Entity, EventTypeNS.OnDeath, OnDeath);
    }

    protected override void OnDisable()
    {
        EventManager.UnregisterListener(Entity, EventTypeNS.TakedownVictimToggled, this);
        EventManager.UnregisterListener(Entity, EventTypeNS.OnDeath, this);
    }

    protected override void Update()
    {
        if (_isTakedownVictim || _isDead)
        {
            return;
        }
        var player = CommonObjects.GetPlayerObject();
        _canDefendFromPlayer = _detectionState == DetectionState.Combat && player is not null &&
            AngleToPlayer(player) < p_killAngle * 0.5f;
    }

    private void OnTakedownVictimToggled(EventParam? e)
    {
        if (EventParam.GetParam<bool>(e, out var isVictim))
        {
            _isTakedownVictim = isVictim;
        }
    }

    private void OnDeath(EventParam? e) => _isDead = true;

    /// <summary>Degrees between the horizontal forward and the horizontal way to the player.</summary>
    private float AngleToPlayer(Entity player)
    {
        var forward = Transform.Forward;
        var v = player.Transform.Position - Transform.Position;
        var a = new Vector2(forward.X, forward.Z);
        var b = new Vector2(v.X, v.Z);
        if (a.LengthSquared() <= 0f || b.LengthSquared() <= 0f)
        {
            return 0f;
        }
        var cos = Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b));
        return MathF.Acos(System.Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
    }
}
