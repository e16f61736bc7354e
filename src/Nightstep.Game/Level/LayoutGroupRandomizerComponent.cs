// Varies a copied tile by applying one hide setting and one turn setting to every entity of a list, from a seed
// fixed by the mission and the tile's place, and leaves the shared random generator as it found it.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Level;

public sealed class LayoutGroupRandomizerComponent : Component
{
    /// <summary>Seed from the clock instead of the level, so every play differs.</summary>
    public bool p_dontSeedFromLevel;
    public List<Entity?> p_targetEntities = new();
    public LayoutGroupHideRandomizer p_hideRandomizer = new();
    public LayoutGroupTransformRandomizer p_transformRandomizer = new();

    [NonSerialized] private readonly int _instanceId = LayoutSeedNs.NewInstanceId();

    protected override void OnCreate() =>
        LayoutSeedNs.RunSeeded(p_dontSeedFromLevel, _instanceId, Transform.Position, () =>
        {
            // A target hidden by the first pass still takes its turn draws, so hiding never shifts the sequence.
            if (p_hideRandomizer is not null && p_hideRandomizer.HasEffect())
            {
                p_hideRandomizer.Apply(p_targetEntities);
            }
            if (p_transformRandomizer is not null && p_transformRandomizer.HasEffect())
            {
                p_transformRandomizer.Apply(p_targetEntities);
            }
        });
}
