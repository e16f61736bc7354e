// Wire outlines of every active collider, queued through the one-frame mesh queue while the flag is on.
using System.Numerics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Physics;

/// <summary>Draws the colliders each frame while <see cref="Enabled"/>: solid ones green, triggers yellow, controllers cyan.</summary>
public static class PhysicsDebugView
{
    private const int CircleSegments = 24;

    private static Mesh? _box;
    private static Mesh? _sphere;
    private static Mesh? _tube;
    private static Material? _solid;
    private static Material? _trigger;
    private static Material? _controller;

    /// <summary>Off by default.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The meshes are shared engine resources built on first use.</summary>
    internal static void Draw(List<Collider> statics, List<Collider> dynamics)
    {
        EnsureResources();
        foreach (var c in statics)
        {
            DrawOne(c);
        }
        foreach (var c in dynamics)
        {
            DrawOne(c);
        }
    }

    private static void DrawOne(Collider c)
    {
        ref readonly var s = ref c.Shape;
        var material = c.IsTrigger ? _trigger! : c is CharacterController ? _controller! : _solid!;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                RenderQueue.DrawMesh(_box!, Matrix4x4.CreateScale(s.HalfExtents * 2f) * Matrix4x4.CreateFromQuaternion(s.Rotation) * Matrix4x4.CreateTranslation(s.Center), material);
                break;
            case ShapeKind.Sphere:
                RenderQueue.DrawMesh(_sphere!, Matrix4x4.CreateScale(s.Radius) * Matrix4x4.CreateTranslation(s.Center), material);
                break;
            default:
                var axis = s.P1 - s.P0;
                var rotation = Rotation.FromTo(Vector3.UnitY, axis.LengthSquared() > 1e-12f ? axis : Vector3.UnitY);
                var turn = Matrix4x4.CreateFromQuaternion(rotation);
                RenderQueue.DrawMesh(_sphere!, Matrix4x4.CreateScale(s.Radius) * turn * Matrix4x4.CreateTranslation(s.P0), material);
                RenderQueue.DrawMesh(_sphere!, Matrix4x4.CreateScale(s.Radius) * turn * Matrix4x4.CreateTranslation(s.P1), material);
                RenderQueue.DrawMesh(_tube!, Matrix4x4.CreateScale(s.Radius, axis.Length(), s.Radius) * turn * Matrix4x4.CreateTranslation(s.P0), material);
                break;
        }
    }

    private static void EnsureResources()
    {
        if (_box is not null)
        {
            return;
        }
        _box = Lines(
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
                indices[(ring * CircleSegments + i) * 2 + 1] = ring * CircleSegments + (i + 1) % CircleSegments;
            }
        }
        _sphere = Lines(points, indices, "Collider sphere");
        _tube = Lines(
            [new(1f, 0f, 0f), new(1f, 1f, 0f), new(-1f, 0f, 0f), new(-1f, 1f, 0f), new(0f, 0f, 1f), new(0f, 1f, 1f), new(0f, 0f, -1f), new(0f, 1f, -1f)],
            [0, 1, 2, 3, 4, 5, 6, 7],
            "Collider capsule sides");
        var shader = Shader.Find(Shader.TransparentNoZTest) ?? Shader.Find(Shader.LitColor)!;
        _solid = new Material(shader) { Color = new Color(0.2f, 1f, 0.3f, 0.8f) };
        _trigger = new Material(shader) { Color = new Color(1f, 0.9f, 0.2f, 0.8f) };
        _controller = new Material(shader) { Color = new Color(0.2f, 0.9f, 1f, 0.8f) };
    }

    private static Mesh Lines(Vector3[] vertices, int[] indices, string name)
    {
        var colors = new Color[vertices.Length];
        Array.Fill(colors, Color.White);
        return new Mesh { Name = name, Topology = MeshTopology.Lines, Vertices = vertices, Colors = colors, Triangles = indices };
    }
}
