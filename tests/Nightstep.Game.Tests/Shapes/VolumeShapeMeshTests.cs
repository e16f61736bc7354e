/*
 * Tests the meshes that the volume shapes build, filled and wire, by their geometry: vertex
 * counts, winding, distances from the centre and which points are joined. Filled shapes are read
 * straight from their vertices and triangles, while wire shapes go through
 * MeshChecks.RibbonSegments, which gives back the line segments behind the ribbons. Several tests
 * rely on the order of vertices or segments, so reordering a mesh breaks them even if it looks the
 * same.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Tests.Shapes;

public class VolumeShapeMeshTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the world is reset before each one.
    /// </summary>
    public VolumeShapeMeshTests() => World.Reset();

    /// <summary>
    /// Off the origin and different on each axis, so a mesh that drops the centre or swaps its axes
    /// does not pass.
    /// </summary>
    private static readonly Vector3 _center = new(1f, -2f, 3f);
    private static readonly Quaternion _turn = Rotation.Euler(20f, 35f, -10f);

    /// <summary>
    /// Vertex and triangle counts follow from the layout. The sphere has two poles and three rings
    /// of 8, so 2 + 24 = 26 vertices, and 16 cap triangles plus two bands of 16 make 48. A cylinder
    /// has two rings of 16 and two cap centres, 34 in all, with 32 side and 32 cap triangles. Boxes
    /// share their 8 corners between faces.
    /// </summary>
    public static TheoryData<string, GDKShape, int, int> FilledVolumes => new()
    {
        { "sphere", new GDKSphere(_center, 2f), 26, 48 },
        { "icosphere", new GDKIcosphere(_center, 2f), 12, 20 },
        { "cylinder", new GDKCylinder(_center, Vector3.UnitY, 1.5f, 4f), 34, 64 },
        { "tilted cylinder", new GDKCylinder(_center, Vector3.Normalize(new Vector3(1f, 1f, -2f)), 0.5f, 3f), 34, 64 },
        { "aabb", new GDKAABB(_center, new Vector3(1f, 2f, 3f)), 8, 12 },
        { "obb", new GDKOBB(_center, _turn, new Vector3(1f, 2f, 3f)), 8, 12 },
    };

    [Theory]
    [MemberData(nameof(FilledVolumes))]
    public void FilledVolumeGetMesh_WhenBuilt_IsClosedSurfaceShowingOutside(string name, GDKShape shape, int vertices, int triangles)
    {
        var mesh = shape.GetMesh();

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles * 3, mesh.Triangles.Length);
        MeshChecks.IsClosedConsistentSurface(mesh);
        foreach (var tri in MeshChecks.Triangles(mesh))
        {
            // These solids are convex with _center inside, so a triangle seen from outside has its
            // front normal pointing the same way as the line from the centre to it.
            var outward = MeshChecks.Centroid(mesh, tri) - _center;
            Assert.True(Vector3.Dot(MeshChecks.FrontNormal(mesh, tri), outward) > 0f, $"{name}: triangle {tri} faces inwards");
        }
    }

    public static TheoryData<string, GDKShape> AllShapes => new()
    {
        { "triangle", new GDKTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ) },
        { "quad", new GDKQuad(Vector3.Zero, Vector3.UnitZ, Vector3.One, Vector3.UnitX) },
        { "circle", new GDKCircle(Vector3.Zero, Vector3.UnitY, 1f) },
        { "arc", new GDKArc(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 1f, 90f, 6) },
        { "line", new GDKLine(Vector3.Zero, Vector3.UnitX) },
        { "wire arc", new GDKWireArc(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 1f, 90f, 6) },
        { "sphere", new GDKSphere(_center, 1f) },
        { "icosphere", new GDKIcosphere(_center, 1f) },
        { "wire sphere", new GDKWireSphere(_center, 1f) },
        { "cylinder", new GDKCylinder(_center, Vector3.UnitX, 1f, 2f) },
        { "wire cylinder", new GDKWireCylinder(_center, Vector3.UnitX, 1f, 2f) },
        { "wire obb", new GDKWireOBB(_center, _turn, Vector3.One) },
    };

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void GetMesh_WhenBuilt_GivesEveryVertexTheFixedNormalAndValidIndices(string name, GDKShape shape)
    {
        var mesh = shape.GetMesh();

        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        // The normal is a constant for flat, solid and wire shapes alike; it says nothing about
        // which way a surface faces.
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0f, 0f, -1f), n));
        Assert.True(mesh.Triangles.Length % 3 == 0, name);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        // A second call must build another mesh instead of handing out the first one again.
        Assert.NotSame(mesh, shape.GetMesh());
    }

    [Fact]
    public void SphereGetMesh_WhenBuilt_PutsRingsOnTheSphereStartingAtForward()
    {
        var v = new GDKSphere(_center, 2f).GetMesh().Vertices;

        Assert.All(v, p => Assert.Equal(2f, Vector3.Distance(p, _center), 4));
        MeshChecks.Near(_center + new Vector3(0f, 2f, 0f), v[0]);
        // Index 25 is the last of the 26 vertices, the bottom pole; the rings between the poles
        // start at 1, 9 and 17.
        MeshChecks.Near(_center + new Vector3(0f, -2f, 0f), v[25]);
        var first = v[1] - _center;
        var second = v[2] - _center;
        Assert.Equal(0f, first.X, 5);
        Assert.True(first.Z > 0f);
        // Atan2 takes x before z, so the angle is measured from +z towards +x: 8 vertices per ring
        // give steps of 45 degrees.
        Assert.Equal(45f, MathF.Atan2(second.X, second.Z) * Rotation.Rad2Deg, 3);
        // Vertices 1 and 5 are opposite each other on the upper ring, 9 starts the ring at the
        // centre's height, and 17 starts the lower ring, as far below the centre as the upper one
        // is above it.
        Assert.Equal(v[1].Y, v[5].Y, 5);
        Assert.Equal(_center.Y, v[9].Y, 5);
        Assert.Equal(_center.Y - first.Y, v[17].Y, 4);
    }

    [Fact]
    public void IcosphereGetMesh_WhenBuilt_KeepsVerticesInsideTheRadius()
    {
        var mesh = new GDKIcosphere(_center, 3f).GetMesh();

        // With radius 3 the vertices sit 0.951 * 3 = 2.853 from the centre, short of the nominal
        // radius.
        Assert.All(mesh.Vertices, p => Assert.Equal(0.951f * 3f, Vector3.Distance(p, _center), 3));
    }

    [Fact]
    public void CylinderGetMesh_WhenBuilt_PlacesRingsAtTheEndsAroundTheAxis()
    {
        var axis = Vector3.Normalize(new Vector3(0f, 1f, 1f));
        var cylinder = new GDKCylinder(_center, axis, 1.5f, 4f);

        var v = cylinder.GetMesh().Vertices;

        for (var i = 0; i < GDKCylinder._sides; i++)
        {
            // Half the height of 4 is 2, so this takes away the end's centre and leaves the offset
            // across the axis. It must be perpendicular to the axis and 1.5 long, and the bottom
            // vertex with the same index must have the same offset, which keeps the sides parallel
            // to the axis.
            var top = v[i] - (_center + axis * 2f);
            var bottom = v[GDKCylinder._sides + i] - (_center - axis * 2f);
            Assert.Equal(0f, Vector3.Dot(top, axis), 4);
            Assert.Equal(1.5f, top.Length(), 4);
            MeshChecks.Near(top, bottom);
        }
    }

    [Fact]
    public void WireCylinderGetMesh_WhenBuilt_ClosesBothRingsAndJoinsThemEvery45Degrees()
    {
        var segments = MeshChecks.RibbonSegments(new GDKWireCylinder(_center, Vector3.UnitY, 1f, 2f).GetMesh());

        // Two rings of 24 segments and 8 uprights.
        Assert.Equal(56, segments.Count);
        for (var ring = 0; ring < 2; ring++)
        {
            var height = ring == 0 ? 1f : -1f;
            for (var j = 0; j < 24; j++)
            {
                var (p1, p2) = segments[ring * 24 + j];
                Assert.Equal(_center.Y + height, p1.Y, 4);
                // The modulo joins segment 23 back to segment 0, so a ring left open fails here.
                MeshChecks.Near(p2, segments[ring * 24 + (j + 1) % 24].P1);
            }
        }
        var uprights = segments.Skip(48).ToList();
        for (var i = 0; i < uprights.Count; i++)
        {
            MeshChecks.Near(uprights[i].P1 - new Vector3(0f, 2f, 0f), uprights[i].P2);
            // Ring segments span 15 degrees, so upright i starts where segment 3 * i does, one
            // upright per 45 degrees.
            MeshChecks.Near(segments[3 * i].P1, uprights[i].P1);
        }
    }

    [Fact]
    public void WireSphereGetMesh_WhenBuilt_DrawsThreeGreatCirclesSharingTheirCrossings()
    {
        var segments = MeshChecks.RibbonSegments(new GDKWireSphere(_center, 2f).GetMesh());

        Assert.Equal(36, segments.Count);
        var ends = segments.SelectMany(s => new[] { s.P1, s.P2 }).ToList();
        Assert.All(ends, p => Assert.Equal(2f, Vector3.Distance(p, _center), 3));
        // Twelve segments per circle span 30 degrees each, and a chord is 2 * r * sin(15 degrees):
        // 4 * 0.2588 = 1.035 for radius 2.
        Assert.All(segments, s => Assert.Equal(2f * 2f * MathF.Sin(MathF.PI / 12f), Vector3.Distance(s.P1, s.P2), 3));
        var distinct = new List<Vector3>();
        foreach (var p in ends)
        {
            if (!distinct.Any(d => Vector3.Distance(d, p) < 1e-3f))
            {
                distinct.Add(p);
            }
        }
        // Three circles of 12 points make 36, but each pair of circles crosses at two points, so 6
        // are shared and 30 remain.
        Assert.Equal(30, distinct.Count);
        // each circle stays in its own plane through the centre
        Vector3[] planeNormals = [Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY];
        // Segments come circle by circle, 12 at a time, in the order of the normals above.
        for (var c = 0; c < 3; c++)
        {
            Assert.All(segments.Skip(12 * c).Take(12), s => Assert.Equal(0f, Vector3.Dot(s.P1 - _center, planeNormals[c]), 3));
        }
    }

    [Fact]
    public void ObbGetMesh_WhenIdentityRotation_EqualsAxisAlignedBox()
    {
        var half = new Vector3(0.5f, 1f, 2f);

        var obb = new GDKOBB(_center, Quaternion.Identity, half).GetMesh();
        var aabb = new GDKAABB(_center, half).GetMesh();
        var wireObb = new GDKWireOBB(_center, Quaternion.Identity, half).GetMesh();
        var wireAabb = new GDKWireAABB(_center, half).GetMesh();

        // The filled boxes must match exactly, order included; the wire boxes are compared within
        // a tolerance.
        Assert.Equal(aabb.Vertices, obb.Vertices);
        Assert.Equal(aabb.Triangles, obb.Triangles);
        Assert.Equal(wireAabb.Vertices.Length, wireObb.Vertices.Length);
        for (var i = 0; i < wireAabb.Vertices.Length; i++)
        {
            MeshChecks.Near(wireAabb.Vertices[i], wireObb.Vertices[i]);
        }
    }

    [Fact]
    public void ObbGetMesh_WhenRotated_TurnsTheBoxCornersAboutItsCentre()
    {
        var half = new Vector3(0.5f, 1f, 2f);
        var yaw = Rotation.FromYaw(90f);

        var v = new GDKOBB(_center, yaw, half).GetMesh().Vertices;

        // corner 1 is (+x, +y, +z); a quarter turn clockwise from above carries +z onto +x and +x onto -z
        MeshChecks.Near(_center + new Vector3(2f, 1f, -0.5f), v[1]);
        // The box built around the origin gives the bare corner offsets; turning each and adding
        // the centre must give the same corner at the same index.
        var aabb = new GDKAABB(Vector3.Zero, half).GetMesh().Vertices;
        for (var i = 0; i < 8; i++)
        {
            MeshChecks.Near(_center + yaw.Rotate(aabb[i]), v[i]);
        }
    }

    [Fact]
    public void WireBoxGetMesh_WhenBuilt_RunsOneRibbonAlongEachEdge()
    {
        var half = new Vector3(0.5f, 1f, 2f);
        var corners = new GDKAABB(_center, half).GetMesh().Vertices;

        var segments = MeshChecks.RibbonSegments(new GDKWireAABB(_center, half).GetMesh());

        Assert.Equal(12, segments.Count);
        var edges = new HashSet<(int, int)>();
        foreach (var (p1, p2) in segments)
        {
            // Finds which box corner an end lies on; FindIndex gives -1 for a point that is on
            // none of them.
            var a = Array.FindIndex(corners, c => Vector3.Distance(c, p1) < 1e-4f);
            var b = Array.FindIndex(corners, c => Vector3.Distance(c, p2) < 1e-4f);
            Assert.True(a >= 0 && b >= 0, $"segment {p1} - {p2} does not join two corners");
            var d = Vector3.Abs(p2 - p1);
            // one axis only: an edge, not a face or body diagonal
            Assert.Equal(1, (d.X > 1e-4f ? 1 : 0) + (d.Y > 1e-4f ? 1 : 0) + (d.Z > 1e-4f ? 1 : 0));
            // The smaller index goes first, so an edge drawn again in the opposite direction
            // counts as the same one and leaves the set short of 12.
            edges.Add((Math.Min(a, b), Math.Max(a, b)));
        }
        Assert.Equal(12, edges.Count);
    }

    [Fact]
    public void VolumeGetMesh_WhenZeroRadius_CollapsesOntoCentreWithoutNaN()
    {
        GDKShape[] shapes =
        [
            new GDKSphere(_center, 0f), new GDKIcosphere(_center, 0f), new GDKWireSphere(_center, 0f),
            new GDKCylinder(_center, Vector3.UnitY, 0f, 0f), new GDKWireCylinder(_center, Vector3.Zero, 0f, 1f),
            new GDKAABB(_center, Vector3.Zero),
        ];

        foreach (var shape in shapes)
        {
            // The wire cylinder keeps a height of 1, so its ends may lie 0.5 from the centre, and
            // the ribbons add their own width to that.
            Assert.All(shape.GetMesh().Vertices, v => MeshChecks.Near(_center, v, 0.5f + 2f * GDKShape.line_width));
        }
    }
}
