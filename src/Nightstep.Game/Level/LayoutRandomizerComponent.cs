// Varies a copied tile: hides some of its entities and turns or mirrors others, each by its own setting, from a
// seed fixed by the mission and the tile's place, and leaves the shared random generator as it found it.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Level;

public sealed class LayoutRandomizerComponent : Component
{
    /// <summary>Seed from the clock instead of the level, so every play differs.</summary>
    public bool p_dontSeedFromLevel;
    public List<LayoutHideRandomizer> p_hideRandomizer = new();
    public List<LayoutTransformRandomizer> p_transformRandomizer = new();

    [NonSerialized] private readonly int _instanceId = LayoutSeedNs.NewInstanceId();

    protected override void OnCreate() =>
        LayoutSeedNs.RunSeeded(p_dontSeedFromLevel, _instanceId, Transform.Position, () =>
        {
            foreach (var hide in p_hideRandomizer)
            {
                hide?.Apply();
            }
            foreach (var turn in p_transformRandomizer)
            {
                turn?.Apply();
            }
        });
}
