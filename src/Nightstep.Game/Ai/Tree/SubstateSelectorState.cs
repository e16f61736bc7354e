// Runs the substate with the highest total score until it ends itself or its exit score drops below 0, then picks
// again (the one that ended may be picked at once, as a re-entry).
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Game.Ai.Tree;

public sealed class SubstateSelectorState : BaseAiState
{
    public Substate[] p_substates = [];

    [NonSerialized] public BaseAiState? _currentSubstate;
    [NonSerialized] public Substate? _currentSubstateDef;
    [NonSerialized] public int _substateExecutionCount;
    // the debug view's texts, built once for every description a substate can give (each copy its own), each
    // beside the substate description it was built for
    [NonSerialized] private List<(string Child, string Text)>? _descriptions;
    [NonSerialized] private string? _unlistedChild;
    [NonSerialized] private string? _unlistedText;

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
        _descriptions = null;
    }

    public override void Init(Entity? ownerEntity)
    {
        base.Init(ownerEntity);
        _descriptions = null; // built with the names Init gives
        _unlistedChild = null;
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
            _descriptions = null;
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

    /// <summary>Its name, then "/" and the current substate's description; every such text is built on the first
    /// call (see <see cref="GetDescriptionStrings"/>), so the debug view allocates nothing from then on.</summary>
    public override string GetDescriptionString()
    {
        if (_currentSubstate is null)
        {
            return _name;
        }
        var child = _currentSubstate.GetDescriptionString();
        var descriptions = _descriptions ?? BuildDescriptions();
        foreach (var (described, text) in descriptions)
        {
            if (ReferenceEquals(described, child))
            {
                return text;
            }
        }
        // a description no substate listed: built again only when it changes
        if (!ReferenceEquals(child, _unlistedChild))
        {
            _unlistedChild = child;
            _unlistedText = Describe(child);
        }
        return _unlistedText!;
    }

    public override IReadOnlyList<string> GetDescriptionStrings()
    {
        var descriptions = _descriptions ?? BuildDescriptions();
        var texts = new List<string>(descriptions.Count + 1) { _name };
        foreach (var (_, text) in descriptions)
        {
            texts.Add(text);
        }
        return texts;
    }

    private List<(string Child, string Text)> BuildDescriptions()
    {
        var descriptions = new List<(string Child, string Text)>();
        foreach (var substate in p_substates)
        {
            foreach (var child in substate._state!.GetDescriptionStrings())
            {
                descriptions.Add((child, Describe(child)));
            }
        }
        return _descriptions = descriptions;
    }

    private string Describe(string child) => string.Concat(_name, "/", child);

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
