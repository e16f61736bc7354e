// The smoke bomb: drops a smoke cloud from the pool at the player's feet; guards standing in it are blinded.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Player.Abilities;

public sealed class AbilitySmokeBombComponent : AbilityBaseComponent
{
    public Entity? p_smokeBombObject;

    public override AbilityType SetupAbilityType() => AbilityType.SmokeBomb;

    protected override void Update()
    {
        if (!IsUseRequested())
        {
            return;
        }
        SpendCharge();
        EntityPool.Spawn(p_smokeBombObject, Transform.Position);
    }
}
