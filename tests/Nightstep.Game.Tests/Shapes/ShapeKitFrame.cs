// A headless world with the game's bootstrap in it, which drives the shape kit: the kit's per-frame step first,
// its shapes drawn before each camera culls, its texts in the GUI pass. Records what each camera cull saw: the render
// queue as it stood, and each drawn shape cut out of the batch mesh it was appended to.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Core;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Tests.Shapes;

internal sealed class ShapeKitFrame : IDisposable
{
    private readonly GameTestWorld _world = new();
    private Action? _queueThisFrame;

    public ShapeKitFrame()
    {
        ImmediateGui.Sink = Gui;
        ImmediateGui.Tint = Color.White;
        ImmediateGui.Matrix = Matrix3x2.Identity;
        // the bootstrap comes first, as it is the first entity of the first scene
        Bootstrap = GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>())
            .GetComponent<SingletonManager>()!;
        new Entity("Game code").AddComponent<Requester>().Owner = this;
        Camera.BeforeCull += _ => RecordCull();
    }

    public SingletonManager Bootstrap { get; }

    public RecordingGuiSink Gui { get; } = new();

    /// <summary>
    /// What the kit had drawn right after it drew for a camera, one entry per camera cull of the last frame: its shapes
    /// in drawing order, then the meshes queued on their own.
    /// </summary>
    public List<List<ShapeDraw>> Culls { get; } = new();

    /// <summary>The render queue right after the kit drew, one entry per camera cull of the last frame.</summary>
    public List<List<QueuedMesh>> Queued { get; } = new();

    public Camera AddCamera(Vector3 position, Quaternion rotation, float depth = 0f)
    {
        var camera = new Entity("Camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(position, rotation);
        camera.Depth = depth;
        return camera;
    }

    /// <summary>Runs one frame, with <paramref name="queue"/> called from a component's frame update.</summary>
    public void RunFrame(Action? queue = null)
    {
        Culls.Clear();
        Queued.Clear();
        _cuts.Clear();
        _queueThisFrame = queue;
        _world.RunFrame();
        _queueThisFrame = null;
    }

    public void Dispose()
    {
        ImmediateGui.Sink = null;
        ImmediateGui.Tint = Color.White;
        ImmediateGui.Matrix = Matrix3x2.Identity;
        _world.Dispose();
    }

    private readonly Dictionary<DrawnShape, ShapeDraw> _cuts = new();

    private void RecordCull()
    {
        var queued = RenderQueue.Meshes.ToList();
        var draws = new List<ShapeDraw>();
        var batches = new HashSet<Mesh>();
        foreach (var shape in GDK.DrawnShapes)
        {
            // each batch is queued once, however many shapes and cameras there are
            var item = Assert.Single(queued, q => ReferenceEquals(q.Mesh, shape.Batch));
            batches.Add(shape.Batch);
            if (!_cuts.TryGetValue(shape, out var draw))
            {
                draw = Cut(item, shape);
                _cuts.Add(shape, draw);
            }
            draws.Add(draw);
        }
        foreach (var q in queued.Where(q => !batches.Contains(q.Mesh)))
        {
            draws.Add(new ShapeDraw(q.Mesh, q.Transform, q.Material, q.Layer, q.Material.GetColor("_Color"), q.Mesh));
        }
        Culls.Add(draws);
        Queued.Add(queued);
    }

    /// <summary>The shape's own vertices and triangles out of the queued batch, its colour read from its vertices.</summary>
    private static ShapeDraw Cut(QueuedMesh item, DrawnShape shape)
    {
        var batch = item.Mesh;
        Assert.InRange(shape.FirstVertex + shape.VertexCount, 0, batch.VertexCount);
        Assert.InRange(shape.FirstIndex + shape.IndexCount, 0, batch.IndexCount);
        var vertices = batch.Vertices.AsSpan(shape.FirstVertex, shape.VertexCount).ToArray();
        var colors = batch.Colors.AsSpan(shape.FirstVertex, shape.VertexCount).ToArray();
        var triangles = batch.Triangles.AsSpan(shape.FirstIndex, shape.IndexCount).ToArray();
        for (var i = 0; i < triangles.Length; i++)
        {
            triangles[i] -= shape.FirstVertex;
            Assert.InRange(triangles[i], 0, shape.VertexCount - 1);
        }
        var color = colors.Length > 0 ? colors[0] : Color.White;
        Assert.All(colors, c => Assert.Equal(color, c));
        // the batch carries the colours in its vertices; its material stays white
        Assert.Equal(Color.White, item.Material.GetColor("_Color"));
        var mesh = new Mesh { Vertices = vertices, Triangles = triangles };
        return new ShapeDraw(mesh, item.Transform, item.Material, item.Layer, color, batch);
    }

    private sealed class Requester : Component
    {
        public ShapeKitFrame? Owner;

        protected override void Update() => Owner?._queueThisFrame?.Invoke();
    }
}

/// <summary>
/// One drawing the kit made for a camera: a shape's part of a batch (<see cref="Source"/> the batch mesh) or a mesh
/// queued on its own (<see cref="Source"/> that mesh), with the colour it is drawn in.
/// </summary>
internal sealed record ShapeDraw(Mesh Mesh, Matrix4x4 Transform, Material Material, int Layer, Color Color, Mesh Source);
