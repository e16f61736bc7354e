// The three parts that make an enemy a moving, blocking body: its collider, its character controller and its
// navigation agent. They are switched together, and only when all three are present.
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;
using Nightstep.Engine.Physics;

namespace Nightstep.Game.Ai;

internal static class EnemyBodyParts
{
    /// <summary>Enables or disables the body collider, controller and agent of <paramref name="entity"/>; nothing if one is missing.</summary>
    public static bool SetEnabled(Entity entity, bool enabled)
    {
        var collider = FindBodyCollider(entity);
        var controller = entity.GetComponent<CharacterController>();
        var agent = entity.GetComponent<NavMeshAgent>();
        if (collider is null || controller is null || agent is null)
        {
            return false;
        }
        collider.Enabled = enabled;
        controller.Enabled = enabled;
        agent.Enabled = enabled;
        return true;
    }

    /// <summary>The entity's collider other than its character controller (the controller is a collider too).</summary>
    public static Collider? FindBodyCollider(Entity entity)
    {
        var components = entity.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c && c is not CharacterController && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }
}
