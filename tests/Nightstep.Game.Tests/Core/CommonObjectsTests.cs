/*
 * Pins down how the registry of the player, the object groups and the single objects behaves,
 * above all on removal. The player slot and a single-object slot are cleared whoever asks, while a
 * group loses just one matching entry. Each test runs in its own GameTestWorld, disposed
 * afterwards, and the first test shows that such a world starts with empty lookups.
 */
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Core;

public sealed class CommonObjectsTests : IDisposable
{
    private readonly GameTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Lookups_WhenRegistryIsFresh_ReturnEmptyResults()
    {
        Assert.Null(CommonObjects.GetPlayerObject());
        Assert.Null(PlayerHelpers.GetPlayerEntity());
        Assert.Null(CommonObjects.GetSingleObject(SingleObjects.Invalid));
        Assert.Empty(CommonObjects.GetObjectList(ObjectGroups.Enemies));
        // With no player registered the visibility flag reads true, so callers cannot take it as a
        // sign that a player exists.
        Assert.True(CachedGameData.GetIsPlayerVisible());
    }

    [Fact]
    public void UnregisterPlayer_WhenAnotherPlayerRegisteredLater_StillClearsTheSlot()
    {
        var first = new Entity("Player");
        var second = new Entity("Player");
        CommonObjects.RegisterPlayer(first);
        // The slot holds one player; the later registration replaces the earlier one.
        CommonObjects.RegisterPlayer(second);
        Assert.Same(second, PlayerHelpers.GetPlayerEntity());

        // the first player's component is disabled after the second registered
        CommonObjects.UnregisterPlayer();

        Assert.Null(CommonObjects.GetPlayerObject());
    }

    [Fact]
    public void UnregisterObjectFromGroup_WhenEntityRegisteredTwice_RemovesOnlyTheFirstCopy()
    {
        var enemies = CommonObjects.GetObjectList(ObjectGroups.Enemies);
        var guard = new Entity("Guard");
        var other = new Entity("Guard");
        CommonObjects.RegisterObjectToGroup(guard, ObjectGroups.Enemies);
        CommonObjects.RegisterObjectToGroup(other, ObjectGroups.Enemies);
        CommonObjects.RegisterObjectToGroup(guard, ObjectGroups.Enemies);

        // The list is now guard, other, guard. Removal takes the entry at index 0 and leaves
        // other, guard; removing an entity that was never registered changes nothing.
        CommonObjects.UnregisterObjectFromGroup(guard, ObjectGroups.Enemies);
        CommonObjects.UnregisterObjectFromGroup(new Entity("Stranger"), ObjectGroups.Enemies);

        // the list fetched before the changes is the live list
        Assert.Equal([other, guard], enemies);
    }

    [Fact]
    public void UnregisterSingleObject_WhenGivenAnyEntity_ClearsTheKey()
    {
        var owner = new Entity("Owner");
        CommonObjects.RegisterSingleObject(owner, SingleObjects.Invalid);
        Assert.Same(owner, CommonObjects.GetSingleObject(SingleObjects.Invalid));

        // The entity passed in is not compared with the registered one; the key alone decides what
        // is cleared.
        CommonObjects.UnregisterSingleObject(new Entity("Someone else"), SingleObjects.Invalid);

        Assert.Null(CommonObjects.GetSingleObject(SingleObjects.Invalid));
    }
}
