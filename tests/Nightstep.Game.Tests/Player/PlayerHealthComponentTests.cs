/*
 * Checks that a damage event kills the player once, that a payload which is not an entity does
 * nothing, and that enabling the player again revives it. The constructor subscribes listeners
 * that append to the shared _heard list, and the tests send events and compare that list. xUnit
 * builds a new instance per test, so the world and the list start fresh.
 */
using Nightstep.Engine.Core;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Game.Tests.Player;

public sealed class PlayerHealthComponentTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly List<string> _heard = [];
    private readonly Entity _player;
    private readonly Entity _attacker = new("Guard");

    public PlayerHealthComponentTests()
    {
        _player = GameTestWorld.Build("Player", static e => e.AddComponent<PlayerHealthComponent>());
        foreach (var type in new[] { EventTypeNS.InterruptDash, EventTypeNS.PlayerKilled, EventTypeNS.OnDeath })
        {
            EventManager.RegisterListener(_player, type, p => _heard.Add($"{type} {Payload(p)}"));
        }
        // The prefix separates this delivery from the player's own listener, so the expected list
        // also fixes that the local listener runs before the global one.
        EventManager.RegisterGlobalListener(EventTypeNS.PlayerKilled, p => _heard.Add($"global PlayerKilled {Payload(p)}"));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A missing payload or one of another type becomes "?", so a wrong payload shows up as a text
    /// mismatch instead of an exception.
    /// </summary>
    private static string Payload(EventParam? p) => p is EventParam<Entity> e ? e.GetParam().Name : "?";

    private PlayerHealthComponent Health => _player.GetComponent<PlayerHealthComponent>()!;

    [Fact]
    public void OnDamageTaken_WhenHitTwiceInOneFrame_DiesOnceAndAnnouncesInOrder()
    {
        EventManager.SendEventGeneric(_player, EventTypeNS.OnDamageTaken, _attacker);
        // No frame runs between the two hits, so the second must be refused by the state the first
        // one left behind.
        EventManager.SendEventGeneric(_player, EventTypeNS.OnDamageTaken, _attacker);

        Assert.True(Health.IsDead());
        Assert.Equal(["InterruptDash Guard", "PlayerKilled Guard", "global PlayerKilled Guard", "OnDeath Guard"], _heard);
    }

    [Fact]
    public void OnDamageTaken_WhenThePayloadIsNotAnEntity_IsIgnored()
    {
        EventManager.SendEvent(_player, EventTypeNS.OnDamageTaken);
        EventManager.SendEventGeneric(_player, EventTypeNS.OnDamageTaken, 3);

        Assert.False(Health.IsDead());
        Assert.Empty(_heard);
    }

    [Fact]
    public void OnEnable_WhenTheDeadPlayerIsEnabledAgain_IsAliveAndCanDieAgain()
    {
        EventManager.SendEventGeneric(_player, EventTypeNS.OnDamageTaken, _attacker);
        _player.SetActive(false);
        EventManager.SendEventGeneric(_player, EventTypeNS.OnDamageTaken, _attacker); // not listening while disabled
        _player.SetActive(true);
        Assert.False(Health.IsDead());

        EventManager.SendEventGeneric(_player, EventTypeNS.OnDamageTaken, _attacker);
        Assert.True(Health.IsDead());
        // Three hits were sent but two deaths are expected: the first and third hit count, the one
        // sent while disabled does not.
        Assert.Equal(2, _heard.Count(static h => h.StartsWith("OnDeath", StringComparison.Ordinal)));
    }
}
