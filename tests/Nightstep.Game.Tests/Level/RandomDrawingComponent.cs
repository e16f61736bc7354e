// A tile part whose creation draws from the shared random generator, as tile code may: the generator must undo it.
using Nightstep.Engine.Core;
using Nightstep.Engine.Randomness;

namespace Nightstep.Game.Tests.Level;

public sealed class RandomDrawingComponent : Component
{
    // One per thread: test classes run side by side, each on its own thread and engine context.
    [ThreadStatic] private static int t_drawsOnCreate;

    /// <summary>How many values every copy draws when it is created.</summary>
    public static int DrawsOnCreate
    {
        get => t_drawsOnCreate;
        set => t_drawsOnCreate = value;
    }

    protected override void OnCreate()
    {
        for (var i = 0; i < DrawsOnCreate; i++)
        {
            _ = SharedRandom.Value;
        }
        // and a reseed, the most disruptive thing creation code can do
        if (DrawsOnCreate > 0)
        {
            SharedRandom.InitState(DrawsOnCreate * 7919);
        }
    }
}
