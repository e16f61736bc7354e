// Makes the player entity findable through the object registry while it is enabled.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Player;

public sealed class PlayerComponent : Component
{
    protected override void OnEnable() => CommonObjects.RegisterPlayer(Entity);

    protected override void OnDisable() => CommonObjects.UnregisterPlayer();
}
