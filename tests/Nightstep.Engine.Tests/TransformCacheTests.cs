// World poses read, then an ancestor changes, then read again: the cached values must follow every kind of change
// anywhere up the chain, and static colliders must follow their ancestors.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Physics;
using Nightstep.Engine.Tests.Fixtures;

namespace Nightstep.Engine.Tests;

public class TransformCacheTests
{
    public TransformCacheTests() => HookLog.NewWorld();

    /// <summary>
    /// Every level is rotated, the middle one is scaled unevenly and the leaf sits away from its
    /// parent's origin, so a turn or a rescale further up really moves the leaf.
    /// </summary>
    private static (Transform Root, Transform Middle, Transform Leaf) Chain()
    {
        var root = new Entity("root").Transform;
        root.LocalPosition = new Vector3(1f, 2f, 3f);
        root.LocalRotation = Rotation.FromYaw(30f);
        var middle = new Entity("middle", root).Transform;
        middle.LocalPosition = new Vector3(0f, 0f, 4f);
        middle.LocalRotation = Rotation.Euler(10f, 0f, 5f);
        middle.LocalScale = new Vector3(2f, 1f, 0.5f);
        var leaf = new Entity("leaf", middle).Transform;
        leaf.LocalPosition = new Vector3(1f, 0f, 1f);
        leaf.LocalRotation = Rotation.FromYaw(-45f);
        return (root, middle, leaf);
    }

    /// <summary>The world values worked out from the local poses alone, with no cache involved.</summary>
    private static (Vector3 Position, Quaternion Rotation, Matrix4x4 Matrix) FromLocals(Transform t)
    {
        // System.Numerics transforms row vectors, so the leftmost factor applies first: scale,
        // then rotation, then translation. Each parent is therefore multiplied on from the right
        // as the loop climbs.
        var matrix = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        var rotation = t.LocalRotation;
        var position = t.LocalPosition;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            matrix *= Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);
            // Concatenate applies its first argument first, so the child's rotation comes before
            // the parent's. Scale is left out here: uneven scale above a rotated child shears the
            // matrix, and a quaternion cannot express that.
            rotation = Quaternion.Concatenate(rotation, p.LocalRotation);
            position = p.LocalRotation.Rotate(position * p.LocalScale) + p.LocalPosition;
        }
        return (position, Quaternion.Normalize(rotation), matrix);
    }

    [Theory]
    [InlineData("root position")]
    [InlineData("root rotation")]
    [InlineData("middle scale")]
    [InlineData("middle world position")]
    [InlineData("leaf local position")]
    [InlineData("reparent middle")]
    [InlineData("reparent leaf")]
    public void WorldPose_WhenSomethingUpTheChainChangesAfterARead_FollowsTheChange(string change)
    {
        var (root, middle, leaf) = Chain();
        var other = new Entity("other").Transform;
        other.LocalPosition = new Vector3(-5f, 0f, 2f);
        other.LocalRotation = Rotation.FromYaw(90f);
        // These reads fill the caches before the change. Without them the later reads would be
        // computed for the first time, and a stale value could not show up.
        _ = (leaf.Position, leaf.Rotation, leaf.LocalToWorld, middle.Position, middle.LocalToWorld);
        var before = leaf.Position;

        switch (change)
        {
            case "root position": root.Position += new Vector3(3f, 0f, -1f); break;
            case "root rotation": root.Rotation = Rotation.FromYaw(120f); break;
            case "middle scale": middle.LocalScale = new Vector3(1f, 3f, 1f); break;
            case "middle world position": middle.Position = new Vector3(7f, 0f, 7f); break;
            case "leaf local position": leaf.LocalPosition = new Vector3(0f, 2f, 0f); break;
            // Keeping the local pose is what makes the world pose jump to the new parent. With
            // keepWorldPose true the leaf would stay put and the check for a changed position
            // would fail.
            case "reparent middle": middle.SetParent(other, keepWorldPose: false); break;
            default: leaf.SetParent(other, keepWorldPose: false); break;
        }

        var (position, rotation, matrix) = FromLocals(leaf);
        // Makes sure the change really moved the leaf, since otherwise a stale cache would pass
        // the comparisons below.
        Assert.NotEqual(before, leaf.Position);
        Assert.True(Vector3.Distance(position, leaf.Position) < 1e-4f, $"{leaf.Position} vs {position}");
        // A quaternion and its negation describe the same rotation, so the dot product is taken
        // without its sign and must be close to 1.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, leaf.Rotation)) > 1f - 1e-5f, $"{leaf.Rotation} vs {rotation}");
        // The point (1, 1, 1) brings the scale and rotation parts of the matrix into play, while
        // the zero point on the next line isolates the translation and ties the matrix to
        // Position.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.One, matrix), Vector3.Transform(Vector3.One, leaf.LocalToWorld)) < 1e-4f);
        Assert.True(Vector3.Distance(leaf.Position, Vector3.Transform(Vector3.Zero, leaf.LocalToWorld)) < 1e-4f);
    }

    [Fact]
    public void Version_WhenAnAncestorChanges_Changes_AndStaysWhileNothingChanges()
    {
        var (root, _, leaf) = Chain();
        var v = leaf.Version;
        // Reading the version must not advance it. Only the root is touched afterwards, so the
        // leaf's version has to reflect its ancestors as well.
        Assert.Equal(v, leaf.Version);
        root.LocalPosition += Vector3.UnitX;
        Assert.NotEqual(v, leaf.Version);
    }

    [Theory]
    // the very same value: nothing changed, so the version stays
    [InlineData("position", "same", false)]
    [InlineData("rotation", "same", false)]
    [InlineData("scale", "same", false)]
    // a value that differs only in the sign of a zero is another value
    [InlineData("position", "negative zero", true)]
    [InlineData("rotation", "negative zero", true)]
    [InlineData("position", "other", true)]
    [InlineData("rotation", "other", true)]
    [InlineData("scale", "other", true)]
    public void Version_WhenALocalValueIsSetAgain_ChangesOnlyIfItsBitsChange(string what, string value, bool changes)
    {
        var (_, _, leaf) = Chain();
        // X is 0 here and in the identity rotation, so the "negative zero" cases flip only a sign
        // bit. As 0f == -0f is true, an ordinary float comparison would miss that change.
        leaf.LocalPosition = new Vector3(0f, 1f, 2f);
        leaf.LocalRotation = Quaternion.Identity;
        var version = leaf.Version;
        _ = leaf.Position; // cached now
        Vector3 V(Vector3 same) => value switch
        {
            "same" => same,
            "negative zero" => same with { X = -0f },
            _ => same + Vector3.UnitX,
        };

        switch (what)
        {
            case "position": leaf.LocalPosition = V(leaf.LocalPosition); break;
            case "scale": leaf.LocalScale = V(leaf.LocalScale); break;
            case "rotation":
                leaf.LocalRotation = value switch
                {
                    "same" => Quaternion.Identity,
                    "negative zero" => new Quaternion(-0f, 0f, 0f, 1f),
                    _ => Rotation.FromYaw(10f),
                };
                break;
        }

        Assert.Equal(changes, version != leaf.Version);
        var (position, _, _) = FromLocals(leaf);
        // The position must be right in every case, including those where the version stays and
        // the cached value may be used again.
        Assert.True(Vector3.Distance(position, leaf.Position) < 1e-4f, $"{leaf.Position} vs {position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StaticCollider_WhenAnAncestorMoves_IsFoundAtItsNewPlace(bool reparentFirst)
    {
        var driver = Physics.TestScene.Fresh();
        var holder = new Entity("holder").Transform;
        var box = new Entity("box", holder);
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = Vector3.One;
        collider.IsStatic = true;
        // Whichever transform is the box's parent at the end gets moved. After reparenting that is
        // the new holder, so a collider still tied to its first parent would not be found.
        var mover = holder;
        if (reparentFirst)
        {
            mover = new Entity("new holder").Transform;
            box.Transform.SetParent(mover, keepWorldPose: false);
        }
        // The frame runs while the box is still at the origin, and the raycast after it confirms
        // that the collider can be hit there before anything moves.
        driver.RunFrame(0.1f);
        Assert.True(Nightstep.Engine.Physics.Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out _, 10f));

        // No frame runs between this move and the raycasts, so the queries themselves must take
        // the new place into account. The box is one unit wide and moves 10 along X, so the old
        // ray misses it and the shifted one hits.
        mover.Position = new Vector3(10f, 0f, 0f);

        Assert.False(Nightstep.Engine.Physics.Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out _, 10f));
        Assert.True(Nightstep.Engine.Physics.Physics.Raycast(new Vector3(10f, 0f, -5f), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(collider, hit.Collider);
    }
}
