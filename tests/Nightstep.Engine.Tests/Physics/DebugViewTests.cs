/*
 * Switches the physics and navigation debug views on, runs a frame and inspects the meshes queued
 * for the camera. DrawnInOneFrame supplies the camera and collects the queue from inside
 * Camera.BeforeCull, so the tests see what was submitted without reading pixels. The Enabled
 * switches are static and outlive a test's scene, so both tests turn them off in a finally block,
 * even when an assertion fails.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Tests.Physics;

public class DebugViewTests
{
    /// <summary>Runs one frame with a camera (added on the first call) and returns what was queued for it to draw.</summary>
    private static List<QueuedMesh> DrawnInOneFrame(Platform.FrameDriver driver)
    {
        // A second call in the same test reuses the camera, so meshes are not collected once per
        // camera.
        if (Camera.AllCameras.Count == 0)
        {
            new Entity("Camera").AddComponent<Camera>();
        }
        var drawn = new List<QueuedMesh>();
        // AddRange copies the entries while the frame is running, so the result does not depend on
        // the queue keeping them afterwards.
        Camera.BeforeCull += _ => drawn.AddRange(RenderQueue.Meshes);
        driver.RunFrame(1f / 60f);
        return drawn;
    }

    [Fact]
    public void PhysicsDebugView_WhileOn_OutlinesEveryColliderWithWireMeshes()
    {
        var driver = TestScene.Fresh();
        var box = TestScene.Box("Box", new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f), yaw: 30f);
        TestScene.Sphere("Ball", Vector3.Zero, 0.5f);
        var zone = TestScene.Box("Zone", new Vector3(9f, 0f, 0f), Vector3.One);
        zone.IsTrigger = true;
        TestScene.Controller("Player", new Vector3(5f, 0f, 0f));
        try
        {
            PhysicsDebugView.Enabled = true;
            var drawn = DrawnInOneFrame(driver);

            // box, ball and zone one outline each; the controller's capsule two end spheres and its sides
            Assert.Equal(6, drawn.Count);
            Assert.All(drawn, d => Assert.Equal(MeshTopology.Lines, d.Mesh.Topology));
            // The indices rely on colliders being drawn in creation order: box 0, ball 1, zone 2.
            var boxDraw = drawn[0];
            TestScene.Near(box.Transform.Position, boxDraw.Transform.Translation);
            // the unit box scaled to the collider: its corner lands on the collider's corner
            var corner = Vector3.Transform(new Vector3(0.5f, 0.5f, 0.5f), boxDraw.Transform);
            // Half of the size (2, 4, 6) is (1, 2, 3); comparing a corner as well as the centre
            // also checks scale and yaw.
            TestScene.Near(box.Transform.TransformPoint(new Vector3(1f, 2f, 3f)), corner);
            // The zone is a trigger and must stand out from the solid box by colour.
            Assert.NotEqual(drawn[2].Material.Color, drawn[0].Material.Color);

            PhysicsDebugView.Enabled = false;
            Assert.Empty(DrawnInOneFrame(driver));
        }
        finally
        {
            PhysicsDebugView.Enabled = false;
        }
    }

    [Fact]
    public void NavMeshDebugView_WhileOn_DrawsTheWalkableCellsAndTheAgentsPaths()
    {
        var driver = TestScene.Fresh();
        TestScene.Floor(0f, 0f, 10f, 10f);
        // Blocks x from 4 to 5 up to z = 8, so the agent has to go round through the gap between 8
        // and 10.
        TestScene.Wall(4f, 0f, 5f, 8f);
        var mesh = NavMeshBuilder.Build(new Vector3(5f, 0f, 5f), new Vector3(10f, 4f, 10f), 0.5f);
        World.GetSystem<NavigationSystem>().SetMesh(mesh);
        var agent = new Entity("Guard").AddComponent<NavMeshAgent>();
        agent.Transform.Position = new Vector3(2f, 0f, 2f);
        agent.SetDestination(new Vector3(8f, 0f, 2f));
        try
        {
            NavMeshDebugView.Enabled = true;
            var drawn = DrawnInOneFrame(driver);

            var floor = Assert.Single(drawn, d => d.Mesh.Topology == MeshTopology.Triangles);
            Assert.Same(mesh.DebugMesh, floor.Mesh);
            // the quads cover exactly the walkable cells
            var area = 0f;
            var v = floor.Mesh.Vertices;
            for (var i = 0; i < v.Length; i += 4)
            {
                // Four vertices make one quad: the second differs from the first in Z, the third
                // is the opposite corner.
                area += (v[i + 2].X - v[i].X) * (v[i + 1].Z - v[i].Z);
            }
            Assert.Equal(mesh.WalkableCellCount * mesh.CellSize * mesh.CellSize, area, 2);
            var lines = Assert.Single(drawn, d => d.Mesh.Topology == MeshTopology.Lines);
            // Segments do not share vertices, so 4 corners give 3 segments and 6 vertices.
            Assert.Equal((agent.PathCorners.Length - 1) * 2, lines.Mesh.VertexCount);

            // a shorter path on a later frame: the same line mesh, cut down to the one straight segment
            Assert.True(agent.PathCorners.Length > 2, "the wall should bend the first path");
            // The new goal lies on the agent's side of the wall, so the path is just its start and
            // end.
            agent.SetDestination(new Vector3(2f, 0f, 6f));
            var later = Assert.Single(DrawnInOneFrame(driver), d => d.Mesh.Topology == MeshTopology.Lines);
            Assert.Same(lines.Mesh, later.Mesh);
            Assert.Equal(2, agent.PathCorners.Length);
            Assert.Equal(2, later.Mesh.VertexCount);
            Assert.Equal(2, later.Mesh.IndexCount);
            // The lines are drawn 0.05 above the path corners.
            TestScene.Near(agent.PathCorners[1] + new Vector3(0f, 0.05f, 0f), later.Mesh.Vertices[1]);
        }
        finally
        {
            NavMeshDebugView.Enabled = false;
        }
    }
}
