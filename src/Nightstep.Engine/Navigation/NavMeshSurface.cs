// A component that builds the navigation mesh of a box volume around its entity and makes it the active one.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Physics;

namespace Nightstep.Engine.Navigation;

/// <summary>
/// The build volume is axis-aligned, centred at the entity's position plus <see cref="Center"/>. Nothing is built on
/// its own: call <see cref="BuildNavMesh"/> once the level stands. While enabled, the last mesh it built is the one
/// agents walk on.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public Vector3 Center;
    public Vector3 Size = new(20f, 10f, 20f);
    public float AgentRadius = 0.5f;
    public float AgentHeight = 2f;
    public float MaxClimb = 0.3f;
    public float CellSize = NavMeshBuildSettings.DefaultCellSize;
    public int FloorLayers = 1 << Layers.Floor;
    public int ObstacleLayers = LayerMask.AllExcept(Layers.IgnoreQueries, Layers.Floor, Layers.Characters);

    [NonSerialized] private NavMesh? _mesh;

    /// <summary>The mesh of the last build, or null.</summary>
    public NavMesh? NavMesh => _mesh;

    /// <summary>Builds now, synchronously, from the static colliders in the volume.</summary>
    public NavMesh BuildNavMesh()
    {
        _mesh = NavMeshBuilder.Build(Transform.Position + Center, Size, new NavMeshBuildSettings
        {
            AgentRadius = AgentRadius,
            AgentHeight = AgentHeight,
            MaxClimb = MaxClimb,
            CellSize = CellSize,
            FloorLayers = FloorLayers,
            ObstacleLayers = ObstacleLayers,
        });
        if (IsActiveAndEnabled)
        {
            World.GetSystem<NavigationSystem>().SetMesh(_mesh, this);
        }
        return _mesh;
    }

    protected internal override void OnEnable()
    {
        if (_mesh is not null)
        {
            World.GetSystem<NavigationSystem>().SetMesh(_mesh, this);
        }
    }

    protected internal override void OnDisable() => World.TryGetSystem<NavigationSystem>()?.ReleaseMesh(this);
}
