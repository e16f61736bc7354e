// Spawns entities from templates and takes them back for reuse, so short-lived entities are not rebuilt.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Game.Core;

public sealed class EntityPool
{
    private static readonly ContextSlot<EntityPool> _instance = new();

    private readonly Dictionary<Entity, Queue<Entity>> _objectPools = new(ReferenceEqualityComparer.Instance);
    private Transform _containerPooled = null!;
    private Transform _containerActive = null!;

    private EntityPool() => MakeContainers();

    public static void CreateInstance() => GetInstance();

    public static EntityPool GetInstance() => _instance.Value ??= new EntityPool();

    /// <summary>Marks an entity the pool made, with the template it came from.</summary>
    public sealed class PoolMember : Component
    {
        internal Entity? _poolKey;
    }

    public static Entity? Spawn(Entity? template) => Spawn(template, Vector3.Zero, Quaternion.Identity, null);

    public static Entity? Spawn(Entity? template, Vector3 position) => Spawn(template, position, Quaternion.Identity, null);

    public static Entity? Spawn(Entity? template, Transform? transform)
    {
        if (transform is null)
        {
            Log.Warning($"Tried to spawn {template?.Name ?? "nothing"} at a missing transform.");
            return null;
        }
        return Spawn(template, transform.Position, transform.Rotation, null);
    }

    public static Entity? Spawn(Entity? template, Vector3 position, Quaternion rotation) => Spawn(template, position, rotation, null);

    public static Entity? Spawn(Entity? template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (template is null)
        {
            Log.Warning("Tried to instantiate a null object.");
            return null;
        }
        var pool = GetInstance();
        var q = pool.GetPool(template);
        var container = parent ?? pool.ActiveContainer;
        // entries destroyed while queued (with the scene that held the container) are dropped, each with a
        // warning; the first live one behind them is used, else a new copy is made
        while (q.Count > 0)
        {
            var pooled = q.Dequeue();
            if (!Entity.IsAlive(pooled))
            {
                Log.Warning($"We had a null object in our queue. ({template.Name})");
                continue;
            }
            pooled.Transform.SetPositionAndRotation(position, rotation);
            pooled.Transform.SetParent(container);
            pooled.SetActive(true);
            return pooled;
        }
        var copy = World.Instantiate(template, position, rotation, container);
        copy.AddComponent<PoolMember>()._poolKey = template;
        return copy;
    }

    public static void Unspawn(Entity? obj)
    {
        if (!Entity.IsAlive(obj))
        {
            return;
        }
        var member = obj!.GetComponent<PoolMember>();
        if (member is null || member._poolKey is null)
        {
            World.Destroy(obj);
            return;
        }
        var pool = GetInstance();
        var q = pool.GetPool(member._poolKey);
        if (q.Contains(obj))
        {
            return; // returned twice: queueing it again would hand one entity to two callers
        }
        obj.SetActive(false);
        obj.Transform.SetParent(pool.PooledContainer);
        q.Enqueue(obj);
    }

    public Queue<Entity> GetPool(Entity template)
    {
        if (!_objectPools.TryGetValue(template, out var q))
        {
            q = new Queue<Entity>();
            _objectPools[template] = q;
        }
        return q;
    }

    // The containers belong to the scene they were made in. When they went with it, the next scene gets a new pair,
    // made in the same order as the first, so every scene's spawns are placed alike however many came before.
    private Transform ActiveContainer
    {
        get
        {
            EnsureContainers();
            return _containerActive;
        }
    }

    private Transform PooledContainer
    {
        get
        {
            EnsureContainers();
            return _containerPooled;
        }
    }

    private void EnsureContainers()
    {
        if (!Entity.IsAlive(_containerActive.Entity) || !Entity.IsAlive(_containerPooled.Entity))
        {
            MakeContainers();
        }
    }

    private void MakeContainers()
    {
        _containerPooled = new Entity("ObjectsPooled").Transform;
        _containerActive = new Entity("ObjectsActive").Transform;
    }
}
