// The rule AI of an enemy: its own copies of the designer's state assets, in priority order; each frame the first
// state whose entry condition holds becomes current, then the current state steps.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Game.Core;
using Nightstep.Game.Shapes;

namespace Nightstep.Game.Ai;

public sealed class AiStateComponent : Component
{
    /// <summary>The state assets in priority order (templates: never run). Empty entries are skipped.</summary>
    public List<BaseRuleAiState?> p_statesSerialized = new();

    /// <summary>The route of an enemy placed by hand.</summary>
    public PatrolDefinitionComponent? p_patrolDefinition;

    [NonSerialized] private PatrolDefinitionComponent? _patrolOverride;
    [NonSerialized] private bool _aiDisabled;
    [NonSerialized] private BaseRuleAiState? _currentState;

    /// <summary>This enemy's working copies, in priority order.</summary>
    [NonSerialized] public List<BaseRuleAiState> p_states = new();

    public BaseRuleAiState? GetCurrentState() => _currentState;

    public IReadOnlyList<BaseRuleAiState> GetStates() => p_states;

    public T? GetState<T>() where T : BaseRuleAiState
    {
        foreach (var s in p_states)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    public void SetPatrolOverride(PatrolDefinitionComponent? patrol)
    {
        _patrolOverride = patrol;
        foreach (var s in p_states)
        {
            if (s is Rules.RuleAiStatePatrol patrolState)
            {
                patrolState.OnPatrolChanged();
            }
        }
    }

    public PatrolDefinitionComponent? GetPatrolDefinition() => _patrolOverride ?? p_patrolDefinition;

    public void SelectState(BaseRuleAiState? newState)
    {
        if (ReferenceEquals(newState, _currentState))
        {
            return;
        }
        var previous = _currentState;
        if (previous is not null)
        {
            previous.OnExit(newState);
            previous._isActive = false;
        }
        if (newState is not null)
        {
            newState._isActive = true;
            newState.OnEnter(previous);
        }
        _currentState = newState;
    }

    protected override void OnCreate()
    {
        foreach (var asset in p_statesSerialized)
        {
            if (asset is null)
            {
                continue;
            }
            var copy = DataAsset.Instantiate(asset);
            copy.Init(this);
            copy.OnAwakeInternal();
            if (copy.IsValid())
            {
                p_states.Add(copy);
            }
        }
    }

    /// <summary>An enable starts a life (health and the enemy group start over too): the AI chooses again.</summary>
    protected override void OnEnable()
    {
        _aiDisabled = false;
        foreach (var s in p_states)
        {
            s.OnEnableInternal();
        }
        EventManager.RegisterListener(Entity, EventTypeNS.OnDeath, OnDeath);
    }

    protected override void OnDisable()
    {
        SelectState(null);
        foreach (var s in p_states)
        {
            s.OnDisableInternal();
        }
        _patrolOverride = null;
        EventManager.UnregisterListener(Entity, EventTypeNS.OnDeath, this);
    }

    protected override void Update()
    {
        if (!_aiDisabled)
        {
            for (var i = 0; i < p_states.Count; i++)
            {
                var s = p_states[i];
                if (s.CanEnterState())
                {
                    SelectState(s);
                    break;
                }
            }
        }
        _currentState?.UpdateState();
        if (_currentState is not null && DebugSettings.IsDrawn(DebugKit.RuleAiState))
        {
            GDK.DrawText(StateNames[(int)_currentState.GetStateType()], Transform.Position + new Vector3(0f, 2f, 0f), Color.White, true);
            _currentState.DrawDebug();
        }
    }

    public void OnDeath(EventParam? e)
    {
        _aiDisabled = true;
        SelectState(null);
    }

    // the names of RuleAiState, formatted once rather than every frame
    private static readonly string[] StateNames = BuildStateNames();

    private static string[] BuildStateNames()
    {
        var values = Enum.GetValues<RuleAiState>();
        var names = new string[values.Length];
        foreach (var v in values)
        {
            names[(int)v] = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", v);
        }
        return names;
    }
}
