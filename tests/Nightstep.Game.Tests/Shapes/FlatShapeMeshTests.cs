/*
 * Checks the geometry of the flat shapes by calling GetMesh directly, without running a frame.
 * Filled shapes are judged by vertices, angles, areas and windings. Outlines are thin ribbons of
 * four vertices per line, and MeshChecks.RibbonSegments turns them back into line ends for
 * comparison. Ribbons turn towards the camera in the world, or towards the origin if there is
 * none, so a test that depends on their facing has to place its camera before it builds the mesh.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Tests.Shapes;

public class FlatShapeMeshTests
{
    /// <summary>
    /// Runs before each test case, since a camera left in the world would change how ribbons are
    /// turned; the test without a camera relies on this.
    /// </summary>
    public FlatShapeMeshTests() => World.Reset();

    private static readonly Vector3 _up = Vector3.UnitY;
    private static readonly Vector3 _forward = Vector3.UnitZ;

    /// <summary>
    /// Degrees from +Z towards +X, ignoring height: (1, 0, 0) gives 90 and (-1, 0, 1) gives -45.
    /// </summary>
    private static float YawOf(Vector3 v) => MathF.Atan2(v.X, v.Z) * Rotation.Rad2Deg;

    /// <summary>
    /// Ribbon building finds the camera through the world, so callers may ignore the returned one.
    /// </summary>
    private static Camera PlaceCamera(Vector3 position)
    {
        var camera = new Entity("Camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        return camera;
    }

    /// <summary>
    /// A fan over the rim without a centre vertex needs sides - 2 triangles, doubled for the two
    /// windings: 23 sides give 21 * 2 = 42, and 3 sides give 2.
    /// </summary>
    [Theory]
    [InlineData(23, 23, 42)]
    [InlineData(97, 97, 190)]
    [InlineData(3, 3, 2)]
    public void CircleGetMesh_WhenSidesSet_BuildsRimFanInBothWindings(int sides, int vertices, int triangles)
    {
        var circle = new GDKCircle(new Vector3(1f, 2f, 3f), _up, 5f);
        Assert.Equal(23, circle._sides);
        // The side count is read when the mesh is built, so it can still be changed after
        // construction.
        circle._sides = sides;

        var mesh = circle.GetMesh();

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles * 3, mesh.Triangles.Length);
        foreach (var v in mesh.Vertices)
        {
            Assert.Equal(5f, Vector3.Distance(v, circle._center), 3);
            Assert.Equal(2f, v.Y, 4);
        }
    }

    /// <summary>
    /// Covers normals along and against the up axis, along the other two axes, and an oblique one
    /// that is not of unit length.
    /// </summary>
    public static TheoryData<Vector3> CircleNormals => new()
    {
        Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, new Vector3(1f, 2f, -3f),
    };

    [Theory]
    [MemberData(nameof(CircleNormals))]
    public void CircleGetMesh_WhenNormalTilted_RimLiesInPerpendicularPlaneAtEvenSteps(Vector3 normal)
    {
        var center = new Vector3(-2f, 0.5f, 4f);
        var rim = new GDKCircle(center, normal, 3f).GetMesh().Vertices;
        var wire = MeshChecks.RibbonSegments(new GDKWireCircle(center, normal, 3f).GetMesh());
        var n = Vector3.Normalize(normal);
        // Distance between neighbouring points of a regular 23-gon with radius 3, 2 * r * sin(pi /
        // n), about 0.817.
        var chord = 2f * 3f * MathF.Sin(MathF.PI / 23f);

        for (var i = 0; i < rim.Length; i++)
        {
            Assert.Equal(3f, Vector3.Distance(rim[i], center), 3);
            Assert.Equal(0f, Vector3.Dot(rim[i] - center, n), 3);
            // The modulo includes the step from the last point to the first, so a gap or a doubled
            // point at the seam fails as well.
            Assert.Equal(chord, Vector3.Distance(rim[i], rim[(i + 1) % rim.Length]), 3);
            // the outline walks the same rim, point to point, closing back on the first
            MeshChecks.Near(rim[i], wire[i].P1, 1e-3f);
            MeshChecks.Near(rim[(i + 1) % rim.Length], wire[i].P2, 1e-3f);
        }
    }

    /// <summary>
    /// Too few sides, even a negative count, give an empty mesh and no exception.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-4)]
    public void CircleGetMesh_WhenFewerThanThreeSides_IsEmpty(int sides)
    {
        var circle = new GDKCircle(Vector3.Zero, _up, 1f) { _sides = sides };

        var mesh = circle.GetMesh();

        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.Triangles);
    }

    [Fact]
    public void ArcGetMesh_WhenNinetyDegreesInTwentySides_RunsFromMinusXSideThroughForwardToPlusX()
    {
        var center = new Vector3(3f, 0f, -1f);
        var mesh = new GDKArc(center, _up, _forward, 2f, 90f, 20).GetMesh();

        // The centre comes first, followed by 21 rim points for 20 sides.
        Assert.Equal(22, mesh.VertexCount);
        Assert.Equal(20 * 6, mesh.Triangles.Length);
        Assert.Equal(center, mesh.Vertices[0]);
        for (var i = 1; i < 22; i++)
        {
            var offset = mesh.Vertices[i] - center;
            Assert.Equal(2f, offset.Length(), 4);
            Assert.Equal(0f, offset.Y, 5);
            // The arc is centred on the forward direction: 90 / 20 = 4.5 degrees per step, from
            // -45 at vertex 1 to +45 at vertex 21.
            Assert.Equal(-45f + 4.5f * (i - 1), YawOf(offset), 3);
        }
    }

    [Fact]
    public void ArcGetMesh_WhenHalfCircleAroundForward_IsHalfDiscOnForwardSide()
    {
        var mesh = new GDKArc(Vector3.Zero, _up, _forward, 1f, 180f, 12).GetMesh();

        // With 15 degrees per side, vertex 1 lies at -90 degrees, vertex 7 at 0 and vertex 13 at
        // +90.
        MeshChecks.Near(new Vector3(-1f, 0f, 0f), mesh.Vertices[1]);
        MeshChecks.Near(new Vector3(0f, 0f, 1f), mesh.Vertices[7]);
        MeshChecks.Near(new Vector3(1f, 0f, 0f), mesh.Vertices[13]);
        Assert.All(mesh.Vertices, v => Assert.True(v.Z >= -1e-5f, $"{v} lies behind the centre"));
    }

    [Fact]
    public void WireArcGetMesh_WhenBuilt_GoesOutFromCentreAlongRimAndBack()
    {
        var center = new Vector3(0f, 1f, 0f);
        // The filled arc serves as the reference: index 0 is the centre and 1 to 6 are the rim
        // points the outline has to follow.
        var filled = new GDKArc(center, _up, Vector3.UnitX, 4f, 60f, 5).GetMesh().Vertices;
        var segments = MeshChecks.RibbonSegments(new GDKWireArc(center, _up, Vector3.UnitX, 4f, 60f, 5).GetMesh());

        // Five rim segments plus the two radii.
        Assert.Equal(7, segments.Count);
        MeshChecks.Near(center, segments[0].P1);
        MeshChecks.Near(filled[1], segments[0].P2);
        for (var i = 1; i <= 5; i++)
        {
            MeshChecks.Near(filled[i], segments[i].P1);
            MeshChecks.Near(filled[i + 1], segments[i].P2);
        }
        MeshChecks.Near(filled[6], segments[6].P1);
        MeshChecks.Near(center, segments[6].P2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void ArcGetMesh_WhenNoSides_IsEmpty(int sides)
    {
        Assert.Empty(new GDKArc(Vector3.Zero, _up, _forward, 1f, 90f, sides).GetMesh().Vertices);
        Assert.Empty(new GDKWireArc(Vector3.Zero, _up, _forward, 1f, 90f, sides).GetMesh().Vertices);
    }

    public static TheoryData<string, GDKShape> FilledFlatShapes => new()
    {
        { "triangle", new GDKTriangle(Vector3.Zero, new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f)) },
        { "quad", new GDKQuad(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 2f), new Vector3(3f, 0f, 2f), new Vector3(3f, 0f, 0f)) },
        { "circle", new GDKCircle(Vector3.Zero, _up, 2f) },
        { "arc", new GDKArc(Vector3.Zero, _up, _forward, 2f, 120f, 8) },
    };

    [Theory]
    [MemberData(nameof(FilledFlatShapes))]
    public void FilledShapeGetMesh_WhenBuilt_ListsEveryTriangleInBothWindings(string name, GDKShape shape)
    {
        var mesh = shape.GetMesh();
        var triangles = MeshChecks.Triangles(mesh).ToList();
        // Without this an empty mesh would pass, because the loop below would have nothing to
        // check.
        Assert.True(triangles.Count > 0, name);

        foreach (var tri in triangles)
        {
            // A reversed copy uses the same three vertex indices in any order and faces the
            // opposite way. The triangle itself is not counted, since its normal does not oppose
            // itself; exactly one copy rules out missing and doubled ones.
            var reversed = triangles.Count(o =>
                new HashSet<int> { o.A, o.B, o.C }.SetEquals([tri.A, tri.B, tri.C]) &&
                Vector3.Dot(MeshChecks.FrontNormal(mesh, o), MeshChecks.FrontNormal(mesh, tri)) < 0f);
            Assert.True(reversed == 1, $"{name}: triangle {tri} has {reversed} reversed copies");
        }
    }

    [Fact]
    public void QuadGetMesh_WhenCornersGoAround_SplitsAlongFirstToThirdCorner()
    {
        // a dart whose reflex corner comes first: only the diagonal from corner 1 to corner 3 stays inside it
        var quad = new GDKQuad(new Vector3(2f, 0f, 1f), new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 4f), new Vector3(4f, 0f, 0f));
        var mesh = quad.GetMesh();

        // Only upward triangles are summed because the mesh also holds their reversed copies,
        // which would double the area. The cross product is twice the area of a triangle, hence
        // the 0.5. The right diagonal gives 3 + 3 = 6.
        var upFacingArea = MeshChecks.Triangles(mesh)
            .Select(t => MeshChecks.FrontNormal(mesh, t))
            .Where(n => n.Y > 0f)
            .Sum(n => n.Length() * 0.5f);

        // shoelace area of the dart (2,1) (0,0) (2,4) (4,0) in the xz plane; the other diagonal would cover 10
        Assert.Equal(6f, upFacingArea, 4);
    }

    [Fact]
    public void GetMeshFromLines_WhenCameraPlaced_BuildsRibbonsFacingItAtFullWidth()
    {
        var eye = new Vector3(2f, 8f, -6f);
        PlaceCamera(eye);
        GDKShape.Line[] lines =
        [
            new(new Vector3(0f, 0f, 0f), new Vector3(3f, 0f, 1f)),
            new(new Vector3(-1f, 2f, 5f), new Vector3(-1f, 0f, 5f)),
        ];

        var mesh = GDKShape.GetMeshFromLines(lines);

        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.Triangles.Length);
        for (var k = 0; k < lines.Length; k++)
        {
            var v = mesh.Vertices;
            // Line k owns four vertices from 4 * k on: the first two straddle its start and the
            // last two its end.
            var b = 4 * k;
            var (p1, p2) = (lines[k]._p1, lines[k]._p2);
            MeshChecks.Near(p1, (v[b] + v[b + 1]) * 0.5f);
            MeshChecks.Near(p2, (v[b + 2] + v[b + 3]) * 0.5f);
            var across = v[b] - v[b + 1];
            // line_width is the offset to either side of the line, so the full ribbon is twice as
            // wide.
            Assert.Equal(2f * GDKShape.line_width, across.Length(), 5);
            // The corners run around the ribbon, so the pair at the far end is subtracted in the
            // opposite order to give the same direction.
            MeshChecks.Near(across, v[b + 3] - v[b + 2], 1e-6f);
            Assert.Equal(0f, Vector3.Dot(across, p2 - p1), 5);
            // Being at right angles to both the line and the view from its midpoint is what makes
            // the ribbon show its full width to the camera.
            Assert.Equal(0f, Vector3.Dot(across, eye - (p1 + p2) * 0.5f), 4);
        }
        foreach (var tri in MeshChecks.Triangles(mesh))
        {
            var toEye = eye - MeshChecks.Centroid(mesh, tri);
            Assert.True(Vector3.Dot(MeshChecks.FrontNormal(mesh, tri), toEye) > 0f, $"triangle {tri} turns away from the camera");
        }
    }

    [Fact]
    public void GetMeshFromLines_WhenNoCamera_FacesTheOrigin()
    {
        var mesh = new GDKLine(new Vector3(-1f, 0f, 4f), new Vector3(1f, 0f, 4f)).GetMesh();

        foreach (var tri in MeshChecks.Triangles(mesh))
        {
            // With the eye at the origin, the vector from a triangle to the eye is its negated
            // centroid.
            Assert.True(Vector3.Dot(MeshChecks.FrontNormal(mesh, tri), -MeshChecks.Centroid(mesh, tri)) > 0f);
        }
    }

    [Fact]
    public void LineGetMesh_WhenPointingAtCamera_CollapsesToZeroWidth()
    {
        // The camera lies on the extension of the line, so there is no sideways direction to widen
        // it in. The pairs must coincide and stay finite, where normalizing a zero vector would
        // give NaN.
        PlaceCamera(new Vector3(0f, 10f, 0f));

        var mesh = new GDKLine(new Vector3(0f, 0f, 0f), new Vector3(0f, 1f, 0f)).GetMesh();

        var v = mesh.Vertices;
        Assert.Equal(4, v.Length);
        Assert.Equal(v[0], v[1]);
        Assert.Equal(v[2], v[3]);
        Assert.All(v, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
    }

    [Fact]
    public void PointGetMesh_WhenBuilt_CrossesThreeAxisStrokesMinusToPlus()
    {
        var p = new Vector3(1f, 2f, 3f);

        var segments = MeshChecks.RibbonSegments(new GDKPoint(p).GetMesh());

        Vector3[] axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        Assert.Equal(3, segments.Count);
        for (var i = 0; i < 3; i++)
        {
            // The extent is applied both ways from the point, so a stroke is twice that long; the
            // strokes come in the order X, Y, Z.
            MeshChecks.Near(p - axes[i] * GDKShape.point_line_extent, segments[i].P1);
            MeshChecks.Near(p + axes[i] * GDKShape.point_line_extent, segments[i].P2);
        }
    }

    [Fact]
    public void WireTriangleAndQuadGetMesh_WhenBuilt_OutlineCornersInOrder()
    {
        Vector3[] c = [new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 1f), new(1f, 0f, 0f)];
        var triangle = MeshChecks.RibbonSegments(new GDKWireTriangle(c[0], c[1], c[2]).GetMesh());
        var quad = MeshChecks.RibbonSegments(new GDKWireQuad(c[0], c[1], c[2], c[3]).GetMesh());

        Assert.Equal(3, triangle.Count);
        Assert.Equal(4, quad.Count);
        for (var i = 0; i < 3; i++)
        {
            MeshChecks.Near(c[i], triangle[i].P1);
            // The modulo leads the last segment back to the first corner, so the outline has to be
            // closed.
            MeshChecks.Near(c[(i + 1) % 3], triangle[i].P2);
        }
        for (var i = 0; i < 4; i++)
        {
            MeshChecks.Near(c[i], quad[i].P1);
            MeshChecks.Near(c[(i + 1) % 4], quad[i].P2);
        }
    }

    [Fact]
    public void CircleGetMesh_WhenZeroRadiusOrZeroNormal_CollapsesOntoCentreWithoutNaN()
    {
        var center = new Vector3(1f, 1f, 1f);
        // Each entry has one degenerate input: a zero radius, a zero normal or a zero forward
        // direction. The last two kinds have to collapse although their radius is not zero.
        GDKShape[] shapes =
        [
            new GDKCircle(center, _up, 0f), new GDKCircle(center, Vector3.Zero, 2f), new GDKWireCircle(center, _up, 0f),
            new GDKArc(center, _up, _forward, 0f, 90f, 4), new GDKWireArc(center, _up, Vector3.Zero, 1f, 90f, 4),
        ];

        foreach (var shape in shapes)
        {
            var mesh = shape.GetMesh();
            Assert.NotEmpty(mesh.Vertices);
            // The tolerance allows for ribbon vertices lying beside the centre. A NaN fails too,
            // because its distance does not compare as less than or equal to anything.
            Assert.All(mesh.Vertices, v => MeshChecks.Near(center, v, 2f * GDKShape.line_width));
        }
    }
}
