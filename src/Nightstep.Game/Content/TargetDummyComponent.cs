// A standing training dummy: counts as an enemy while it is enabled and alive, "faces" along its forward (a dash
// from inside its front sector spends the charge for good), steps out of the way while it is a takedown victim,
// and when it dies leaves the enemy group and topples away from its killer, the body staying where it fell.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Content;

public sealed class TargetDummyComponent : Component, IPlayerKillAngleSource
{
    internal const float FallDuration = 0.35f;

    /// <summary>Full angle, in degrees, of the front sector the dummy "faces".</summary>
    public float p_killAngle = 60f;

    /// <summary>How high the toppled model lies: the post's radius, so it rests on the floor.</summary>
    public float p_lyingHeight = 0.34f;

    private bool _isDead;
    private float _fallTime;
    private Vector3 _fallDir;
    private Quaternion _standingRotation;
    [NonSerialized] private Collider? _collider;
    [NonSerialized] private Transform? _model;

    public bool IsDead() => _isDead;

    public bool ComputeIsInKillAngle()
    {
        var player = CommonObjects.GetPlayerObject();
        if (player is null)
        {
            return false;
        }
        var v = player.Transform.Position - Transform.Position;
        var forward = Transform.Forward;
        var a = new Vector2(forward.X, forward.Z);
        var b = new Vector2(v.X, v.Z);
        if (a.LengthSquared() <= 0f || b.LengthSquared() <= 0f)
        {
            return true;
        }
        var cos = Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b));
        return cos > MathF.Cos(p_killAngle * 0.5f * Rotation.Deg2Rad);
    }

    protected override void OnEnable()
    {
        _collider = GetComponent<Collider>();
        _model = Transform.Find("Model");
        EventManager.RegisterListener(Entity, EventTypeNS.TakedownVictimToggled, OnTakedownVictimToggled);
        EventManager.RegisterListener(Entity, EventTypeNS.OnDeath, OnDeath);
        if (!_isDead)
        {
            CommonObjects.RegisterObjectToGroup(Entity, ObjectGroups.Enemies);
        }
    }

    protected override void OnDisable()
    {
        EventManager.UnregisterListener(Entity, EventTypeNS.TakedownVictimToggled, this);
        EventManager.UnregisterListener(Entity, EventTypeNS.OnDeath, this);
        if (!_isDead)
        {
            CommonObjects.UnregisterObjectFromGroup(Entity, ObjectGroups.Enemies);
        }
    }

    protected override void Update()
    {
        if (!_isDead || _model is null || _fallTime >= FallDuration)
        {
            return;
        }
        _fallTime = MathF.Min(FallDuration, _fallTime + GameTime.DeltaTime);
        var t = _fallTime / FallDuration;
        t *= t; // speeds up as it goes over
        var lying = Rotation.FromTo(Rotation.Up, _fallDir) * _standingRotation;
        _model.Rotation = Quaternion.Slerp(_standingRotation, lying, t);
        _model.LocalPosition = new Vector3(0f, p_lyingHeight * t, 0f);
    }

    /// <summary>The dummy does not block the player closing in on it; it blocks again if it survives.</summary>
    private void OnTakedownVictimToggled(EventParam? param)
    {
        if (EventParam.GetParam<bool>(param, out var isVictim) && _collider is not null && !_isDead)
        {
            _collider.Enabled = !isVictim;
        }
    }

    private void OnDeath(EventParam? param)
    {
        if (_isDead)
        {
            return;
        }
        _isDead = true;
        CommonObjects.UnregisterObjectFromGroup(Entity, ObjectGroups.Enemies);
        EventManager.SendGlobalEvent(EventTypeNS.OnEnemyKilled);
        if (_collider is not null)
        {
            _collider.Enabled = false;
        }

        var away = -Transform.Forward;
        if (EventParam.GetParam<Entity?>(param, out var killer) && Entity.IsAlive(killer))
        {
            var v = Transform.Position - killer!.Transform.Position;
            if (v.X * v.X + v.Z * v.Z > 1e-6f)
            {
                away = v;
            }
        }
        away.Y = 0f;
        _fallDir = away.LengthSquared() > 0f ? Vector3.Normalize(away) : Vector3.UnitZ;
        _standingRotation = _model?.Rotation ?? Quaternion.Identity;
        _fallTime = 0f;
    }
}
