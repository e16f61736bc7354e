// A standing training dummy: counts as an enemy for the dash targeting while it is enabled.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Ai;

public sealed class TargetDummyComponent : Component
{
    protected override void OnEnable() => CommonObjects.RegisterObjectToGroup(Entity, ObjectGroups.Enemies);

    protected override void OnDisable() => CommonObjects.UnregisterObjectFromGroup(Entity, ObjectGroups.Enemies);
}
