// The benchmark level of the physics and navigation suites: a 60 x 70 floor, outer walls and 400 boxes.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Randomness;

namespace Nightstep.Bench.Physics;

internal static class BoxLevel
{
    public const float Width = 60f;
    public const float Depth = 70f;
    public const int Boxes = 400;

    public static Vector3 Center => new(Width * 0.5f, 0f, Depth * 0.5f);

    /// <summary>A fresh world holding the level. Most boxes stand square to the axes, one in four is turned.</summary>
    public static void Build(int seed = 2024)
    {
        World.Reset();
        Log.Echo = false;
        Log.Clear();
        SharedRandom.InitState(seed);
        Box("Floor", new Vector3(Width * 0.5f, -0.5f, Depth * 0.5f), new Vector3(Width, 1f, Depth), 0f, Layers.Floor);
        Box("Wall", new Vector3(-0.5f, 1.5f, Depth * 0.5f), new Vector3(1f, 3f, Depth + 2f), 0f, Layers.Default);
        Box("Wall", new Vector3(Width + 0.5f, 1.5f, Depth * 0.5f), new Vector3(1f, 3f, Depth + 2f), 0f, Layers.Default);
        Box("Wall", new Vector3(Width * 0.5f, 1.5f, -0.5f), new Vector3(Width, 3f, 1f), 0f, Layers.Default);
        Box("Wall", new Vector3(Width * 0.5f, 1.5f, Depth + 0.5f), new Vector3(Width, 3f, 1f), 0f, Layers.Default);
        for (var i = 0; i < Boxes; i++)
        {
            var size = new Vector3(SharedRandom.Range(0.4f, 1.8f), SharedRandom.Range(1f, 3f), SharedRandom.Range(0.4f, 1.8f));
            var at = new Vector3(SharedRandom.Range(1.5f, Width - 1.5f), size.Y * 0.5f, SharedRandom.Range(1.5f, Depth - 1.5f));
            var yaw = SharedRandom.Value < 0.75f ? 90f * SharedRandom.Range(0, 4) : SharedRandom.Range(0f, 180f);
            Box("Box", at, size, yaw, Layers.Default);
        }
    }

    /// <summary>A random point on the floor (it may lie inside a box).</summary>
    public static Vector3 RandomPoint(float y = 0f) =>
        new(SharedRandom.Range(0.5f, Width - 0.5f), y, SharedRandom.Range(0.5f, Depth - 0.5f));

    private static void Box(string name, Vector3 center, Vector3 size, float yaw, int layer)
    {
        var e = new Entity(name) { Layer = layer };
        e.Transform.Position = center;
        e.Transform.Rotation = Rotation.FromYaw(yaw);
        var c = e.AddComponent<BoxCollider>();
        c.Size = size;
    }
}
