/*
 * Checks which meshes DrawList.Build takes from the world's renderers and from the meshes queued
 * for one frame, and in what order it lists them. Each test resets the world, sets a camera ten
 * units up looking straight down, places its meshes, calls Build and compares names or counts.
 * Because the view runs along the vertical axis, an object's depth is 10 minus its y, so the
 * heights given to Place decide the sorting. The reset must come before the camera and the meshes,
 * since it empties the world they are created in.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Rendering;

namespace Nightstep.Engine.Tests;

public class DrawListTests
{
    /// <summary>
    /// Shared by all placed renderers, so that Names can recognise them by reference and fall back
    /// to the mesh name for queued meshes.
    /// </summary>
    private static readonly Mesh _cube = UnitCube();

    /// <summary>
    /// A single triangle is enough here: its first two corners are opposite corners of the unit
    /// cube, so the vertices span -0.5 to 0.5 on each axis.
    /// </summary>
    private static Mesh UnitCube() => new()
    {
        Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, -0.5f)],
        Triangles = [0, 1, 2],
    };

    private static Camera TopDownCamera()
    {
        Screen.SetSize(1280, 720);
        var camera = new Entity("Camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 10f, 0f), Rotation.Euler(90f, 0f, 0f));
        return camera;
    }

    /// <summary>
    /// Makes a new material per call, so a test can change the name or queue offset of one renderer
    /// without touching the others. The name given here goes to the entity; a test that compares
    /// names must also set the material's.
    /// </summary>
    private static MeshRenderer Place(string name, Vector3 position, string shader, int layer = 0)
    {
        var e = new Entity(name) { Layer = layer };
        e.Transform.Position = position;
        e.AddComponent<MeshFilter>().Mesh = _cube;
        var r = e.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find(shader)!);
        return r;
    }

    private static string[] Names(ReadOnlySpan<DrawItem> items)
    {
        var names = new string[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            // Placed objects share one mesh and differ by material, while queued ones are told
            // apart by their mesh.
            names[i] = items[i].Mesh == _cube ? items[i].Material.Name : items[i].Mesh.Name;
        }
        return names;
    }

    /// <summary>
    /// Opaque depths are 8 for near, 10 for mid and 15 for far, listed in rising order. Transparent
    /// depths are 13 for t-far, 7 for t-near and 6 for t-late, listed in falling order. The overlay
    /// lies at 14 and would lead by depth alone, but its queue offset of 10 outranks depth and puts
    /// it last.
    /// </summary>
    [Fact]
    public void Build_SortsOpaqueFrontToBackAndTransparentBackToFront()
    {
        World.Reset();
        var camera = TopDownCamera();
        Place("far", new Vector3(0f, -5f, 0f), Shader.LitColor).SharedMaterial!.Name = "far";
        Place("near", new Vector3(0f, 2f, 0f), Shader.LitColor).SharedMaterial!.Name = "near";
        Place("mid", new Vector3(0f, 0f, 0f), Shader.LitColor).SharedMaterial!.Name = "mid";
        Place("t-near", new Vector3(1f, 3f, 0f), Shader.TransparentZTest).SharedMaterial!.Name = "t-near";
        Place("t-far", new Vector3(1f, -3f, 0f), Shader.TransparentNoZTest).SharedMaterial!.Name = "t-far";
        var late = Place("t-late", new Vector3(1f, 4f, 0f), Shader.FloorIndicator).SharedMaterial!;
        late.Name = "t-late";
        var overlay = Place("overlay", new Vector3(1f, -4f, 0f), Shader.TransparentZTest).SharedMaterial!;
        overlay.Name = "overlay";
        overlay.RenderQueueOffset = 10;

        var list = new DrawList();
        list.Build(camera, World.GetSystem<RenderRegistry>(), RenderQueue.Meshes);

        Assert.Equal(["near", "mid", "far"], Names(list.Opaque));
        Assert.Equal(["t-far", "t-near", "t-late", "overlay"], Names(list.Transparent));
    }

    /// <summary>
    /// Ground has depth 7, nearer than near at 8 and far at 15, so by depth it would come first; an
    /// offset of 1 is enough to move it behind both.
    /// </summary>
    [Fact]
    public void Build_WhenAnOpaqueMaterialHasALaterQueueOffset_DrawsItAfterTheOtherOpaquesHoweverNearItIs()
    {
        World.Reset();
        var camera = TopDownCamera();
        var ground = Place("ground", new Vector3(0f, 3f, 0f), Shader.LitColor).SharedMaterial!;
        ground.Name = "ground";
        ground.RenderQueueOffset = 1;
        Place("far", new Vector3(0f, -5f, 0f), Shader.LitColor).SharedMaterial!.Name = "far";
        Place("near", new Vector3(0f, 2f, 0f), Shader.LitColor).SharedMaterial!.Name = "near";

        var list = new DrawList();
        list.Build(camera, World.GetSystem<RenderRegistry>(), RenderQueue.Meshes);

        Assert.Equal(["near", "far", "ground"], Names(list.Opaque));
    }

    [Fact]
    public void Build_LeavesOutHiddenLayersDisabledRenderersAndWhatLiesOutsideTheView()
    {
        World.Reset();
        var camera = TopDownCamera();
        // Clears bit 10 and leaves the other bits set, so layer 10 alone is hidden.
        camera.CullingMask = ~(1 << 10);
        Place("seen", Vector3.Zero, Shader.LitColor).SharedMaterial!.Name = "seen";
        Place("hidden layer", new Vector3(1f, 0f, 0f), Shader.LitColor, layer: 10);
        Place("disabled", new Vector3(2f, 0f, 0f), Shader.LitColor).Enabled = false;
        var inactive = Place("inactive", new Vector3(-1f, 0f, 0f), Shader.LitColor);
        inactive.Entity.SetActive(false);
        Place("behind the camera", new Vector3(0f, 20f, 0f), Shader.LitColor);
        Place("far to the side", new Vector3(60f, 0f, 0f), Shader.LitColor);
        var gone = Place("destroyed", new Vector3(0f, 0f, 1f), Shader.LitColor);
        World.Destroy(gone.Entity);

        var list = new DrawList();
        list.Build(camera, World.GetSystem<RenderRegistry>(), RenderQueue.Meshes);

        Assert.Equal(["seen"], Names(list.Opaque));
        // Six objects are left out but two are counted, matching the two outside the view; those
        // dropped for layer, enabled state or destruction do not add to the count.
        Assert.Equal(2, list.CulledCount);
    }

    [Fact]
    public void Build_WhenTheEdgeOfABigMeshReachesIntoView_KeepsIt()
    {
        World.Reset();
        var camera = TopDownCamera();
        // the centre lies well outside the view, one end reaches the middle of the screen
        var r = Place("long wall", new Vector3(30f, 0f, 0f), Shader.LitColor);
        // The mesh is one unit wide, so it now runs from 30 - 31 = -1 to 30 + 31 = 61 and crosses
        // the middle at x = 0. A test of the centre alone would drop it.
        r.Transform.LocalScale = new Vector3(62f, 1f, 1f);

        var list = new DrawList();
        list.Build(camera, World.GetSystem<RenderRegistry>(), RenderQueue.Meshes);

        Assert.Equal(1, list.Opaque.Length);
    }

    [Fact]
    public void Build_IncludesOneFrameMeshesOfSeenLayersUntilTheFrameEnds()
    {
        World.Reset();
        var camera = TopDownCamera();
        // Lets layer 0 through and nothing else, so the second queued mesh, on layer 2, must be
        // missing.
        camera.CullingMask = 1 << 0;
        var shape = new Mesh { Name = "queued", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 1, 2] };
        var material = new Material(Shader.Find(Shader.TransparentNoZTest)!);
        RenderQueue.DrawMesh(shape, Matrix4x4.Identity, material);
        RenderQueue.DrawMesh(shape, Matrix4x4.CreateTranslation(1f, 0f, 0f), material, layer: 2);
        var released = new Mesh { Name = "released", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 1, 2] };
        // Released before it is queued, so Build has to pass over a mesh that no longer has its
        // data.
        released.Release();
        RenderQueue.DrawMesh(released, Matrix4x4.Identity, material);

        var list = new DrawList();
        list.Build(camera, World.GetSystem<RenderRegistry>(), RenderQueue.Meshes);
        Assert.Equal(["queued"], Names(list.Transparent));

        // Running a frame empties the queue; building again with the same list also shows that
        // entries of the previous Build do not linger.
        new FrameDriver(new HeadlessPlatform()).RunFrame(1f / 60f);
        list.Build(camera, World.GetSystem<RenderRegistry>(), RenderQueue.Meshes);
        Assert.Equal(0, list.Transparent.Length);
    }
}
