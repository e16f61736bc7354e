// A patrol route and the enemy that walks it: fixed places in order, optionally followed by places drawn at random
// from the registry, and the spawn of the enemy (through the entity pool) at the first place.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Randomness;
using Nightstep.Game.Core;
using Nightstep.Game.Level;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Ai;

public sealed class PatrolDefinitionComponent : Component
{
    public List<PatrolPointDefinitionComponent?> p_patrol = new();
    public bool p_useRandomPatrol;
    public bool p_useUnseededRandomPatrol;
    public int p_randomPatrolMinSize = 3;
    public int p_randomPatrolMaxSize = 5;
    public Entity? p_characterToSpawn;

    [NonSerialized] public List<PatrolPoint> _patrolPoints = new();
    [NonSerialized] public bool _isInitialized;
    [NonSerialized] internal bool _isCharacterSpawned;
    [NonSerialized] private readonly int _instanceId = LayoutSeedNs.NewInstanceId();
    [NonSerialized] private Entity? _spawnedCharacter;

    public Entity? GetSpawnedCharacter() => _spawnedCharacter;

    public List<PatrolPoint> GetPatrolPoints()
    {
        if (!_isInitialized)
        {
            Init();
        }
        return _patrolPoints;
    }

    /// <summary>
    /// Assembles the route: the fixed places, then the random ones. A second call builds it again in the same list
    /// (which a guard may already walk) instead of appending a second copy.
    /// </summary>
    public void Init()
    {
        _patrolPoints.Clear();
        foreach (var place in p_patrol)
        {
            if (IsPresent(place))
            {
                _patrolPoints.AddRange(place!.GetPatrolPoints());
            }
        }
        if (p_useRandomPatrol)
        {
            SharedRandom.InitState(p_useUnseededRandomPatrol ? UnseededSeed() : SeededSeed());
            var count = SharedRandom.Range(p_randomPatrolMinSize, p_randomPatrolMaxSize);
            _patrolPoints.AddRange(RandomPatrolProvider.GetInstance().GetRandomPatrol(count));
        }
        _isInitialized = true;
    }

    /// <summary>Spawns the enemy at the first place, at most once.</summary>
    public void SpawnCharacter()
    {
        if (_isCharacterSpawned)
        {
            return;
        }
        var first = p_patrol.Count > 0 ? p_patrol[0] : null;
        if (p_characterToSpawn is not null && IsPresent(first))
        {
            var points = first!.GetPatrolPoints();
            if (points.Count > 0)
            {
                var p0 = points[0];
                Quaternion rotation;
                if (p0.GetDoLookAt())
                {
                    rotation = Rotation.FromYaw(PatrolPointDefinitionComponent.YawOf(first.Transform) + p0.GetLookAtOffset());
                }
                else if (p_patrol.Count > 1 && IsPresent(p_patrol[1]))
                {
                    var next = p_patrol[1]!.GetPatrolPoints();
                    var towards = next.Count > 0 ? next[0].GetPos() - p0.GetPos() : Vector3.Zero;
                    rotation = Rotation.FromYaw(Rotation.YawOf(towards));
                }
                else
                {
                    rotation = Transform.Rotation;
                }
                _spawnedCharacter = EntityPool.Spawn(p_characterToSpawn, p0.GetPos(), rotation);
                _spawnedCharacter?.GetComponent<AiStateComponent>()?.SetPatrolOverride(this);
            }
        }
        _isCharacterSpawned = true;
    }

    public void GenerateRandomPatrols(EventParam? e) => Init();

    public void OnLevelGenerated(EventParam? e) => SpawnCharacter();

    protected override void OnCreate()
    {
        EventManager.RegisterGlobalListener(EventTypeNS.GenerateRandomPatrols, GenerateRandomPatrols);
        EventManager.RegisterGlobalListener(EventTypeNS.OnLevelGenerationCompleted, OnLevelGenerated);
    }

    protected override void Start()
    {
        if (!p_useRandomPatrol)
        {
            SpawnCharacter();
        }
    }

    protected override void OnDestroy()
    {
        EventManager.UnregisterGlobalListener(EventTypeNS.GenerateRandomPatrols, this);
        EventManager.UnregisterGlobalListener(EventTypeNS.OnLevelGenerationCompleted, this);
    }

    /// <summary>Seed of a route fixed by the level: the mission index plus the hash of this definition's position.</summary>
    internal int SeededSeed() => LayoutSeedNs.LevelSeed(MissionSelector.GetInstance().GetMissionIndex(), Transform.Position);

    /// <summary>A seed that differs between plays.</summary>
    private int UnseededSeed() => LayoutSeedNs.UnseededSeed(_instanceId);

    private static bool IsPresent(PatrolPointDefinitionComponent? place) =>
        place is not null && !place.IsDestroyed && Entity.IsAlive(place.Entity);
}
