/*
 * Checks that EntityPool reuses entities made from a template, keeps them under its two container
 * entities and copes with missing or destroyed ones. Each test first opens a GameTestWorld, and
 * only then makes templates and entities; the world is disposed when the test ends. Most tests
 * take a template from MakeTemplate, pass it to Spawn, give the result back with Unspawn and spawn
 * again, then compare references, parents, active state or log entries. The template is the key to
 * a queue of returned entities, so a reuse test must keep passing the same template object.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Core;

public class EntityPoolTests
{
    /// <summary>Counts its enable steps, so a test can see a pooled entity come back to life.</summary>
    private sealed class EnableCounter : Component
    {
        public int Enables;

        protected override void OnEnable() => Enables++;
    }

    /// <summary>
    /// The name matters to tests that read the log, because the pool's warnings quote it, as in
    /// "Tried to spawn Smoke at a missing transform."
    /// </summary>
    private static Entity MakeTemplate(string name = "Knife")
    {
        var t = Entity.CreateTemplate(name);
        t.AddComponent<EnableCounter>();
        return t;
    }

    [Fact]
    public void Spawn_AfterUnspawn_ReturnsTheSameEntityMovedAndActiveAgain()
    {
        using var world = new GameTestWorld();
        var template = MakeTemplate();

        var first = EntityPool.Spawn(template, new Vector3(1f, 0f, 2f))!;
        EntityPool.Unspawn(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal("ObjectsPooled", first.Transform.Parent!.Entity.Name);

        // Position and rotation both differ from the first spawn, so a reused entity that kept its
        // old placement would be caught.
        var again = EntityPool.Spawn(template, new Vector3(5f, 0f, -3f), Rotation.FromYaw(90f))!;

        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(5f, 0f, -3f), again.Transform.Position);
        // A yaw of 90 degrees must turn forward onto +X. The check rounds to 4 decimals because
        // the rotation is computed in floats.
        Assert.Equal(1f, again.Transform.Forward.X, 4);
        // One enable comes from the first spawn and one from the reuse; a count of 1 would mean
        // the entity came back without running OnEnable again.
        Assert.Equal(2, again.GetComponent<EnableCounter>()!.Enables);
        Assert.Same(template, again.GetComponent<EntityPool.PoolMember>()!._poolKey);
    }

    [Fact]
    public void Spawn_WhenSeveralWereReturned_HandsThemOutInTheOrderTheyCameBack()
    {
        using var world = new GameTestWorld();
        var template = MakeTemplate();
        var a = EntityPool.Spawn(template)!;
        var b = EntityPool.Spawn(template)!;

        // The return order is the reverse of the spawn order, so getting b and then a can only
        // follow from who came back first.
        EntityPool.Unspawn(b);
        EntityPool.Unspawn(a);
        EntityPool.Unspawn(b); // returned twice: still queued once

        Assert.Same(b, EntityPool.Spawn(template));
        Assert.Same(a, EntityPool.Spawn(template));
        // Both returned entities are in use again by now, so the pool must not hand a out a second
        // time.
        Assert.NotSame(a, EntityPool.Spawn(template));
    }

    [Fact]
    public void Spawn_WithOrWithoutParent_PlacesTheEntityUnderItOrUnderTheActiveContainer()
    {
        using var world = new GameTestWorld();
        var template = MakeTemplate();
        var parent = new Entity("Holder");

        var loose = EntityPool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        var held = EntityPool.Spawn(template, new Vector3(0f, 1f, 0f), Quaternion.Identity, parent.Transform)!;

        Assert.Equal("ObjectsActive", loose.Transform.Parent!.Entity.Name);
        Assert.Same(parent.Transform, held.Transform.Parent);
        Assert.Equal(new Vector3(0f, 1f, 0f), held.Transform.Position);
    }

    [Fact]
    public void Unspawn_WhenEntityWasNotMadeByThePool_DestroysIt()
    {
        using var world = new GameTestWorld();
        var foreign = new Entity("Foreign");

        // An entity built with its constructor has no template queue to go back to, so Unspawn
        // destroys it. No frame runs before the check, so the destroyed flag must be set at once.
        EntityPool.Unspawn(foreign);

        Assert.True(foreign.IsDestroyed);
    }

    [Fact]
    public void Spawn_WhenTheTemplateOrTheTransformIsMissing_WarnsAndReturnsNone()
    {
        using var world = new GameTestWorld();

        Assert.Null(EntityPool.Spawn(null));
        // The cast selects the overload that takes a Transform; the template is valid here, so the
        // missing transform alone causes the null result.
        Assert.Null(EntityPool.Spawn(MakeTemplate("Smoke"), (Transform)null!));

        Assert.True(Log.Contains("Tried to instantiate a null object.", LogLevel.Warning));
        Assert.True(Log.Contains("Tried to spawn Smoke at a missing transform.", LogLevel.Warning));
    }

    [Theory]
    [InlineData(false)] // only a destroyed entry queued: a fresh copy comes out
    [InlineData(true)] // a live one waits behind it: that one comes out
    public void Spawn_WhenTheOldestQueuedEntityWasDestroyed_WarnsDropsItAndStillSpawns(bool liveBehind)
    {
        using var world = new GameTestWorld();
        var template = MakeTemplate("Smoke");
        var dead = EntityPool.Spawn(template)!;
        var live = EntityPool.Spawn(template)!;
        // The entity to be destroyed goes back first, which puts it at the head of the queue. With
        // liveBehind the queue is dead, live; without it the queue holds dead only and live stays
        // in use.
        EntityPool.Unspawn(dead);
        if (liveBehind)
        {
            EntityPool.Unspawn(live);
        }
        World.Destroy(dead);

        var spawned = EntityPool.Spawn(template);

        Assert.True(Log.Contains("We had a null object in our queue. (Smoke)", LogLevel.Warning));
        Assert.NotNull(spawned);
        Assert.True(spawned!.ActiveInHierarchy);
        Assert.NotSame(dead, spawned);
        Assert.Equal(liveBehind, ReferenceEquals(live, spawned));
        // The queue ends empty in both cases: the destroyed entry was dropped, and the live one,
        // if queued, was handed out.
        Assert.Empty(EntityPool.GetInstance().GetPool(template));
    }

    [Fact]
    public void Spawn_WhenContainersWentWithTheirScene_PlacesEntitiesUnderANewPair_AsInTheFirstScene()
    {
        using var world = new GameTestWorld();
        var template = MakeTemplate();
        var first = EntityPool.Spawn(template)!;
        var firstContainer = first.Transform.Parent!.Entity;
        // ToArray takes a snapshot, so destroying entities cannot disturb the loop. Only roots are
        // destroyed here, the two containers among them.
        foreach (var e in World.Entities.ToArray())
        {
            if (e.Transform.Parent is null)
            {
                World.Destroy(e); // what a scene change does to the containers
            }
        }

        var spawned = EntityPool.Spawn(template)!;

        Assert.NotNull(spawned.Transform.Parent);
        Assert.NotSame(firstContainer, spawned.Transform.Parent!.Entity);
        Assert.True(Entity.IsAlive(spawned.Transform.Parent.Entity));
        // Destroyed entities are filtered out, so the list must hold exactly one new pair, with
        // ObjectsPooled ahead of ObjectsActive. A container made twice would add a third name.
        Assert.Equal(["ObjectsPooled", "ObjectsActive"], World.Entities.Where(static e => Entity.IsAlive(e) && e.Name.StartsWith("Objects", StringComparison.Ordinal)).Select(static e => e.Name));
        Assert.True(spawned.ActiveInHierarchy);
    }
}
