namespace Nightstep.Game.Ai;

/// <summary>The types of rule-AI state.</summary>
public enum RuleAiState
{
    Invalid = 0,
    ChaseTarget = 1,
    CheckLkp = 2,
    Patrol = 3,
    Surprised = 4,
    TakedownVictim = 5,
    LookAtAlert = 6,
    Blind = 7,
}
