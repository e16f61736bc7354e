using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Ai;
using Nightstep.Game.Ai.Rules;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Input;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Ai;

/// <summary>A square walled floor with a navigation mesh, guards made from the real template, and a clock in seconds.</summary>
internal sealed class AiArena : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly GameTestWorld _world = new();
    private readonly List<(Vector3 Foot, Vector2 Size)> _walls = new();
    private readonly float _half;

    public AiArena(float halfExtent = 15f)
    {
        _half = halfExtent;
        ArenaBuilder.Floor(Vector3.Zero, new Vector2(halfExtent * 2f, halfExtent * 2f));
    }

    public GameTestWorld World => _world;

    /// <summary>Real input written into the devices each frame (set by <see cref="AddPlayer"/>).</summary>
    public ScriptedInput? Input { get; private set; }

    /// <summary>The real player, with the bootstrap and key mappings it needs, driven by <see cref="Input"/>.</summary>
    public Entity AddPlayer(Vector3 position, float yaw = 0f)
    {
        Input = new ScriptedInput(_world.Platform);
        GameTestWorld.Build("Bootstrap", static e => e.AddComponent<SingletonManager>());
        GameInput.CreateSettings();
        return Engine.Core.World.Instantiate(PlayerTemplate.Get(), position, Rotation.FromYaw(yaw));
    }

    public void Wall(Vector3 foot, Vector2 size) => ArenaBuilder.Wall(foot, size);

    /// <summary>Bakes the mesh over everything placed so far; call once the walls stand.</summary>
    public void Bake() => ArenaBuilder.BakeNavMesh(Vector3.Zero, new Vector2(_half * 2f, _half * 2f));

    public Entity Guard(Vector3 position, float yaw, PatrolDefinitionComponent? patrol = null) =>
        Guard(position, yaw, EnemyTemplates.Guard(), patrol);

    /// <summary>A guard copied from <paramref name="template"/>, on <paramref name="patrol"/>'s route when one is given.</summary>
    public Entity Guard(Vector3 position, float yaw, Entity template, PatrolDefinitionComponent? patrol = null)
    {
        var guard = Engine.Core.World.Instantiate(template, position, Rotation.FromYaw(yaw));
        if (patrol is not null)
        {
            guard.GetComponent<AiStateComponent>()!.SetPatrolOverride(patrol);
        }
        return guard;
    }

    public static PatrolPointDefinitionComponent Place(Vector3 position, float yaw, params PatrolPoint[] activities)
    {
        PatrolPointDefinitionComponent? place = null;
        GameTestWorld.Build("Place", e =>
        {
            e.Transform.SetPositionAndRotation(position, Rotation.FromYaw(yaw));
            place = e.AddComponent<PatrolPointDefinitionComponent>();
            place.p_patrolPoints.AddRange(activities);
        });
        return place!;
    }

    /// <summary>A hand-made route (no spawn): the definition only strings the places together.</summary>
    public static PatrolDefinitionComponent Route(params PatrolPointDefinitionComponent[] places)
    {
        PatrolDefinitionComponent? def = null;
        GameTestWorld.Build("Route", e =>
        {
            def = e.AddComponent<PatrolDefinitionComponent>();
            def.p_patrol.AddRange(places);
        });
        return def!;
    }

    public void Run(float seconds) => _world.RunFrames((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>Runs frame by frame until <paramref name="done"/> holds or the time is up; returns the seconds it took, or -1.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds)
    {
        var frames = (int)MathF.Round(maxSeconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            _world.RunFrame(Dt);
            if (done())
            {
                return (i + 1) * Dt;
            }
        }
        return -1f;
    }

    public static RuleAiStatePatrol PatrolOf(Entity guard) => guard.GetComponent<AiStateComponent>()!.GetState<RuleAiStatePatrol>()!;

    public static RuleAiState CurrentOf(Entity guard) =>
        guard.GetComponent<AiStateComponent>()!.GetCurrentState()?.GetStateType() ?? RuleAiState.Invalid;

    public static float Yaw(Entity e) => Rotation.Wrap360(Rotation.YawOf(e.Transform.Forward));

    public static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    public void Dispose() => _world.Dispose();
}
