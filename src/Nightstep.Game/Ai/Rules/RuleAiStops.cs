// "Stop" for the rule states (the agent's destination becomes the enemy's own position) and their shared arrival test.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;

namespace Nightstep.Game.Ai.Rules;

internal static class RuleAiStops
{
    /// <summary>Below this squared horizontal speed an agent counts as stopped.</summary>
    public const float StoppedSqSpeed = 0.1f;

    public static void Stop(NavMeshAgent agent, Transform owner) => agent.SetDestination(owner.Position);

    /// <summary>
    /// Horizontally within <paramref name="nearSqDistance"/> of the target, or within
    /// <paramref name="stoppedSqDistance"/> with the agent stopped (it has got as close as it can).
    /// </summary>
    public static bool HasArrived(NavMeshAgent agent, Transform owner, Vector3 target, float nearSqDistance, float stoppedSqDistance)
    {
        var own = owner.Position;
        var dx = target.X - own.X;
        var dz = target.Z - own.Z;
        var d2 = dx * dx + dz * dz;
        if (d2 < nearSqDistance)
        {
            return true;
        }
        var vel = agent.Velocity;
        return d2 < stoppedSqDistance && vel.X * vel.X + vel.Z * vel.Z < StoppedSqSpeed;
    }
}
