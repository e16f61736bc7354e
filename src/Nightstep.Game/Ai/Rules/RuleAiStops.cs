// "Stop" for the rule states: the agent's destination becomes the enemy's own position.
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;

namespace Nightstep.Game.Ai.Rules;

internal static class RuleAiStops
{
    public static void Stop(NavMeshAgent agent, Transform owner) => agent.SetDestination(owner.Position);
}
