// A placeholder in a reusable tree: when the tree is built, it is replaced by the state that the nearest enclosing
// injector (the outermost one when several supply its type) offers for its type. Unfilled, it does nothing and never
// ends by itself.
using System.Text;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Game.Ai.Tree;

public sealed class InjectedState : BaseAiState
{
    /// <summary>The kinds of state a tree leaves open.</summary>
    public enum StateType
    {
        MainAttack = 0,
        SecondaryAttack = 1,
    }

    public StateType p_stateType;

    public override string GetNameForEditor() => new StringBuilder(Name).Append("\n[").Append(p_stateType).Append(']').ToString();

    public override Color GetColorForEditor() => new(1f, 1f, 0.7f);

    /// <summary>A copy, for this owner, of the first entry's state of the placeholder's type; null when none matches.</summary>
    public override BaseAiState? InjectStates(List<StateInjectionDef> injectionDefs)
    {
        foreach (var def in injectionDefs)
        {
            if (def.p_stateType == p_stateType)
            {
                var copy = AiTreeCopy.Copy(def.p_stateToInject);
                copy?.Init(_ownerEntity);
                return copy;
            }
        }
        return null;
    }
}
