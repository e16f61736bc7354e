using Nightstep.Engine.Physics;

namespace Nightstep.Engine.Navigation;

/// <summary>How a navigation mesh is built: the agent it is built for, the grid and which layers are floor or obstacle.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>A quarter unit: with the default agent radius of 0.5 the margin of walls on quarter-unit lines is exact.</summary>
    public const float DefaultCellSize = 0.25f;

    /// <summary>Obstacles are grown by this much: the mesh holds the places an agent's centre may stand.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>Obstacles lying wholly above this height over the floor do not block.</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>Obstacles no taller than this over the floor do not block; floor steps higher than this separate areas.</summary>
    public float MaxClimb { get; set; } = 0.3f;

    /// <summary>Edge of one grid cell in world units.</summary>
    public float CellSize { get; set; } = DefaultCellSize;

    /// <summary>Layers whose colliders' top faces are walkable floor.</summary>
    public int FloorLayers { get; set; } = 1 << Layers.Floor;

    /// <summary>Layers whose solid static colliders block (by default everything but floor, characters and layer 2).</summary>
    public int ObstacleLayers { get; set; } = LayerMask.AllExcept(Layers.IgnoreQueries, Layers.Floor, Layers.Characters);
}
