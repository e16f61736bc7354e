// The looks of tile pieces: lit boxes in flat colours, sharing one mesh and one material per colour.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Game.Content;

internal static class TileLook
{
    /// <summary>Gives <paramref name="entity"/> a box of <paramref name="size"/> around <paramref name="centre"/> (its own space).</summary>
    public static void AddBox(Entity entity, Vector3 centre, Vector3 size, Color color)
    {
    }
}
