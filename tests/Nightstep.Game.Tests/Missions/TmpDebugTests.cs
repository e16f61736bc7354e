/*
 * Steps a brawler, a guard and a player through fixed frames in a baked arena and logs the
 * brawler's position, current leaf, agent state and distance to the player. It asserts nothing, so
 * a run fails just when something throws, and its real result is the log.
 */
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Navigation;
using Nightstep.Game.Ai.Tree;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Tests.Ai;
using Xunit.Abstractions;

namespace Nightstep.Game.Tests.Missions;

public sealed class TmpDebugTests(ITestOutputHelper output)
{
    [Fact]
    public void Debug()
    {
        using var arena = new AiArena(20f);
        arena.Bake();
        var player = arena.AddPlayer(new Vector3(5.3f, 0f, 0f));
        arena.Guard(new Vector3(6.3f, 0f, -1.6f), 180f);
        var b = World.Instantiate(BrawlerTemplate.Get(), new Vector3(9.5f, 0f, 7f), Rotation.FromYaw(225f));
        var agent = b.GetComponent<NavMeshAgent>()!;
        for (var i = 0; i < 400; i++)
        {
            // 400 steps of 1/60 s cover about 6.7 s; logging each tenth step, after it has run,
            // gives 40 lines, numbered 0 to 390.
            arena.World.RunFrame(1f / 60f);
            if (i % 10 == 0)
            {
                var leaf = b.GetComponent<AiComponent>()!.GetCurrentLeaf();
                output.WriteLine($"{i}: {b.Transform.Position} {leaf?.Name} stopped {agent.IsStopped} speed {agent.Speed} vel {agent.Velocity.Length():0.00} rem {agent.RemainingDistance:0.0} {agent.PathStatus} dist {Vector3.Distance(b.Transform.Position, player.Transform.Position):0.0}");
            }
        }
    }
}
