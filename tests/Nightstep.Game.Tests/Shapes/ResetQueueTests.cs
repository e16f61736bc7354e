/*
 * Checks that a shape and a mesh requested in one test world, which is disposed without running a
 * frame, do not turn up in the next world's render queue.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Core;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Tests.Shapes;

public sealed class ResetQueueTests
{
    [Fact]
    public void Reset_WithAShapeAndAMeshQueuedButNotDrawn_TheNextWorldsFirstFrameDrawsNeither()
    {
        using (new GameTestWorld())
        {
            GDK.DrawCircle(Vector3.Zero, 2f, Color.Red);
            RenderQueue.DrawMesh(new Mesh { Name = "Left over" }, Matrix4x4.Identity, new Material(Shader.Find(Shader.LitColor)!));
        }

        using var world = new GameTestWorld();
        GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>());
        new Entity("Camera").AddComponent<Camera>();
        var culls = new List<string[]>();
        Camera.BeforeCull += _ => culls.Add(RenderQueue.Meshes.Select(static q => q.Mesh.Name).ToArray());
        world.RunFrame();

        // One camera must give exactly one cull, with nothing queued; no cull at all would fail
        // too.
        Assert.Equal([[]], culls);
    }
}
