// Runs the substate with the highest total score until it ends itself or its exit score drops below 0, then picks
// again (the one that ended may be picked at once, as a re-entry).
using System.Text;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Game.Ai.Tree;

public sealed class SubstateSelectorState : BaseAiState
{
    public Substate[] p_substates = [];

    [NonSerialized] public BaseAiState? _currentSubstate;
    [NonSerialized] public Substate? _currentSubstateDef;
    [NonSerialized] public int _substateExecutionCount;
    [NonSerialized] private string? _description;
    [NonSerialized] private string? _describedChild;

    public override IReadOnlyList<BaseAiState> GetSubstatesForEditor()
    {
        var list = new List<BaseAiState>();
        foreach (var s in p_substates)
        {
            if (s?.p_stateSerialized is { } asset)
            {
                list.Add(asset);
            }
        }
        return list;
    }

    public override Color GetColorForEditor() => new(0.7f, 1f, 1f);

    /// <summary>The copy takes its own substates: a copy of each state and of every entry's scorer. A substate whose
    /// state is missing, or would contain this tree again, is left out.</summary>
    protected override void AwakeInternal()
    {
        base.AwakeInternal();
        var prepared = new List<Substate>(p_substates.Length);
        foreach (var substate in p_substates)
        {
            var copy = substate?.PrepareCopy();
            if (copy?._state is not null)
            {
                prepared.Add(copy);
            }
        }
        p_substates = prepared.ToArray();
    }

    public override void Init(Entity? ownerEntity)
    {
        base.Init(ownerEntity);
        _substateExecutionCount = 0;
        _currentSubstate = null;
        _currentSubstateDef = null;
        foreach (var substate in p_substates)
        {
            substate._state!.Init(ownerEntity);
            substate._state.SetParentState(this);
        }
    }

    public override BaseAiState? InjectStates(List<StateInjectionDef> injectionDefs)
    {
        foreach (var substate in p_substates)
        {
            var old = substate._state!;
            var injected = old.InjectStates(injectionDefs);
            if (injected is null)
            {
                continue;
            }
            old.SetParentState(null);
            substate._state = injected;
            injected.SetParentState(this);
        }
        return null;
    }

    public override void OnEnter(bool reentry)
    {
        base.OnEnter(reentry);
        _substateExecutionCount = 0;
        foreach (var substate in p_substates)
        {
            substate._state!.OnParentEnter();
        }
        EnterState(ComputeBestState(), null);
    }

    public override void UpdateState()
    {
        base.UpdateState();
        _currentSubstate?.UpdateState();
    }

    public override void OnExit()
    {
        base.OnExit();
        ExitSubstate();
    }

    /// <summary>Its name, then "/" and the current substate's description; rebuilt only when that one changes.</summary>
    public override string GetDescriptionString()
    {
        if (_currentSubstate is null)
        {
            return _name;
        }
        var child = _currentSubstate.GetDescriptionString();
        if (_description is null || !ReferenceEquals(child, _describedChild))
        {
            _describedChild = child;
            _description = new StringBuilder(_name).Append('/').Append(child).ToString();
        }
        return _description;
    }

    /// <summary>The selector's own check first; while it stays, its current substate's check.</summary>
    public override bool CheckForExit()
    {
        if (base.CheckForExit())
        {
            return true;
        }
        _currentSubstate?.CheckForExit();
        return false;
    }

    public int GetSubstateExecutionCount() => _substateExecutionCount;

    public BaseAiState? GetCurrentSubstate() => _currentSubstate;

    public IReadOnlyList<Substate> GetSubstates() => p_substates;

    public void ExitSubstate()
    {
        if (_currentSubstate is null)
        {
            return;
        }
        _substateExecutionCount += 1;
        var leaving = _currentSubstate;
        _currentSubstate = null;
        _currentSubstateDef = null;
        leaving.OnExit();
    }

    public void EnterBestState(BaseAiState? previous) => EnterState(ComputeBestState(), previous);

    public void EnterState(int index, BaseAiState? previous)
    {
        if (index < 0 || index >= p_substates.Length)
        {
            return;
        }
        var def = p_substates[index];
        _currentSubstateDef = def;
        _currentSubstate = def._state;
        _currentSubstate!.OnEnter(ReferenceEquals(_currentSubstate, previous));
    }

    /// <summary>The index of the substate with the highest total (the first on ties), or −1 without substates.</summary>
    public int ComputeBestState()
    {
        var best = -1;
        var bestScore = 0f;
        for (var i = 0; i < p_substates.Length; i++)
        {
            var score = p_substates[i].ComputeScore();
            if (best < 0 || score > bestScore)
            {
                best = i;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>The highest total among the substates; the lowest finite float without any.</summary>
    public float ComputeHighestSubstateScore()
    {
        var best = float.MinValue;
        foreach (var substate in p_substates)
        {
            best = MathF.Max(best, substate.ComputeScore());
        }
        return best;
    }

    public float ComputeCurrentStateLocalExitScore() => _currentSubstateDef?.ComputeExitScore() ?? 0f;

    /// <summary>The current substate ended: exit it and enter the best one, which may be the same again.</summary>
    public void OnChildStateEnded()
    {
        var previous = _currentSubstate;
        ExitSubstate();
        EnterState(ComputeBestState(), previous);
    }
}
