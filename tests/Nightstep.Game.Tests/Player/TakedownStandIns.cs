// Small test components: a takedown that takes the dash's hand-over and can be put in its kill phase (to test the
// dash on its own), and a bare member of the enemy group with no facing, health or detection.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Tests.Player;

public sealed class RecordingTakedown : Component, IDashTakedownReceiver
{
    public readonly List<Entity> HandedOver = [];

    public bool InKillPhase;

    public bool IsDuringTakedown() => InKillPhase;

    public void TriggerTakedown(Entity target) => HandedOver.Add(target);

    /// <summary>What the real takedown sends when its kill phase ends.</summary>
    public void Finish()
    {
        InKillPhase = false;
        EventManager.SendEvent(Entity, EventTypeNS.OnTakedownSuccess);
    }
}

public sealed class EnemyGroupMember : Component
{
    protected override void OnEnable() => CommonObjects.RegisterObjectToGroup(Entity, ObjectGroups.Enemies);

    protected override void OnDisable() => CommonObjects.UnregisterObjectFromGroup(Entity, ObjectGroups.Enemies);
}
