// The thrown knife: flies from the pool at the enemy targeting's directional target, the enemy best lined up with the
// aim (hold the right mouse button, or the gamepad's left trigger), and kills it.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Player.Abilities;

public sealed class AbilityKnifeThrowComponent : AbilityBaseComponent
{
    /// <summary>The directional targeting range while the knife is selected.</summary>
    public float p_range = 10f;

    public Entity? p_knifeObject;

    [NonSerialized] public TargetingComponent? _targetingComp;

    public override AbilityType SetupAbilityType() => AbilityType.ThrowingKnife;

    protected override void OnEnable()
    {
        base.OnEnable();
        _targetingComp = GetComponent<TargetingComponent>();
    }

    public override void OnSelected() => _targetingComp?.SetDirectionalTargetingRange(p_range);

    protected override void Update()
    {
        if (!IsUseRequested() || _targetingComp?.GetDirectionalTarget() is not { } target)
        {
            return;
        }
        var knife = EntityPool.Spawn(p_knifeObject, Transform.Position);
        if (knife?.GetComponent<KnifeMoveComponent>() is { } move)
        {
            move.SetTarget(target.Transform);
            SpendCharge();
        }
    }
}
