// Wraps a tree and supplies the states that fill its placeholders. It never runs itself: when the tree is built its
// parent (or the AI component, at the root) replaces it by the wrapped state.
using System.Text;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;

namespace Nightstep.Game.Ai.Tree;

public sealed class InjectorState : BaseAiState
{
    public StateInjectionDef[] p_injectedStates = [];

    /// <summary>The wrapped tree.</summary>
    public BaseAiState? p_substate;

    public override IReadOnlyList<BaseAiState> GetSubstatesForEditor() => p_substate is null ? [] : [p_substate];

    public override string GetNameForEditor()
    {
        var name = new StringBuilder(Name);
        var shown = 0;
        foreach (var def in p_injectedStates)
        {
            if (shown == 2)
            {
                break;
            }
            if (def?.p_stateToInject is not null)
            {
                name.Append("\n[").Append(def.p_stateType).Append(']');
                shown++;
            }
        }
        if (p_injectedStates.Length >= 3)
        {
            name.Append('(').Append(p_injectedStates.Length - 2).Append(" more)");
        }
        return name.ToString();
    }

    public override Color GetColorForEditor() => new(0.8f, 1f, 0.8f);

    /// <summary>
    /// Each owner runs its own copy of the wrapped tree (several enemies share the assets), and the injected states are
    /// copied for each placeholder they fill.
    /// </summary>
    protected override void AwakeInternal()
    {
        base.AwakeInternal();
        p_substate = AiTreeCopy.Copy(p_substate);
        var defs = new List<StateInjectionDef>(p_injectedStates.Length);
        foreach (var def in p_injectedStates)
        {
            if (def is not null)
            {
                defs.Add(new StateInjectionDef { p_stateType = def.p_stateType, p_stateToInject = def.p_stateToInject });
            }
        }
        p_injectedStates = defs.ToArray();
    }

    public override void Init(Entity? ownerEntity)
    {
        base.Init(ownerEntity);
        p_substate?.Init(ownerEntity);
    }

    /// <summary>Adds this injector's entries to the shared list, injects into the wrapped tree and hands it back to
    /// take this injector's place.</summary>
    public override BaseAiState? InjectStates(List<StateInjectionDef> injectionDefs)
    {
        injectionDefs.AddRange(p_injectedStates);
        if (p_substate?.InjectStates(injectionDefs) is { } replaced)
        {
            p_substate = replaced;
        }
        return p_substate;
    }
}
