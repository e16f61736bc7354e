// The selected dash effect, carried by the player as a child entity: plays its start, trail, end and takedown
// effects and its sound as the player's dash begins, ends and reaches its victim.
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Presentation;

public sealed class DashFxComponent : Component
{
    public ParticlesHandler p_startFx = new();
    public ParticlesHandler p_trailFx = new();
    public ParticlesHandler p_endFx = new();
    public ParticlesHandler p_takedownFx = new();

    /// <summary>Played when a dash begins; optional.</summary>
    public AudioPlayerComponent? p_dashSound;

    [NonSerialized] private Entity? _dashingEntity;
    [NonSerialized] private PlayerDashComponent? _dashComp;

    /// <summary>The start effect's template entity (what the menu's dash preview shows).</summary>
    public Entity? GetStartFxObject() => p_startFx.GetFxObject();

    public Entity? GetDashingEntity() => _dashingEntity;

    protected override void OnEnable()
    {
        _dashingEntity = Transform.Parent?.Entity;
        if (_dashingEntity is null)
        {
            return;
        }
        _dashComp = _dashingEntity.GetComponent<PlayerDashComponent>();
        EventManager.RegisterListener(_dashingEntity, EventTypeNS.OnDashBegin, OnDashBegin);
        EventManager.RegisterListener(_dashingEntity, EventTypeNS.OnDashEnd, OnDashEnd);
        EventManager.RegisterListener(_dashingEntity, EventTypeNS.OnTakedownBegin, OnDashEnd);
        EventManager.RegisterListener(_dashingEntity, EventTypeNS.OnDashTakedown, OnDashTakedown);
    }

    protected override void OnDisable()
    {
        if (_dashingEntity is null)
        {
            return;
        }
        EventManager.UnregisterListener(_dashingEntity, EventTypeNS.OnDashBegin, this);
        EventManager.UnregisterListener(_dashingEntity, EventTypeNS.OnDashEnd, this);
        EventManager.UnregisterListener(_dashingEntity, EventTypeNS.OnTakedownBegin, this);
        EventManager.UnregisterListener(_dashingEntity, EventTypeNS.OnDashTakedown, this);
        _dashingEntity = null;
    }

    public void OnDashBegin(EventParam? param)
    {
        if (_dashComp is { IsDestroyed: false } dash)
        {
            p_startFx.SetOffset(System.Numerics.Vector3.Zero, Rotation.FromTo(System.Numerics.Vector3.UnitZ, dash.GetDashDir()));
        }
        p_startFx.Play();
        p_trailFx.Play();
        ComponentAccessSafe.PlaySafe(p_dashSound);
    }

    public void OnDashEnd(EventParam? param)
    {
        p_endFx.Play();
        p_trailFx.Detach();
        p_trailFx.Stop(false);
    }

    public void OnDashTakedown(EventParam? param) => p_takedownFx.Play();
}
