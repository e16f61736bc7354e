// A wall piece for the level's outer boundary and how far it reaches out from the grid.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Level;

[Serializable]
public sealed class OuterWallTileDef
{
    /// <summary>The wall piece to copy, authored as one cell of the top side.</summary>
    public Entity? p_tileObject;

    /// <summary>How far the wall reaches out from the grid boundary; edge pieces are pushed out by it.</summary>
    public float p_thickness = 1f;
}
