// Waits a random time, then ends.
using Nightstep.Engine.Randomness;

namespace Nightstep.Game.Ai.Tree;

public sealed class PauseState : BaseAiState
{
    public float p_pauseDurationMin = 3f;
    public float p_pauseDurationMax = 3f;

    /// <summary>The duration drawn at entry.</summary>
    [NonSerialized] public float pauseDuration = 3f;

    public override void OnEnter(bool reentry)
    {
        // Clears _currentDuration and the termination mark; otherwise a pause that ran out would
        // end at once on re-entry.
        base.OnEnter(reentry);
        pauseDuration = SharedRandom.Range(p_pauseDurationMin, p_pauseDurationMax);
    }

    public override void UpdateState()
    {
        base.UpdateState();
        if (_currentDuration > pauseDuration)
        {
            // Only sets the mark; the state ends when CheckForExit next reads it.
            TerminateState();
        }
    }
}
