// Wire outlines of every active collider, queued through the one-frame mesh queue while the flag is on.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Physics;

/// <summary>Draws the colliders each frame while <see cref="Enabled"/>: solid ones green, triggers yellow, controllers cyan.</summary>
public static class PhysicsDebugView
{
    /// <summary>
    /// Points on each ring of the sphere mesh. The three rings then take 72 vertices and 144
    /// indices, two for each segment, and BuildResources sizes its arrays from this number.
    /// </summary>
    private const int CircleSegments = 24;

    // The meshes and materials are engine resources shared by every context, built on first use.
    private static readonly Lazy<Resources> _resources = new(BuildResources);

    /// <summary>Off by default; a setting of the current engine context.</summary>
    public static bool Enabled
    {
        get => Core.EngineContext.Current.PhysicsDebugViewOn;
        set => Core.EngineContext.Current.PhysicsDebugViewOn = value;
    }

    /// <summary>
    /// Enabled is not looked at here, so the decision to draw lies with the caller. The first call
    /// builds the shared meshes and materials through the Lazy, and later calls reuse them.
    /// </summary>
    internal static void Draw(List<Collider> statics, List<Collider> dynamics)
    {
        var r = _resources.Value;
        foreach (var c in statics)
        {
            DrawOne(c, r);
        }
        foreach (var c in dynamics)
        {
            DrawOne(c, r);
        }
    }

    private static void DrawOne(Collider c, Resources r)
    {
        ref readonly var s = ref c.Shape;
        // The trigger test comes first, so a controller that is also a trigger is drawn yellow,
        // not cyan.
        var material = c.IsTrigger ? r.Trigger : c is CharacterController ? r.Controller : r.Solid;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                // Vectors are rows in System.Numerics, so the leftmost matrix applies first:
                // scale, then turn, then move. The box mesh runs from -0.5 to 0.5, hence the
                // doubling: a half extent of 1.5 gives scale 3 and puts the face at 1.5.
                RenderQueue.DrawMesh(r.Box, Matrix4x4.CreateScale(s.HalfExtents * 2f) * Matrix4x4.CreateFromQuaternion(s.Rotation) * Matrix4x4.CreateTranslation(s.Center), material);
                break;
            case ShapeKind.Sphere:
                RenderQueue.DrawMesh(r.Sphere, Matrix4x4.CreateScale(s.Radius) * Matrix4x4.CreateTranslation(s.Center), material);
                break;
            // Any other kind is drawn as a capsule: a sphere at each end of the core P0 to P1, and
            // the side lines between them.
            default:
                var axis = s.P1 - s.P0;
                // A core shorter than about 1e-6 has no usable direction, so it is treated as
                // upright.
                var rotation = Rotation.FromTo(Vector3.UnitY, axis.LengthSquared() > 1e-12f ? axis : Vector3.UnitY);
                var turn = Matrix4x4.CreateFromQuaternion(rotation);
                RenderQueue.DrawMesh(r.Sphere, Matrix4x4.CreateScale(s.Radius) * turn * Matrix4x4.CreateTranslation(s.P0), material);
                RenderQueue.DrawMesh(r.Sphere, Matrix4x4.CreateScale(s.Radius) * turn * Matrix4x4.CreateTranslation(s.P1), material);
                // The tube mesh has radius 1 and runs from y = 0 to 1, so it starts at P0 and is
                // stretched by the core's length to end at P1. With P0 at height 1 and P1 at
                // height 3, its top lands at 1 + 2 = 3.
                RenderQueue.DrawMesh(r.Tube, Matrix4x4.CreateScale(s.Radius, axis.Length(), s.Radius) * turn * Matrix4x4.CreateTranslation(s.P0), material);
                break;
        }
    }

    private sealed record Resources(Mesh Box, Mesh Sphere, Mesh Tube, Material Solid, Material Trigger, Material Controller);

    private static Resources BuildResources()
    {
        // Index pairs are edges: four around the bottom, four around the top, then the four
        // uprights.
        var box = Lines(
            [
                new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f),
                new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
            ],
            [0, 1, 1, 2, 2, 3, 3, 0, 4, 5, 5, 6, 6, 7, 7, 4, 0, 4, 1, 5, 2, 6, 3, 7],
            "Collider box");
        var points = new Vector3[CircleSegments * 3];
        var indices = new int[CircleSegments * 6];
        for (var ring = 0; ring < 3; ring++)
        {
            for (var i = 0; i < CircleSegments; i++)
            {
                var a = i * MathF.Tau / CircleSegments;
                var (sin, cos) = MathF.SinCos(a);
                points[ring * CircleSegments + i] = ring switch
                {
                    0 => new Vector3(cos, 0f, sin),
                    1 => new Vector3(cos, sin, 0f),
                    _ => new Vector3(0f, cos, sin),
                };
                indices[(ring * CircleSegments + i) * 2] = ring * CircleSegments + i;
                // The modulo closes the ring on its own first point: in ring 1 the last segment
                // joins point 47 to point 24, not to 48.
                indices[(ring * CircleSegments + i) * 2 + 1] = ring * CircleSegments + (i + 1) % CircleSegments;
            }
        }
        var sphere = Lines(points, indices, "Collider sphere");
        var tube = Lines(
            [new(1f, 0f, 0f), new(1f, 1f, 0f), new(-1f, 0f, 0f), new(-1f, 1f, 0f), new(0f, 0f, 1f), new(0f, 1f, 1f), new(0f, 0f, -1f), new(0f, 1f, -1f)],
            [0, 1, 2, 3, 4, 5, 6, 7],
            "Collider capsule sides");
        var shader = Shader.Find(Shader.TransparentNoZTest) ?? Shader.Find(Shader.LitColor)!;
        return new Resources(box, sphere, tube,
            new Material(shader) { Color = new Color(0.2f, 1f, 0.3f, 0.8f) },
            new Material(shader) { Color = new Color(1f, 0.9f, 0.2f, 0.8f) },
            new Material(shader) { Color = new Color(0.2f, 0.9f, 1f, 0.8f) });
    }

    /// <summary>
    /// With the Lines topology, Triangles holds pairs of vertex numbers, so its length must be
    /// even.
    /// </summary>
    private static Mesh Lines(Vector3[] vertices, int[] indices, string name)
    {
        var colors = new Color[vertices.Length];
        Array.Fill(colors, Color.White);
        return new Mesh { Name = name, Topology = MeshTopology.Lines, Vertices = vertices, Colors = colors, Triangles = indices };
    }
}
