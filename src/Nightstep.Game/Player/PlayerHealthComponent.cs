// The player has no hit points: the first hit it takes kills it, and the death is announced.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Player;

public sealed class PlayerHealthComponent : Component
{
    /// <summary>Played once on death; optional.</summary>
    public AudioPlayerComponent? p_deathSound;

    private bool _isDead;

    public bool IsDead() => _isDead;

    protected override void OnEnable()
    {
        _isDead = false;
        EventManager.RegisterListener(Entity, EventTypeNS.OnDamageTaken, OnDamageTaken);
    }

    protected override void OnDisable() => EventManager.UnregisterListener(Entity, EventTypeNS.OnDamageTaken, this);

    /// <summary>The payload is the attacker; a payload of another type, or a second hit, is ignored.</summary>
    private void OnDamageTaken(EventParam? param)
    {
        if (!EventParam.GetParam<Entity?>(param, out _) || _isDead)
        {
            return;
        }
        _isDead = true;
        EventManager.SendEvent(Entity, EventTypeNS.InterruptDash, param);
        // whoever struck, the dead player walks no more (the dash's return to ready above frees the walk)
        GetComponent<PlayerMovementComponent>()?.SetExternallyDisabled(true);
        EventManager.SendEvent(Entity, EventTypeNS.PlayerKilled, param);
        EventManager.SendGlobalEvent(EventTypeNS.PlayerKilled, param);
        EventManager.SendEvent(Entity, EventTypeNS.OnDeath, param);
        ComponentAccessSafe.PlaySafe(p_deathSound);
    }
}
