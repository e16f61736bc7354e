/*
 * Checks the mesh, colours and visibility of the cone that shows what a guard can see. Tests
 * either place a full guard in an AiArena or use Indicator to attach a cone to a bare owner in a
 * GameTestWorld. The cone follows its owner's DetectionComponent for range, angle and state, and
 * the walls around it for its outline. RimReach reads that outline back from the mesh, so the
 * tests measure the shape that is drawn. Each test creates its own world and disposes of it
 * through a using declaration.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Presentation;
using Nightstep.Game.Tests.Ai;
using static Nightstep.Game.Ai.DetectionComponent;

namespace Nightstep.Game.Tests.Presentation;

public class VisionConeTests
{
    private static VisionConeComponent ConeOf(Entity guard) => guard.GetComponentInChildren<VisionConeComponent>()!;

    /// <summary>Rim point i of the shown cone, in the guard's horizontal plane, its distance from the guard.</summary>
    private static float RimReach(VisionConeComponent cone, int i)
    {
        // Vertex 0 is the tip, so rim point i sits at i + 1. Height is dropped, which leaves the
        // distance along the ground.
        var v = cone.Entity.GetComponent<MeshFilter>()!.Mesh!.Vertices[i + 1];
        return new Vector2(v.X, v.Z).Length();
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    [InlineData(6.5f)]
    public void Cone_WhenAWallStandsAhead_StopsAtItsFaceAndReachesFullRangeBesideIt(float wallDistance)
    {
        using var arena = new AiArena();
        // The wall is 0.5 deep, so its centre lies 0.25 behind the face: for a distance of 2 it
        // spans z = 2 to 2.5.
        arena.Wall(new Vector3(0f, 0f, wallDistance + 0.25f), new Vector2(1f, 0.5f)); // face at wallDistance, 1 wide
        arena.Bake();
        var guard = arena.Guard(Vector3.Zero, 0f);
        arena.Run(0.1f);

        var cone = ConeOf(guard);
        Assert.True(cone.IsWallCut());
        var rays = cone.p_wallRays;
        Assert.Equal(guard.GetComponent<DetectionComponent>()!.p_longDetectionRange, cone.GetRange());
        // Rim points run from 0 to rays, which puts the middle one on the guard's forward axis.
        Assert.Equal(wallDistance, RimReach(cone, rays / 2), 2); // straight ahead: the wall's face
        Assert.Equal(cone.GetRange(), RimReach(cone, 0), 3); // the cone's edges pass beside the wall
        Assert.Equal(cone.GetRange(), RimReach(cone, rays), 3);
        // nothing of the cone lies beyond the wall's face within the wall's width
        var vertices = cone.Entity.GetComponent<MeshFilter>()!.Mesh!.Vertices;
        // The guard stands at the origin facing +z, so the mesh's own coordinates can be compared
        // with the wall's. The wall reaches 0.5 to each side; 0.45 leaves room for a ray that just
        // passes its edge, and 0.01 absorbs rounding.
        Assert.DoesNotContain(vertices, v => MathF.Abs(v.X) < 0.45f && v.Z > wallDistance + 0.01f);
    }

    [Fact]
    public void Cone_WhenItsOwnerTurnsAwayFromTheWall_IsRebuiltInTheSameMeshAtFullRange()
    {
        using var world = new GameTestWorld();
        // Centre at 3.25 and depth 0.5 put the faces at z = 3 and z = 3.5, the two numbers the
        // reach is checked against.
        ArenaBuilder.Wall(new Vector3(0f, 0f, 3.25f), new Vector2(4f, 0.5f));
        var owner = new Entity("Watcher");
        owner.AddComponent<DetectionComponent>();
        var cone = Indicator(owner, static _ => { });
        // Without keeping its world pose the cone takes its place relative to the owner, and so
        // moves and turns with it.
        cone.Transform.SetParent(owner.Transform, keepWorldPose: false);
        world.RunFrame();
        var mesh = cone.Entity.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(3f, RimReach(cone, cone.p_wallRays / 2), 2);
        // The version tells whether the mesh was written to, which comparing the reference alone
        // would not show.
        var version = mesh.Version;
        world.RunFrames(3);
        Assert.Equal(version, mesh.Version); // standing still: nothing is cast or uploaded again

        owner.Transform.Rotation = Rotation.FromYaw(180f);
        world.RunFrame();

        // A turn rewrites the existing mesh, so a guard that keeps turning does not pile up new
        // ones.
        Assert.Same(mesh, cone.Entity.GetComponent<MeshFilter>()!.Mesh);
        Assert.NotEqual(version, mesh.Version);
        Assert.Equal(cone.GetRange(), RimReach(cone, cone.p_wallRays / 2), 3);

        owner.Transform.Position = new Vector3(0f, 0f, 7f); // behind the wall, facing away from it
        owner.Transform.Rotation = Rotation.FromYaw(180f);
        world.RunFrame();
        // From z = 7 a yaw of 180 looks along -z, so the middle ray meets the face at 3.5 after 7
        // - 3.5 = 3.5 units.
        Assert.Equal(3.5f, RimReach(cone, cone.p_wallRays / 2), 2);
    }

    [Theory]
    [InlineData(DetectionState.Unaware, false)]
    [InlineData(DetectionState.Surprised, true)]
    [InlineData(DetectionState.Cautious, true)]
    [InlineData(DetectionState.Combat, true)]
    public void Cone_InEachDetectionState_TakesTheRangeAngleAndColoursOfThatState(DetectionState state, bool aware)
    {
        using var arena = new AiArena();
        arena.Bake();
        var guard = arena.Guard(Vector3.Zero, 0f);
        arena.Run(0.05f);
        var detection = guard.GetComponent<DetectionComponent>()!;
        var cone = ConeOf(guard);

        // No frame runs between this call and the assertions, so the cone has to react to the
        // state change at once.
        detection.SetDetectionState(state);

        var material = cone.Entity.GetComponent<MeshRenderer>()!.Material!;
        // Surprised, Cautious and Combat share one set of values; only Unaware uses the long range
        // and the idle colours.
        var range = aware ? detection.p_combatDetectionRange : detection.p_longDetectionRange;
        Assert.Equal(range, cone.GetRange());
        Assert.Equal(aware ? detection.p_combatDetectionAngle : detection.p_detectionAngle, cone.GetAngle());
        // The shader blends over this distance, so it has to follow the range or the colours would
        // no longer fit the cone's length.
        Assert.Equal(range, material.GetFloat("_BlendDistanceMax"));
        Assert.Equal(aware ? cone.p_colorCombat : cone.p_colorIdle, material.GetColor("_ToColor"));
        Assert.Equal(aware ? cone.p_colorCombatCenter : cone.p_colorIdleCenter, material.GetColor("_FromColor"));
    }

    [Fact]
    public void Cones_OfTwoGuards_KeepTheirOwnColours()
    {
        using var arena = new AiArena();
        arena.Bake();
        var calm = arena.Guard(new Vector3(-4f, 0f, 0f), 0f);
        var alarmed = arena.Guard(new Vector3(4f, 0f, 0f), 0f);
        arena.Run(0.05f);

        alarmed.GetComponent<DetectionComponent>()!.SetDetectionState(DetectionState.Combat);

        // If the colours were written to a material that both cones share, the alarmed guard would
        // recolour the calm one too.
        Assert.Equal(ConeOf(calm).p_colorIdle, ConeOf(calm).Entity.GetComponent<MeshRenderer>()!.Material!.GetColor("_ToColor"));
        Assert.Equal(ConeOf(alarmed).p_colorCombat, ConeOf(alarmed).Entity.GetComponent<MeshRenderer>()!.Material!.GetColor("_ToColor"));
    }

    [Theory]
    [InlineData(EventTypeNS.TakedownVictimToggled)]
    [InlineData(EventTypeNS.OnDeath)]
    public void Cone_WhenItsGuardIsTakenDownOrDies_IsHiddenAfterThatFrame(EventTypeNS what)
    {
        using var arena = new AiArena();
        arena.Bake();
        var guard = arena.Guard(Vector3.Zero, 0f);
        arena.Run(0.05f);
        var renderer = ConeOf(guard).Entity.GetComponent<MeshRenderer>()!;
        // Shown beforehand, so the final assertion proves that the event hid it.
        Assert.True(renderer.Enabled);

        // The takedown event carries a bool, true here for its start, while the death event is
        // sent without a value.
        if (what == EventTypeNS.OnDeath)
        {
            EventManager.SendEvent(guard, what);
        }
        else
        {
            EventManager.SendEventGeneric(guard, what, true);
        }
        arena.Run(1f / 60f);

        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void Cone_OfAGuardReusedFromThePool_ShowsTheUnawareConeAgain()
    {
        using var arena = new AiArena();
        arena.Bake();
        var guard = arena.Guard(Vector3.Zero, 0f);
        arena.Run(0.05f);
        var detection = guard.GetComponent<DetectionComponent>()!;
        detection.SetDetectionState(DetectionState.Combat);
        // Makes sure the cone really left its unaware look; otherwise the check after reuse would
        // pass without any reset.
        Assert.Equal(detection.p_combatDetectionRange, ConeOf(guard).GetRange());

        guard.SetActive(false);
        guard.SetActive(true); // the detection resets before the cone listens again
        arena.Run(0.05f);

        Assert.Equal(detection.p_longDetectionRange, ConeOf(guard).GetRange());
        Assert.Equal(ConeOf(guard).p_colorIdle, ConeOf(guard).Entity.GetComponent<MeshRenderer>()!.Material!.GetColor("_ToColor"));
    }

    [Theory]
    [InlineData(0f, 75f)]
    [InlineData(8f, 0f)]
    [InlineData(float.NaN, float.PositiveInfinity)]
    [InlineData(-3f, -40f)]
    public void Cone_WithAZeroOrBrokenRangeOrAngle_BuildsAFiniteConeWithoutFailing(float range, float angle)
    {
        using var arena = new AiArena();
        arena.Bake();
        var template = EnemyTemplates.CreateGuard();
        var detection = template.GetComponent<DetectionComponent>()!;
        // Changed on the template before the guard is made from it, so the guard's cone meets the
        // bad values from the start.
        detection.p_longDetectionRange = range;
        detection.p_detectionAngle = angle;
        var guard = arena.Guard(Vector3.Zero, 0f, template);
        arena.Run(0.1f);

        var cone = ConeOf(guard);
        // NaN fails the comparison and infinity fails IsFinite, so both are ruled out along with
        // negative ranges.
        Assert.True(cone.GetRange() >= 0f && float.IsFinite(cone.GetRange()));
        Assert.InRange(cone.GetAngle(), 0f, 360f);
        Assert.All(cone.Entity.GetComponent<MeshFilter>()!.Mesh!.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Z)));
        Assert.DoesNotContain(Engine.Diagnostics.Log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Warning);
    }

    [Fact]
    public void Cone_WithoutWallRays_IsThePlainTwentySidedSectorAndAnOwnerWithoutDetectionKeepsTheSceneMesh()
    {
        using var world = new GameTestWorld();
        var guard = new Entity("Guard");
        guard.AddComponent<DetectionComponent>();
        // Zero rays turns wall cutting off, and the cone falls back to a fixed number of sides.
        var plain = Indicator(guard, c => c.p_wallRays = 0);
        Assert.False(plain.IsWallCut());
        var mesh = plain.Entity.GetComponent<MeshFilter>()!.Mesh!;
        // An open sector has one more rim point than it has sides, and the tip makes the second
        // extra vertex.
        Assert.Equal(VisionConeComponent.ArcSides + 2, mesh.VertexCount);
        Assert.Equal(8f, RimReach(plain, 0), 3);

        var sceneMesh = new Mesh { Name = "scene" };
        // Without a DetectionComponent there is no range or angle to build from, so the mesh
        // already in the filter must survive and the cone stays visible.
        var lone = Indicator(new Entity("No detection"), c => c.Entity.GetComponent<MeshFilter>()!.Mesh = sceneMesh);
        world.RunFrame();
        Assert.Same(sceneMesh, lone.Entity.GetComponent<MeshFilter>()!.Mesh);
        Assert.True(lone.IsVisible());
    }

    [Fact]
    public void Cone_WithoutRendererOrMeshFilter_ChangesNothingItCannotReach()
    {
        using var world = new GameTestWorld();
        var guard = new Entity("Guard");
        guard.AddComponent<DetectionComponent>();
        VisionConeComponent? bare = null;
        GameTestWorld.Build("Bare cone", e =>
        {
            bare = e.AddComponent<VisionConeComponent>();
            bare.p_owner = guard;
        });
        world.RunFrames(2);
        Assert.False(bare!.IsVisible());
        // The range comes from the owner's detection, so it is known even with nothing to draw it.
        Assert.Equal(8f, bare.GetRange());

        VisionConeComponent? meshless = null;
        var material = new Material(Shader.Find(Shader.FloorIndicator)!);
        GameTestWorld.Build("Meshless cone", e =>
        {
            e.AddComponent<MeshRenderer>().SharedMaterial = material;
            meshless = e.AddComponent<VisionConeComponent>();
            meshless.p_owner = guard;
        });
        world.RunFrames(2);
        Assert.True(meshless!.IsVisible());
        // The material still gets the range although there is no mesh filter to take a shape.
        Assert.Equal(8f, meshless.Entity.GetComponent<MeshRenderer>()!.Material!.GetFloat("_BlendDistanceMax"));
    }

    /// <summary>
    /// Builds a cone for any owner without a full guard. The filter and renderer are added before
    /// the cone, and setUp runs last, so it can override what was set or reach the filter, as the
    /// scene mesh case does. The result is captured from the callback, which relies on Build
    /// running it before it returns.
    /// </summary>
    private static VisionConeComponent Indicator(Entity owner, Action<VisionConeComponent> setUp)
    {
        VisionConeComponent? cone = null;
        GameTestWorld.Build("Cone", e =>
        {
            e.AddComponent<MeshFilter>();
            e.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.FloorIndicator)!);
            cone = e.AddComponent<VisionConeComponent>();
            cone.p_owner = owner;
            setUp(cone);
        });
        return cone!;
    }
}
