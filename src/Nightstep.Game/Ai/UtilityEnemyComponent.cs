// The body side of an enemy the utility AI drives: its AI stands still while the player's takedown runs on it, and
// stops for good when it dies or has killed the player (as a guard ends its chase), so a swing never lands from a dying
// or held enemy and nobody keeps walking into the player's body.
using Nightstep.Engine.Core;
using Nightstep.Engine.Navigation;
using Nightstep.Game.Ai.Tree;
using Nightstep.Game.Core;

namespace Nightstep.Game.Ai;

public sealed class UtilityEnemyComponent : Component
{
    [NonSerialized] private AiComponent? _aiComp;
    [NonSerialized] private NavMeshAgent? _navAgent;
    [NonSerialized] private bool _isTakedownVictim;
    [NonSerialized] private bool _isDead;
    [NonSerialized] private bool _playerKilled;
    [NonSerialized] private bool _agentWasStopped;

    public bool IsHalted() => _isTakedownVictim || _isDead || _playerKilled;

    protected override void OnCreate()
    {
        _aiComp = GetComponent<AiComponent>();
        _navAgent = GetComponent<NavMeshAgent>();
    }

    protected override void OnEnable()
    {
        _isTakedownVictim = false;
        _isDead = false;
        _playerKilled = false;
        EventManager.RegisterListener(Entity, EventTypeNS.TakedownVictimToggled, OnTakedownVictimToggled);
        EventManager.RegisterListener(Entity, EventTypeNS.OnDeath, OnDeath);
        EventManager.RegisterGlobalListener(EventTypeNS.PlayerKilled, OnPlayerKilled);
    }

    protected override void OnDisable()
    {
        EventManager.UnregisterListener(Entity, EventTypeNS.TakedownVictimToggled, this);
        EventManager.UnregisterListener(Entity, EventTypeNS.OnDeath, this);
        EventManager.UnregisterGlobalListener(EventTypeNS.PlayerKilled, this);
    }

    public void OnTakedownVictimToggled(EventParam? e)
    {
        if (!EventParam.GetParam(e, out bool victim) || _isDead || _playerKilled || victim == _isTakedownVictim)
        {
            return;
        }
        _isTakedownVictim = victim;
        if (victim)
        {
            Halt();
        }
        else
        {
            if (_aiComp is not null)
            {
                _aiComp.Enabled = true;
            }
            if (_navAgent is not null)
            {
                _navAgent.IsStopped = _agentWasStopped;
            }
        }
    }

    public void OnDeath(EventParam? e)
    {
        if (_isDead)
        {
            return;
        }
        _isDead = true;
        Halt();
    }

    public void OnPlayerKilled(EventParam? e)
    {
        if (_isDead || _playerKilled)
        {
            return;
        }
        _playerKilled = true;
        Halt();
    }

    private void Halt()
    {
        if (_aiComp is not null)
        {
            _aiComp.Enabled = false;
        }
        if (_navAgent is not null)
        {
            _agentWasStopped = _navAgent.IsStopped;
            _navAgent.IsStopped = true;
        }
    }
}
