// One choice of a selector: its state (the selector's own copy), the scorers that rank it and the exit conditions the
// selector attaches to it.
namespace Nightstep.Game.Ai.Tree;

[Serializable]
public sealed class Substate
{
    public BaseAiState? p_stateSerialized;

    [NonSerialized] public BaseAiState? _state;

    /// <summary>State with highest score will be selected.</summary>
    public ScorerEntry[] p_scorerEntries = [];

    /// <summary>State will terminate if score is below 0.</summary>
    public ScorerEntry[] p_exitConditionEntries = [];

    /// <summary>The selector's creation step: a copy of the state and of every entry's scorer.</summary>
    internal Substate PrepareCopy()
    {
        var copy = new Substate
        {
            p_stateSerialized = p_stateSerialized,
            p_scorerEntries = ScorerEntry.CloneAndPrepare(p_scorerEntries),
            p_exitConditionEntries = ScorerEntry.CloneAndPrepare(p_exitConditionEntries),
        };
        copy._state = AiTreeCopy.Copy(p_stateSerialized);
        return copy;
    }

    public float ComputeScore() => _state is null ? 0f : ScorerEntry.Sum(p_scorerEntries, _state);

    public float ComputeExitScore() => _state is null ? 0f : ScorerEntry.Sum(p_exitConditionEntries, _state);
}
