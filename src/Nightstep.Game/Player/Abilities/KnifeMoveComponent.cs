// A thrown knife in flight: homes in on its target and, on reaching it, deals one point of damage and goes back to
// the pool.
using Nightstep.Engine.Core;
using Nightstep.Engine.Timing;
using Nightstep.Game.Ai;
using Nightstep.Game.Core;

namespace Nightstep.Game.Player.Abilities;

/// <summary>
/// A step never carries the knife past its target, so even the longest frame lands it. A target that is gone, or that
/// was already dead when the knife arrives, takes no hit and the knife goes back to the pool; one without health stays
/// where the knife is stuck.
/// </summary>
public sealed class KnifeMoveComponent : Component
{
    public float p_reach = 0.5f;
    public float p_speed = 25f;

    [NonSerialized] public Transform? _target;

    public Transform? GetTarget() => _target;

    public void SetTarget(Transform? target)
    {
        if (target is null)
        {
            return;
        }
        _target = target;
        var to = target.Position - Transform.Position;
        if (to.LengthSquared() > 1e-8f)
        {
            Transform.LookAt(target.Position);
        }
    }

    protected override void OnDisable() => _target = null;

    protected override void Update()
    {
        if (_target is null)
        {
            return;
        }
        if (!Entity.IsAlive(_target.Entity))
        {
            EntityPool.Unspawn(Entity);
            return;
        }
        var v = _target.Position - Transform.Position;
        var m = v.Length();
        if (m > 1e-6f)
        {
            Transform.Position += v / m * MathF.Min(p_speed * GameTime.DeltaTime, m);
        }
        if (m < p_reach && _target.Entity.GetComponent<HealthComponent>() is { } health)
        {
            if (health.GetCurrentHealth() > 0)
            {
                health.TakeDamage(1, null);
            }
            EntityPool.Unspawn(Entity);
        }
    }
}
