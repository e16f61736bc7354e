// One state of the rule AI: a data asset with its own entry condition, copied for each enemy.
// The selector (AiStateComponent) runs the first state of its list whose condition holds.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Ai;

public abstract class BaseRuleAiState : DataAsset
{
    [NonSerialized] protected AiStateComponent? _owner;
    [NonSerialized] internal bool _isActive;

    public bool IsStateActive() => _isActive;

    public Transform GetOwnerTransform() => _owner!.Transform;

    public Entity GetOwnerEntity() => _owner!.Entity;

    public AiStateComponent? GetOwner() => _owner;

    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();

    public void Init(AiStateComponent owner) => _owner = owner;

    public abstract RuleAiState GetStateType();

    /// <summary>The entry condition, tested every frame.</summary>
    public abstract bool CanEnterState();

    /// <summary>Whether this state can work on its entity at all; tested once, after <see cref="OnAwakeInternal"/>.</summary>
    public virtual bool IsValid() => true;

    /// <summary>Fetches sibling components.</summary>
    public virtual void OnAwakeInternal() { }

    public virtual void OnEnableInternal() { }

    public virtual void OnDisableInternal() { }

    public virtual void OnEnter(BaseRuleAiState? previousState) { }

    public virtual void OnExit(BaseRuleAiState? nextState) { }

    /// <summary>The per-frame step, while this state is current.</summary>
    public virtual void UpdateState() { }

    public virtual void DrawDebug() { }
}
