/*
 * Runs GDK draw calls through whole frames and checks what the cameras then draw. A test adds its
 * cameras to the shared ShapeKitFrame, queues shapes in the callback it passes to RunFrame, and
 * then reads two records of that frame. Culls holds, per camera pass, the separate shapes drawn,
 * while Queued holds the batch meshes they were cut from. Shapes queued together come out last
 * queued first, so expected lists here run against the order of the GDK calls. Shapes of one depth
 * mode share one batch mesh, which is why many tests compare vertex counts of the parts with those
 * of the whole.
 */
using System.Numerics;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Tests.Shapes;

public sealed class DrawQueueTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a test starts with its own
    /// frame and Dispose ends it afterwards.
    /// </summary>
    private readonly ShapeKitFrame _frame = new();

    public void Dispose() => _frame.Dispose();

    /// <summary>
    /// A pitch of 90 degrees turns the view straight down from height 10, which puts shapes around
    /// the origin in front of the camera. The depth orders the cameras: 0 is drawn before 1, and
    /// that decides which pass is Culls[0].
    /// </summary>
    private void AddTopDownCamera(float depth = 0f) =>
        _frame.AddCamera(new Vector3(0f, 10f, 0f), Rotation.Euler(90f, 0f, 0f), depth);

    private static Color ColorOf(ShapeDraw d) => d.Color;

    [Fact]
    public void DrawObjects_WhenShapeQueuedInAFrame_DrawsItForThatFrameOnly()
    {
        AddTopDownCamera(0f);
        AddTopDownCamera(1f);
        var color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        bool? releasedWhileDrawn = null;
        // The first non-null answer is kept. With an empty queue FirstOrDefault yields an entry
        // without a mesh, the result stays null, and the next camera asks again.
        Camera.BeforeCull += _ => releasedWhileDrawn ??= RenderQueue.Meshes.FirstOrDefault().Mesh?.IsReleased;

        _frame.RunFrame(() => GDK.DrawCircle(Vector3.Zero, 2f, color));

        Assert.Equal(2, _frame.Culls.Count);
        var drawn = Assert.Single(_frame.Culls[0]);
        // the second camera of the frame draws the same one-frame queue; the kit adds nothing for it
        Assert.Equal(drawn, Assert.Single(_frame.Culls[1]));
        // A filled circle has one vertex per side and no centre vertex, so the default of 23 sides
        // gives 23 vertices. The identity transform below shows that they are already in world
        // space.
        Assert.Equal(23, drawn.Mesh.VertexCount);
        Assert.Equal(Matrix4x4.Identity, drawn.Transform);
        Assert.Equal(0, drawn.Layer);
        Assert.Equal(Shader.TransparentZTest, drawn.Material.Shader.Name);
        Assert.Equal(color, ColorOf(drawn));
        // Null fails this assertion too, so it also proves that a mesh was in the queue when the
        // cameras culled.
        Assert.False(releasedWhileDrawn);

        // Nothing is queued this time, so whatever a camera draws now would be left over from the
        // first frame.
        _frame.RunFrame();

        Assert.All(_frame.Culls, Assert.Empty);
        // nothing of the kit's is left in the render queue either: the batch holds this frame's shapes only
        Assert.All(_frame.Queued, Assert.Empty);
    }

    [Fact]
    public void DrawObjects_WhenSeveralShapesQueued_DrawsLastQueuedFirstEachWithItsOwnColourAndDepthMode()
    {
        AddTopDownCamera();
        var own = new GDKWireAABB(Vector3.Zero, Vector3.One, Color.Yellow, false);

        _frame.RunFrame(() =>
        {
            GDK.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Red);
            GDK.DrawCircle(Vector3.Zero, 1f, Color.Green, false);
            GDK.DrawSphere(Vector3.Zero, 1f, Color.Blue, true);
            GDK.DrawShape(own);
        });

        var drawn = Assert.Single(_frame.Culls);
        // Reverse call order: the wire box has 12 edges of 4 ribbon vertices, 48 in all, then come
        // the sphere with 26, the circle with 23 and the line with 4.
        Assert.Equal([48, 26, 23, 4], drawn.Select(q => q.Mesh.VertexCount));
        Assert.Equal([Color.Yellow, Color.Blue, Color.Green, Color.Red], drawn.Select(ColorOf));
        // The line was queued without a depth argument and still gets the depth-tested shader, so
        // that is the default; the other three follow the flag they were given.
        Assert.Equal(
            [Shader.TransparentNoZTest, Shader.TransparentZTest, Shader.TransparentNoZTest, Shader.TransparentZTest],
            drawn.Select(q => q.Material.Shader.Name));
    }

    /// <summary>
    /// Mixes filled meshes with ribbon outlines, whose vertex and index layouts differ. The circle
    /// of 7 departs from the default side count, so its part of the batch cannot be found by
    /// assuming 23 vertices. The names serve only the failure messages.
    /// </summary>
    public static TheoryData<string, GDKShape> BatchedShapes => new()
    {
        { "triangle", new GDKTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ) },
        { "wire quad", new GDKWireQuad(Vector3.Zero, Vector3.UnitZ, Vector3.One, Vector3.UnitX) },
        { "circle of 7", new GDKCircle(Vector3.One, Vector3.UnitX, 1f) { _sides = 7 } },
        { "arc", new GDKArc(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 2f, 90f, 6) },
        { "wire arc", new GDKWireArc(Vector3.Zero, Vector3.UnitY, Vector3.UnitX, 2f, 200f, 9) },
        { "point", new GDKPoint(new Vector3(1f, 2f, 3f)) },
        { "sphere", new GDKSphere(Vector3.One, 1f) },
        { "icosphere", new GDKIcosphere(Vector3.One, 1f) },
        { "wire sphere", new GDKWireSphere(Vector3.One, 1f) },
        { "cylinder", new GDKCylinder(Vector3.One, Vector3.UnitZ, 0.5f, 2f) },
        { "wire cylinder", new GDKWireCylinder(Vector3.One, Vector3.UnitZ, 0.5f, 2f) },
        { "obb", new GDKOBB(Vector3.One, Rotation.Euler(10f, 30f, 0f), new Vector3(1f, 2f, 3f)) },
        { "wire aabb", new GDKWireAABB(Vector3.One, new Vector3(1f, 2f, 3f)) },
    };

    [Theory]
    [MemberData(nameof(BatchedShapes))]
    public void DrawObjects_WhenShapesShareABatch_AppendsEachShapesOwnMeshInItsColour(string name, GDKShape shape)
    {
        _frame.AddCamera(new Vector3(3f, 8f, -5f), Rotation.Euler(50f, -20f, 0f));
        var color = new Color(0.9f, 0.1f, 0.7f, 0.6f);
        shape._color = color;
        // The line and the circle around it are depth tested by default; the shape must match them
        // or it would land in another batch.
        shape._useDepthBuffer = true;
        // Built after the camera is placed, because ribbon vertices depend on the camera position.
        // Built earlier, the wire shapes would differ from what the frame draws.
        var expected = shape.GetMesh();

        _frame.RunFrame(() =>
        {
            GDK.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Red);
            GDK.DrawShape(shape);
            GDK.DrawCircle(Vector3.Zero, 1f, Color.Green);
        });

        // one mesh for the three shapes; the shape between the other two keeps its own geometry and colour
        var queued = Assert.Single(Assert.Single(_frame.Queued));
        var drawn = Assert.Single(_frame.Culls);
        Assert.Equal(3, drawn.Count);
        // Source is the batch mesh a draw was cut from, and Mesh is the cut-out part.
        Assert.All(drawn, d => Assert.Same(queued.Mesh, d.Source));
        var own = drawn[1];
        // Vertices and indices are compared exactly, so the indices of the cut-out part have to
        // count from the shape's own first vertex, although another shape precedes it in the
        // batch.
        Assert.True(expected.Vertices.SequenceEqual(own.Mesh.Vertices), $"{name}: vertices differ from its own mesh");
        Assert.True(expected.Triangles.SequenceEqual(own.Mesh.Triangles), $"{name}: triangles differ from its own mesh");
        Assert.Equal(color, own.Color);
        Assert.Equal(Color.Green, drawn[0].Color);
        Assert.Equal(Color.Red, drawn[2].Color);
        // The parts account for all vertices of the batch, so nothing else was appended to it.
        Assert.Equal(drawn.Sum(d => d.Mesh.VertexCount), queued.Mesh.VertexCount);
    }

    [Fact]
    public void DrawObjects_WhenManyShapesOfBothDepthModes_QueuesOneMeshPerDepthMode()
    {
        AddTopDownCamera();

        _frame.RunFrame(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                var p = new Vector3(i, 0f, 0f);
                // The two flags follow different rhythms, so both depth modes receive arcs as well
                // as spheres, interleaved: 10 of the 20 arcs and 7 of the 20 spheres are depth
                // tested.
                GDK.DrawFilledArc(p, Vector3.UnitZ, 2f, 60f, Color.Yellow, i % 2 == 0);
                GDK.DrawWireSphere(p, 0.3f, Color.Red, i % 3 == 0);
            }
        });

        var queued = Assert.Single(_frame.Queued);
        Assert.Equal(2, queued.Count);
        Assert.Equal([Shader.TransparentNoZTest, Shader.TransparentZTest], queued.Select(q => q.Material.Shader.Name).Order());
        var drawn = Assert.Single(_frame.Culls);
        // A filled arc queues two shapes, its fill and its outline, so each of the 20 rounds adds
        // three with the wire sphere.
        Assert.Equal(60, drawn.Count);
        foreach (var q in queued)
        {
            Assert.Equal(drawn.Where(d => d.Source == q.Mesh).Sum(d => d.Mesh.VertexCount), q.Mesh.VertexCount);
        }
    }

    [Fact]
    public void DrawObjects_OnALaterFrame_ReusesTheBatchMeshForThatFramesShapesOnly()
    {
        AddTopDownCamera();
        _frame.RunFrame(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                GDK.DrawArc(new Vector3(i, 0f, 0f), Vector3.UnitZ, 1f, 90f, Color.Green);
            }
            GDK.DrawCircle(Vector3.Zero, 3f, Color.Blue);
        });
        // Taken before the next RunFrame, which records its own Queued lists. This batch holds
        // three arcs of 8 vertices and a circle of 23, 47 in all, so the smaller second frame has
        // something to cut away.
        var first = Assert.Single(Assert.Single(_frame.Queued)).Mesh;

        _frame.RunFrame(() => GDK.DrawArc(Vector3.Zero, Vector3.UnitZ, 2f, 360f, Color.Red));

        // the same mesh again, cut down to the one arc of this frame: 24 sides, centre and 25 rim points
        var again = Assert.Single(Assert.Single(_frame.Queued)).Mesh;
        Assert.Same(first, again);
        var arc = Assert.Single(Assert.Single(_frame.Culls));
        Assert.Equal(26, again.VertexCount);
        // A side is one triangle listed in both windings, hence 6 indices.
        Assert.Equal(24 * 6, again.IndexCount);
        Assert.Equal(Color.Red, arc.Color);
        // The rim passes straight through +Z at radius 2. Bounds kept from the first frame would
        // still reach almost to 3 because of its circle.
        Assert.Equal(2f, arc.Mesh.Bounds.Max.Z, 3);
    }

    [Fact]
    public void DrawObjects_WhenAShapeIsQueuedBetweenTwoCameras_TheSecondDrawsItFromTheSameQueuedBatch()
    {
        var firstCamera = _frame.AddCamera(new Vector3(0f, 10f, 0f), Rotation.Euler(90f, 0f, 0f), 0f);
        _frame.AddCamera(new Vector3(0f, 10f, 0f), Rotation.Euler(90f, 0f, 0f), 1f);
        // BeforeCull reaches this handler after the kit has drawn for the camera, so the line
        // misses the first pass and waits for the second. The camera check keeps it from being
        // queued again there.
        Camera.BeforeCull += camera =>
        {
            if (camera == firstCamera)
            {
                GDK.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Red);
            }
        };

        _frame.RunFrame(() => GDK.DrawCircle(Vector3.Zero, 1f, Color.Green));

        Assert.Equal(2, _frame.Culls.Count);
        Assert.Equal([Color.Green], _frame.Culls[0].Select(ColorOf));
        // The late line is appended behind what the batch already held, so last queued first does
        // not hold across two passes.
        Assert.Equal([Color.Green, Color.Red], _frame.Culls[1].Select(ColorOf));
        // queued once: a second entry would draw the circle twice for the second camera
        var queued = Assert.Single(_frame.Queued[1]);
        Assert.Equal(23 + 4, queued.Mesh.VertexCount);
    }

    [Fact]
    public void DrawObjects_ForEachCamera_PutsTheBatchesShapesBackToFrontForThatCamera()
    {
        // The cameras look at the quads from opposite ends, the first along +Z from -10 and the
        // second along -Z from 15. Their distances to z = 0, 5, 2 are 10, 15, 12 and 15, 10, 13,
        // so the far-to-near orders are opposite.
        _frame.AddCamera(new Vector3(0f, 1f, -10f), Rotation.Euler(0f, 0f, 0f), 0f);
        _frame.AddCamera(new Vector3(0f, 1f, 15f), Rotation.Euler(0f, 180f, 0f), 1f);
        var order = new List<List<float>>();
        // after the kit drew for the camera: the depth of each quad in the order its triangles are drawn
        Camera.BeforeCull += _ =>
        {
            var mesh = Assert.Single(RenderQueue.Meshes).Mesh;
            var zs = new List<float>();
            // A quad lies in one z plane, so the first vertex of a triangle gives its depth. Only
            // changes are noted, so a quad whose triangles were torn apart by the sort would show
            // up twice.
            for (var i = 0; i < mesh.IndexCount; i += 3)
            {
                var z = mesh.Vertices[mesh.Triangles[i]].Z;
                if (zs.Count == 0 || zs[^1] != z)
                {
                    zs.Add(z);
                }
            }
            order.Add(zs);
        };

        _frame.RunFrame(() =>
        {
            // Neither this order nor its reverse is sorted, so both expected results require real
            // sorting.
            foreach (var z in new[] { 0f, 5f, 2f })
            {
                GDK.DrawQuad(new Vector3(-1f, 0f, z), new Vector3(-1f, 2f, z), new Vector3(1f, 2f, z), new Vector3(1f, 0f, z), Color.White);
            }
        });

        Assert.Equal(2, order.Count);
        Assert.Equal([5f, 2f, 0f], order[0]);
        Assert.Equal([0f, 2f, 5f], order[1]);
        // built last queued first, whatever the camera
        Assert.Equal(2, _frame.Culls.Count);
        Assert.Equal([2f, 5f, 0f], _frame.Culls[1].Select(d => d.Mesh.Vertices[0].Z));
    }

    /// <summary>
    /// The disc alpha is capped at 0.5: 1 and 0.99 become 0.5, while 0.3 stays as it is. The
    /// outline gets alpha 1 in all three cases.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.99f, 0.5f)]
    public void DrawFilledCircle_WhenQueued_DrawsDiscInFillAlphaAndOutlineOpaque(float alpha, float discAlpha)
    {
        AddTopDownCamera();

        _frame.RunFrame(() => GDK.DrawFilledCircle(Vector3.Zero, 1f, new Color(1f, 0.5f, 0f, alpha)));

        var drawn = Assert.Single(_frame.Culls);
        Assert.Equal(2, drawn.Count);
        // The outline is queued after the disc and so comes first. It has 23 ribbons of 4 vertices
        // against the 23 rim vertices of the disc.
        var outline = drawn[0];
        var disc = drawn[1];
        Assert.Equal(23 * 4, outline.Mesh.VertexCount);
        Assert.Equal(23, disc.Mesh.VertexCount);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), ColorOf(outline));
        Assert.Equal(new Color(1f, 0.5f, 0f, discAlpha), ColorOf(disc));
    }

    [Theory]
    [InlineData(40f, 3)]
    [InlineData(90f, 6)]
    [InlineData(360f, 24)]
    [InlineData(-30f, 3)]
    public void DrawArc_WhenNoSideCount_UsesOneSidePerFifteenDegreesAtLeastThree(float angle, int sides)
    {
        AddTopDownCamera();

        _frame.RunFrame(() =>
        {
            GDK.DrawArc(Vector3.Zero, Vector3.UnitZ, 1f, angle, Color.White);
            GDK.DrawWireArc(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 1f, angle, Color.White);
        });

        var drawn = Assert.Single(_frame.Culls);
        // The wire arc, queued last, has one ribbon per side plus two for the radii; the filled
        // arc has the centre and one rim point more than it has sides. For 90 degrees that is 8
        // ribbons with 32 vertices, and 8 vertices.
        Assert.Equal((sides + 2) * 4, drawn[0].Mesh.VertexCount);
        Assert.Equal(sides + 2, drawn[1].Mesh.VertexCount);
    }

    /// <summary>
    /// Selects the capsule call under test; public because the public theory method takes it as a
    /// parameter.
    /// </summary>
    public enum CapsuleKind
    {
        Plain,
        Wire,
        Filled,
    }

    [Theory]
    [InlineData(CapsuleKind.Plain, 1)]
    [InlineData(CapsuleKind.Wire, 1)]
    [InlineData(CapsuleKind.Filled, 2)]
    public void DrawCapsule_WhenNormalNotUnit_PutsDepthTestedEndSpheresAtHalfTheScaledLength(CapsuleKind kind, int partsPerEnd)
    {
        AddTopDownCamera();
        var center = new Vector3(1f, 0f, 1f);
        // Length 2 on purpose: the ends sit at center ± normal * length / 2, which is 2 away in y,
        // where a unit normal would give 1.
        var normal = new Vector3(0f, 2f, 0f);
        const float radius = 0.5f;
        const float length = 2f;

        _frame.RunFrame(() =>
        {
            switch (kind)
            {
                case CapsuleKind.Plain:
                    // The false reaches only the cylinder; the end spheres stay depth tested, as
                    // the shader checks below show.
                    GDK.DrawCapsule(center, normal, radius, length, Color.Red, false);
                    break;
                case CapsuleKind.Wire:
                    GDK.DrawWireCapsule(center, normal, radius, length, Color.Red, false);
                    break;
                default:
                    GDK.DrawFilledCapsule(center, normal, radius, length, Color.Red, false);
                    break;
            }
        });

        var drawn = Assert.Single(_frame.Culls);
        Assert.Equal(partsPerEnd * 3, drawn.Count);
        // The cylinder is queued before the spheres, so it ends up behind them in the list. A
        // filled capsule has a fill and an outline for each of its three parts.
        var spheres = drawn.Take(partsPerEnd * 2).ToList();
        var cylinder = drawn.Skip(partsPerEnd * 2).ToList();
        Assert.All(spheres, q => Assert.Equal(Shader.TransparentZTest, q.Material.Shader.Name));
        Assert.All(cylinder, q => Assert.Equal(Shader.TransparentNoZTest, q.Material.Shader.Name));
        // the last sphere queued is the one below, drawn first; its mesh spans radius around center - normal * length / 2
        var lower = spheres[0].Mesh.Bounds;
        var upper = spheres[partsPerEnd].Mesh.Bounds;
        MeshChecks.Near(center - normal, (lower.Min + lower.Max) * 0.5f, 0.02f);
        MeshChecks.Near(center + normal, (upper.Min + upper.Max) * 0.5f, 0.02f);
        // One decimal is enough here and leaves room for the ribbon width, which widens the bounds
        // of outlined spheres.
        Assert.Equal(2f * radius, upper.Max.Y - upper.Min.Y, 1);
    }

    [Fact]
    public void DrawPhysRay_WhenQueued_DrawsLineFromOriginToPointAtDistance()
    {
        AddTopDownCamera();
        // The direction has length 3, so the end at z = 6 is reached only if it is normalized
        // before the distance of 4 is applied; unnormalized it would be z = 14.
        var ray = new Ray(new Vector3(1f, 0.5f, 2f), new Vector3(0f, 0f, 3f));

        _frame.RunFrame(() => GDK.DrawPhysRay(ray, 4f, Color.Blue));

        var segment = Assert.Single(MeshChecks.RibbonSegments(Assert.Single(Assert.Single(_frame.Culls)).Mesh));
        MeshChecks.Near(new Vector3(1f, 0.5f, 2f), segment.P1);
        MeshChecks.Near(new Vector3(1f, 0.5f, 6f), segment.P2);
    }

    [Fact]
    public void DrawMesh_WhenCallerOwnsTheMesh_DrawsItTintedButLeavesItUnreleased()
    {
        AddTopDownCamera();
        var mesh = new GDKQuad(Vector3.Zero, Vector3.UnitZ, Vector3.One, Vector3.UnitX).GetMesh();

        _frame.RunFrame(() => GDK.DrawMesh(mesh, Color.Green, false));

        var drawn = Assert.Single(Assert.Single(_frame.Culls));
        // The caller's mesh is drawn as the same object instead of being copied into a batch, so
        // releasing it at the end of the frame would take it away from its owner.
        Assert.Same(mesh, drawn.Mesh);
        Assert.Equal(Color.Green, ColorOf(drawn));
        Assert.Equal(Shader.TransparentNoZTest, drawn.Material.Shader.Name);
        Assert.False(mesh.IsReleased);
    }

    [Fact]
    public void DrawObjects_WhenNoCameraDrewTheFrame_DropsItsShapesInsteadOfPilingThemUp()
    {
        // No camera exists yet, so no pass consumes these shapes. The camera must be added only
        // after this frame, or they would simply be drawn.
        _frame.RunFrame(() =>
        {
            GDK.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Red);
            GDK.DrawPoint(Vector3.Zero, Color.Red);
        });
        AddTopDownCamera();

        _frame.RunFrame();

        Assert.Empty(Assert.Single(_frame.Culls));
    }

    [Fact]
    public void DrawObjects_WhenAShapeFailsToBuild_LogsItAndDrawsTheRest()
    {
        AddTopDownCamera();

        _frame.RunFrame(() =>
        {
            GDK.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Red);
            GDK.DrawShape(new BrokenShape());
            GDK.DrawPoint(Vector3.Zero, Color.Red);
        });

        // The line before and the point after the failing shape both survive, so the exception
        // costs only the shape that threw it. The warning carries the type name and the exception
        // message.
        Assert.Equal(2, Assert.Single(_frame.Culls).Count);
        Assert.True(Log.Contains("Shape BrokenShape could not be built: no geometry", LogLevel.Warning));
    }

    [Fact]
    public void GetInstance_WhenCalledAgainOrAfterCreateInstance_ReturnsTheSameKit()
    {
        var first = GDK.GetInstance();

        // Must leave an existing kit in place, so that references taken earlier remain the current
        // one.
        GDK.CreateInstance();

        Assert.Same(first, GDK.GetInstance());
    }

    /// <summary>
    /// Depth tested like the two shapes queued around it, so it fails in the middle of building
    /// their shared batch.
    /// </summary>
    private sealed class BrokenShape : GDKShape
    {
        public BrokenShape()
            : base(Color.White, true)
        {
        }

        public override Mesh GetMesh() => throw new InvalidOperationException("no geometry");
    }
}
