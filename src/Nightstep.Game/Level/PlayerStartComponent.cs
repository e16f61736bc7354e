// Marks where and facing which way the player starts; spawn tiles carry one.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Level;

public sealed class PlayerStartComponent : Component
{
}
