namespace Nightstep.Game.Ai.Tree;

/// <summary>Does nothing and never ends by itself: only its exit conditions end it.</summary>
public sealed class IdleState : BaseAiState
{
}
