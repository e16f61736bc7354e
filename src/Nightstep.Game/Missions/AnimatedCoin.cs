using Nightstep.Engine.Core;

namespace Nightstep.Game.Missions;

/// <summary>One combo coin in flight on the victory screen: its entity and how far it has come (0 at the source, 1 at the target).</summary>
public sealed class AnimatedCoin
{
    public Entity? _coinObject;

    public float _posCursor;
}
