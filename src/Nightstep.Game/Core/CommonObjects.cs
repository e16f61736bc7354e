// The registry of shared actors: the player, the named single objects and the entity groups (the living
// enemies), so gameplay code finds them without searching the scene. Registering components keep it current.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Core;

public sealed class CommonObjects
{
    private static readonly ContextSlot<CommonObjects> _instance = new();

    private Entity? _playerObject;
    private readonly Dictionary<SingleObjects, Entity?> _singleObjects = new();
    private readonly Dictionary<ObjectGroups, List<Entity>> _objectGroups = new();

    private CommonObjects()
    {
        // Every declared key exists from the start, so lookups of a declared value never fail.
        foreach (var group in Enum.GetValues<ObjectGroups>())
        {
            _objectGroups[group] = new List<Entity>();
        }
        foreach (var single in Enum.GetValues<SingleObjects>())
        {
            _singleObjects[single] = null;
        }
    }

    public static void CreateInstance()
    {
        if (_instance.Value is not null)
        {
            return;
        }
        _instance.Value = new CommonObjects();
    }

    public static CommonObjects GetInstance()
    {
        if (_instance.Value is null)
        {
            CreateInstance();
        }
        return _instance.Value!;
    }

    /// <summary>Stores the player, replacing any previous one.</summary>
    public static void RegisterPlayer(Entity? playerObject) => GetInstance()._playerObject = playerObject;

    /// <summary>Clears the player slot, whichever entity is in it.</summary>
    public static void UnregisterPlayer() => GetInstance()._playerObject = null;

    /// <summary>The registered player, or none when no player is in the scene or it is disabled.</summary>
    public static Entity? GetPlayerObject() => GetInstance()._playerObject;

    public static void RegisterSingleObject(Entity? entity, SingleObjects singleObject) =>
        GetInstance()._singleObjects[singleObject] = entity;

    public static void UnregisterSingleObject(SingleObjects singleObject) => GetInstance()._singleObjects[singleObject] = null;

    /// <summary>Clears the key; which entity is passed does not matter.</summary>
    public static void UnregisterSingleObject(Entity? entity, SingleObjects singleObject) => UnregisterSingleObject(singleObject);

    public static Entity? GetSingleObject(SingleObjects singleObject) =>
        GetInstance()._singleObjects.TryGetValue(singleObject, out var entity) ? entity : null;

    /// <summary>Appends the entity to the group (no duplicate check).</summary>
    public static void RegisterObjectToGroup(Entity? entity, ObjectGroups group)
    {
        if (entity is null)
        {
            return;
        }
        var groups = GetInstance()._objectGroups;
        if (!groups.TryGetValue(group, out var list))
        {
            list = new List<Entity>();
            groups.Add(group, list);
        }
        list.Add(entity);
    }

    /// <summary>Removes the first occurrence of the entity from the group; an absent entity is ignored.</summary>
    public static void UnregisterObjectFromGroup(Entity? entity, ObjectGroups group)
    {
        if (entity is not null && GetInstance()._objectGroups.TryGetValue(group, out var list))
        {
            list.Remove(entity);
        }
    }

    /// <summary>The group's live list (not a copy): iterate it by index, never change it.</summary>
    public static IReadOnlyList<Entity> GetObjectList(ObjectGroups group) =>
        GetInstance()._objectGroups.TryGetValue(group, out var list) ? list : Array.Empty<Entity>();
}
