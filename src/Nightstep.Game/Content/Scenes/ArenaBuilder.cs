// Builds plain test-and-play levels by hand: a floor on the floor layer, box walls on the default layer, and the
// navigation mesh over them. The sandbox, the headless tests and the benchmarks share it.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Game.Content.Characters;

namespace Nightstep.Game.Content.Scenes;

public static class ArenaBuilder
{
    public const float FloorThickness = 0.2f;
    public const float WallHeight = 2.5f;

    /// <summary>Walls reach this far below the floor, so that rays and sweeps at floor height meet them.</summary>
    public const float WallBelowFloor = 0.5f;

    /// <summary>A floor whose top lies at y = 0, centred on <paramref name="center"/>.</summary>
    public static Entity Floor(Vector3 center, Vector2 size)
    {
        var e = new Entity("Floor") { Layer = Layers.Floor };
        e.Transform.Position = new Vector3(center.X, -FloorThickness * 0.5f, center.Z);
        e.AddComponent<BoxCollider>().Size = new Vector3(size.X, FloorThickness, size.Y);
        return e;
    }

    /// <summary>A wall standing on the floor, <paramref name="size"/> wide (x), deep (z) and of the given height.</summary>
    public static Entity Wall(Vector3 footCenter, Vector2 size, float height = WallHeight, float yaw = 0f)
    {
        var e = new Entity("Wall") { Layer = Layers.Default };
        var total = height + WallBelowFloor;
        e.Transform.SetPositionAndRotation(footCenter + new Vector3(0f, total * 0.5f - WallBelowFloor, 0f),
            Engine.Mathematics.Rotation.FromYaw(yaw));
        e.AddComponent<BoxCollider>().Size = new Vector3(size.X, total, size.Y);
        return e;
    }

    /// <summary>Builds the navigation mesh of the volume now and makes it the one agents walk on.</summary>
    public static NavMeshSurface BakeNavMesh(Vector3 center, Vector2 size, float agentRadius = EnemyTemplates.GuardRadius)
    {
        var e = new Entity("Navigation");
        e.Transform.Position = center;
        var surface = e.AddComponent<NavMeshSurface>();
        surface.Center = new Vector3(0f, 1f, 0f);
        surface.Size = new Vector3(size.X, 4f, size.Y);
        surface.AgentRadius = agentRadius;
        surface.BuildNavMesh();
        return surface;
    }
}
