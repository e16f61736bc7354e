// The layers the game gives a meaning to. Masks over them are built with LayerMask.
namespace Nightstep.Engine.Physics;

/// <summary>Named layers (0 to 31) of entities; a collider is on its entity's layer.</summary>
public static class Layers
{
    /// <summary>Walls and obstacles.</summary>
    public const int Default = 0;

    /// <summary>Triggers, pickups and effects: left out of <see cref="LayerMask.DefaultRaycastLayers"/>.</summary>
    public const int IgnoreQueries = 2;

    /// <summary>The floor: walkable ground of the navigation mesh.</summary>
    public const int Floor = 9;

    /// <summary>The player and the enemies.</summary>
    public const int Characters = 10;
}
