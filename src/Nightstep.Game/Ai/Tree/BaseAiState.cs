// Base of every state of the utility AI's tree. A state is a data asset; each owner runs its own copies. It leaves
// either because it calls TerminateState (its work is done) or because its exit conditions score below 0.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Timing;

namespace Nightstep.Game.Ai.Tree;

public abstract class BaseAiState : DataAsset
{
    /// <summary>Only put something here if it's critical for this state. Otherwise leave it in parent state.</summary>
    public ScorerEntry[] p_exitConditionEntries = [];

    /// <summary>Build readable names from the asset names.</summary>
    public static bool _showDebug = true;

    [NonSerialized] public Transform? _ownerTransform;
    [NonSerialized] public Entity? _ownerEntity;
    [NonSerialized] public string _name = "";
    [NonSerialized] public SubstateSelectorState? _parentState;
    [NonSerialized] public bool _markedForTermination;
    [NonSerialized] public float _currentDuration;
    [NonSerialized] public float _lastExitTime = float.MinValue;
    [NonSerialized] public float _lastEntryTime = float.MinValue;
    [NonSerialized] public int _executionCountDuringParent;

    // ---- editor presentation ---------------------------------------------------------------------

    public virtual IReadOnlyList<BaseAiState> GetSubstatesForEditor() => [];

    public virtual string GetNameForEditor() => Name;

    public virtual Color GetColorForEditor() => Color.White;

    // ---- lifecycle ---------------------------------------------------------------------------------

    /// <summary>The creation step of the asset or a copy: the copy takes its own exit-condition entries.</summary>
    protected sealed override void OnCreate() => AwakeInternal();

    protected virtual void AwakeInternal() => p_exitConditionEntries = ScorerEntry.CloneAndPrepare(p_exitConditionEntries);

    /// <summary>The parent selector was entered.</summary>
    public virtual void OnParentEnter() => _executionCountDuringParent = 0;

    public virtual void OnEnter(bool reentry)
    {
        _currentDuration = 0f;
        _markedForTermination = false;
        _lastEntryTime = GameTime.Time;
    }

    /// <summary>The state's per-frame step.</summary>
    public virtual void UpdateState() => _currentDuration += GameTime.DeltaTime;

    public virtual void OnExit()
    {
        _lastExitTime = GameTime.Time;
        _executionCountDuringParent += 1;
    }

    public virtual void Init(Entity? ownerEntity)
    {
        _ownerEntity = ownerEntity;
        _ownerTransform = ownerEntity?.Transform;
        if (_showDebug)
        {
            _name = (Name ?? "").Replace("(Clone)", "", StringComparison.Ordinal).Replace("State", "", StringComparison.Ordinal);
        }
    }

    /// <summary>Replaces placeholders below this state; a state returned here takes this state's place.</summary>
    public virtual BaseAiState? InjectStates(List<StateInjectionDef> injectionDefs) => null;

    public virtual string GetDescriptionString() => _name;

    /// <summary>Every text <see cref="GetDescriptionString"/> can give (the same string objects), so that a parent
    /// can build its own texts from them ahead of time.</summary>
    public virtual IReadOnlyList<string> GetDescriptionStrings() => [_name];

    /// <summary>Ends the state when it is marked for termination or its exit score is below 0; true when it ended.</summary>
    public virtual bool CheckForExit()
    {
        if (!_markedForTermination && !(ComputeExitScore() < 0f))
        {
            return false;
        }
        if (_parentState is not null)
        {
            _parentState.OnChildStateEnded();
        }
        else
        {
            OnExit();
        }
        return true;
    }

    // ---- helpers -----------------------------------------------------------------------------------

    public void TerminateState() => _markedForTermination = true;

    public bool IsMarkedForTermination() => _markedForTermination;

    public void SetParentState(SubstateSelectorState? parent) => _parentState = parent;

    public SubstateSelectorState? GetParentState() => _parentState;

    /// <summary>This state's own exit entries plus those its parent's substate attaches to it.</summary>
    public float ComputeExitScore()
    {
        var score = ScorerEntry.Sum(p_exitConditionEntries, this);
        if (_parentState is not null)
        {
            score += _parentState.ComputeCurrentStateLocalExitScore();
        }
        return score;
    }

    public Entity? GetOwnerEntity() => _ownerEntity;

    public Transform? GetOwnerTransform() => _ownerTransform;

    public Vector3 GetOwnerPosition() => _ownerTransform?.Position ?? Vector3.Zero;

    public float GetTimeSinceLastExit() => GameTime.Time - _lastExitTime;

    public float GetTimeSinceLastEntry() => GameTime.Time - _lastEntryTime;

    public int GetExecutionCountDuringParent() => _executionCountDuringParent;

    public float GetCurrentDuration() => _currentDuration;
}
