// The static facade over the current engine context's world: its entities, their lifecycle and its services.
namespace Nightstep.Engine.Core;

public static class World
{
    private static WorldState Current => EngineContext.Current.World;

    /// <summary>True while the frame driver runs a frame.</summary>
    public static bool InFrame => Current.InFrame;

    /// <summary>Every live entity, in creation order (destroyed ones disappear at the end of the frame).</summary>
    public static IReadOnlyList<Entity> Entities => Current.Entities;

    /// <summary>The service of type <typeparamref name="T"/>, created on first use.</summary>
    public static T GetSystem<T>() where T : EngineSystem, new() => Current.GetSystem<T>();

    /// <summary>The service of type <typeparamref name="T"/> if one was created.</summary>
    public static T? TryGetSystem<T>() where T : EngineSystem => Current.TryGetSystem<T>();

    /// <summary>Disposes the current context and starts an empty one (tests, and the program's start); see
    /// <see cref="EngineContext.Restart"/>.</summary>
    public static void Reset() => EngineContext.Restart();

    /// <summary>Copies <paramref name="original"/> and its subtree into the world; see <see cref="Instantiation"/>.</summary>
    public static Entity Instantiate(Entity original, Transform? parent = null) => Current.Instantiate(original, parent);

    public static Entity Instantiate(Entity original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Current.Instantiate(original, position, rotation, parent);

    /// <summary>Destroys the entity and its subtree at the end of the frame (at once outside a frame).</summary>
    public static void Destroy(Entity? entity) => entity?.Context.World.Destroy(entity);

    /// <summary>Destroys the entity after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(Entity? entity, float delaySeconds) => entity?.Context.World.Destroy(entity, delaySeconds);

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component) => component?.Entity?.Context.World.Destroy(component);

    /// <summary>Marks a root entity to survive scene loads (a child is detached first).</summary>
    public static void KeepAcrossScenes(Entity entity) => entity.Context.World.KeepAcrossScenes(entity);

    /// <summary>The immediate-mode GUI pass: every active component's OnGui, in update order.</summary>
    public static void RunGuiPass() => Current.RunGuiPass();

    /// <summary>
    /// While true, frames run only the subtrees registered with <see cref="RunWhilePaused"/> and the systems that run
    /// while paused (the UI, the audio); game time stands still and every other entity keeps its state.
    /// </summary>
    public static bool Paused
    {
        get => Current.Paused;
        set => Current.Paused = value;
    }

    /// <summary>Lets <paramref name="root"/> and its subtree (a pause menu) run while the world is paused.</summary>
    public static void RunWhilePaused(Entity root) => root.Context.World.RunWhilePaused(root);

    /// <summary>Whether <paramref name="entity"/> runs while the world is paused.</summary>
    public static bool RunsWhilePaused(Entity entity) => entity.Context.World.RunsWhilePaused(entity);
}
