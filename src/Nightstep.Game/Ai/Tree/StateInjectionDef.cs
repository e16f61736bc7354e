// One state an injector supplies for the placeholders of one type below it.
namespace Nightstep.Game.Ai.Tree;

[Serializable]
public sealed class StateInjectionDef
{
    public InjectedState.StateType p_stateType;

    public BaseAiState? p_stateToInject;
}
