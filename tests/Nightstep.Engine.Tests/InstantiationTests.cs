/*
 * Checks what World.Instantiate and DataAsset.Instantiate copy, share or leave fresh. Most tests
 * build a template entity with fixture components, instantiate it, and compare the copy with the
 * template field by field. The Recorder and Holder fixtures also record lifecycle calls, which
 * shows when the hooks run on a copy. HookLog and Log are shared static state, so the constructor
 * starts a new world for each test.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Engine.Tests.Fixtures;

namespace Nightstep.Engine.Tests;

public class InstantiationTests
{
    public InstantiationTests() => HookLog.NewWorld();

    /// <summary>
    /// A reference to something inside the template's subtree must point to its counterpart in the
    /// copy, while entities, assets and meshes outside it stay shared. The links run from parent to
    /// child and back, so a counterpart must be found whichever of the two is copied first.
    /// </summary>
    [Fact]
    public void Instantiate_RemapsReferencesInsideTheSubtree_AndSharesEverythingOutside()
    {
        var outsider = new Entity("outsider");
        var outsiderLinker = outsider.AddComponent<Linker>();
        var asset = new TuningAsset();
        var mesh = new Mesh { Name = "m" };
        var template = Entity.CreateTemplate("root");
        var child = new Entity("child", template.Transform);
        var rootLinker = template.AddComponent<Linker>();
        var childLinker = child.AddComponent<Linker>();
        rootLinker.p_entity = template;
        rootLinker.p_transform = child.Transform;
        rootLinker.p_component = childLinker;
        rootLinker.p_anyComponent = outsiderLinker;
        rootLinker.p_asset = asset;
        rootLinker.p_mesh = mesh;
        // Mixes an inside reference, an outside one and null, so that remapping is checked per
        // element and order and gaps are kept.
        rootLinker.p_componentList.AddRange([childLinker, outsiderLinker, null]);
        rootLinker.p_entityArray = [child, outsider];
        // Held in a boxed field, so the remapping has to go by the value's runtime type.
        rootLinker.p_boxedReference = child;
        childLinker.p_entity = outsider;
        childLinker.p_component = rootLinker;

        var copy = World.Instantiate(template);
        var copyChild = copy.Transform.GetChild(0).Entity;
        var a = copy.GetComponent<Linker>()!;
        var b = copyChild.GetComponent<Linker>()!;

        Assert.Same(copy, a.p_entity);
        Assert.Same(copyChild.Transform, a.p_transform);
        Assert.Same(b, a.p_component);
        Assert.Same(outsiderLinker, a.p_anyComponent);
        Assert.Same(asset, a.p_asset);
        Assert.Same(mesh, a.p_mesh);
        Assert.NotSame(rootLinker.p_componentList, a.p_componentList);
        Assert.Equal(new Component?[] { b, outsiderLinker, null }, a.p_componentList);
        Assert.NotSame(rootLinker.p_entityArray, a.p_entityArray);
        Assert.Equal(new Entity?[] { copyChild, outsider }, a.p_entityArray);
        Assert.Same(copyChild, a.p_boxedReference);
        Assert.Same(outsider, b.p_entity);
        Assert.Same(a, b.p_component);
        Assert.False(copy.IsTemplate);
        // Remapping must write to the copy only; the template still refers to itself.
        Assert.Same(template, rootLinker.p_entity);
    }

    /// <summary>
    /// Lists, arrays and the Waypoint objects are duplicated in depth, with the anchor inside a
    /// waypoint remapped to the copied child. The cache object and the dictionary are not carried
    /// over: the copy has its own, with Hits at 0 and no entries.
    /// </summary>
    [Fact]
    public void Instantiate_CopiesCollectionsAndSerializableClassesByValue_AndLeavesOtherClassesFresh()
    {
        var template = Entity.CreateTemplate("root");
        var anchor = new Entity("anchor", template.Transform);
        var h = template.AddComponent<Holder>();
        h.p_count = 4;
        h.p_label = "guard";
        h.p_numbers.AddRange([1, 2, 3]);
        h.p_weights = [0.5f, 2f];
        h.p_route.Add(new Waypoint { p_wait = 3f, p_anchor = anchor.Transform, p_tags = { "a" } });
        h.p_single = new Waypoint { p_wait = 9f };
        h.p_cache.Hits = 5;
        h.p_lookup["k"] = 1;
        h.p_property = 11;

        var copy = World.Instantiate(template).GetComponent<Holder>()!;
        var copiedAnchor = copy.Entity.Transform.GetChild(0);

        Assert.Equal(4, copy.p_count);
        Assert.Equal("guard", copy.p_label);
        Assert.Equal(11, copy.p_property);
        Assert.Equal(new[] { 1, 2, 3 }, copy.p_numbers);
        Assert.Equal(new[] { 0.5f, 2f }, copy.p_weights);
        var waypoint = Assert.Single(copy.p_route);
        Assert.Equal(3f, waypoint.p_wait);
        Assert.Same(copiedAnchor, waypoint.p_anchor);
        Assert.Equal(new[] { "a" }, waypoint.p_tags);
        Assert.Equal(9f, copy.p_single!.p_wait);
        Assert.Equal(0, copy.p_cache.Hits);
        Assert.Empty(copy.p_lookup);

        // the copy owns its collections: changing them leaves the template alone
        copy.p_numbers.Add(4);
        copy.p_weights[0] = 7f;
        waypoint.p_tags.Add("b");
        copy.p_route.Add(new Waypoint());
        copy.p_single.p_wait = 1f;
        Assert.Equal(new[] { 1, 2, 3 }, h.p_numbers);
        Assert.Equal(0.5f, h.p_weights[0]);
        Assert.Equal(new[] { "a" }, h.p_route[0].p_tags);
        Assert.Single(h.p_route);
        Assert.Equal(9f, h.p_single.p_wait);
        Assert.NotSame(h.p_cache, copy.p_cache);
    }

    /// <summary>
    /// The template's fields are changed away from their initial values first, so finding 7 and [1]
    /// in the copy shows that these fields were not copied.
    /// </summary>
    [Fact]
    public void Instantiate_GivesNonSerializedFieldsTheInitialiser_AndCallsOnCopiedBeforeCreate()
    {
        var template = Entity.CreateTemplate("root");
        var h = template.AddComponent<Holder>();
        h._fresh = 99;
        h._scratch.Add(2);
        h._events = "template;";

        var copy = World.Instantiate(template).GetComponent<Holder>()!;

        Assert.Equal(7, copy._fresh);
        Assert.Equal(new[] { 1 }, copy._scratch);
        Assert.Equal("copied-from:True;create;", copy._events);
        var second = World.Instantiate(copy.Entity).GetComponent<Holder>()!;
        // The flag is True when the source is a template and False when it is a live entity. The
        // text also starts afresh instead of continuing the first copy's, so _events itself is not
        // copied.
        Assert.Equal("copied-from:False;create;", second._events);
    }

    [Fact]
    public void Instantiate_WhenSerializableObjectsFormACycle_CutsItWithOneWarning()
    {
        var template = Entity.CreateTemplate("root");
        var h = template.AddComponent<Holder>();
        var first = new ChainNode { p_value = 1 };
        // Closes the loop 1 -> 2 -> 1, which a plain recursive copy would follow without end.
        first.p_next = new ChainNode { p_value = 2, p_next = first };
        h.p_chain = first;

        var copy = World.Instantiate(template).GetComponent<Holder>()!;

        Assert.Equal(1, copy.p_chain!.p_value);
        Assert.Equal(2, copy.p_chain.p_next!.p_value);
        Assert.NotSame(first, copy.p_chain);
        // Both nodes are copied before the cut, and the loop is reported once, not per node.
        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("cycle", warning.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A disabled component on an active entity still gets its create call but no enable. A
    /// component on an inactive entity gets neither until the entity is activated, and then both,
    /// in that order.
    /// </summary>
    [Fact]
    public void Instantiate_KeepsInactiveChildrenAndDisabledComponentsAsTheyWere()
    {
        var template = Entity.CreateTemplate("root");
        template.Layer = 10;
        var sleeping = new Entity("sleeping", template.Transform);
        sleeping.SetActive(false);
        sleeping.AddComponent<Recorder>();
        var off = template.AddComponent<Recorder>();
        off.Enabled = false;
        off.p_tag = "off";

        var copy = World.Instantiate(template);

        // A single entry also shows that building the template ran no hooks.
        Assert.Equal("off.create", HookLog.Joined);
        var copiedSleeper = copy.Transform.GetChild(0).Entity;
        Assert.False(copiedSleeper.ActiveSelf);
        // The child was never given a layer of its own; it has 10 from the root, which was set
        // before the child was made.
        Assert.Equal(10, copiedSleeper.Layer);
        Assert.False(copy.GetComponent<Recorder>()!.Enabled);
        copiedSleeper.SetActive(true);
        Assert.Equal("off.create sleeping.create sleeping.enable", HookLog.Joined);
    }

    [Fact]
    public void Instantiate_WithPoseAndParent_PlacesTheCopyInWorldSpace()
    {
        var parent = new Entity("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.Rotation = Rotation.FromYaw(90f);
        var template = Entity.CreateTemplate("root");
        template.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
        new Entity("tip", template.Transform).Transform.LocalPosition = new Vector3(0f, 0f, 1f);

        // The pose is given in world space, so the parent's offset and 90 degree yaw must not
        // shift it, and it replaces the template's own 5,5,5.
        var copy = World.Instantiate(template, new Vector3(1f, 2f, 3f), Rotation.FromYaw(180f), parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), copy.Transform.Position) < 1e-4f);
        Assert.True(Rotation.Angle(Rotation.FromYaw(180f), copy.Transform.Rotation) < 0.01f);
        var tip = copy.Transform.GetChild(0).Position;
        // The tip lies 1 ahead on local Z; a yaw of 180 turns that to -1, so 3 - 1 = 2.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 2f), tip) < 1e-4f, tip.ToString());
        Assert.Equal(new Vector3(5f, 5f, 5f), template.Transform.LocalPosition);
    }

    /// <summary>
    /// Unlike a component's list, an asset's list is shared with the copy, so a change made through
    /// one shows in the other. The creation step runs on the copy alone.
    /// </summary>
    [Fact]
    public void InstantiateAsset_CopiesShallowlyAndRunsItsCreationStep()
    {
        var asset = new TuningAsset { p_speed = 3f };
        asset.p_table.Add(1);

        var copy = DataAsset.Instantiate(asset);

        Assert.NotSame(asset, copy);
        Assert.Equal(3f, copy.p_speed);
        Assert.Same(asset.p_table, copy.p_table);
        Assert.Equal(1, copy._created);
        Assert.Equal(0, asset._created);
    }
}
