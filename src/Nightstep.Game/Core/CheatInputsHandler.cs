// The cheats of the debug tools: coins, ability charges and a cleared mission on request. Its per-frame step reads no
// keys: the cheats are buttons of the debug overlay, which only a program started with --debug has.
using Nightstep.Engine.Core;
using Nightstep.Game.Ai;
using Nightstep.Game.Player.Abilities;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Core;

public sealed class CheatInputsHandler
{
    public const int CoinsPerCheat = 100;
    public const int ChargesPerCheat = 3;

    private static readonly ContextSlot<CheatInputsHandler> _instance = new();

    private readonly List<Entity> _enemies = new();

    private CheatInputsHandler()
    {
    }

    public static void CreateInstance() => GetInstance();

    public static CheatInputsHandler GetInstance() => _instance.GetOrCreate(static () => new CheatInputsHandler());

    /// <summary>The bootstrap's per-frame step: nothing.</summary>
    public void Update()
    {
    }

    /// <summary>Adds coins through the save manager (saved at once); false without one.</summary>
    public static bool AddCoins(int coins = CoinsPerCheat)
    {
        if (GameSaveManager.GetInstance() is not { } save)
        {
            return false;
        }
        save.AddCurrency(coins);
        return true;
    }

    /// <summary>Adds charges to every ability of the player; false without a player carrying them.</summary>
    public static bool RefillAbilities(int charges = ChargesPerCheat)
    {
        var selector = CommonObjects.GetPlayerObject()?.GetComponent<AbilitySelectorComponent>();
        if (selector is null)
        {
            return false;
        }
        foreach (var ability in AbilitySelectorComponent.HudOrder)
        {
            selector.AddAbilityCharges(ability, charges);
        }
        return true;
    }

    /// <summary>Kills every living enemy as a takedown would (the mission then counts as won); the number killed.</summary>
    public int DefeatAllEnemies()
    {
        _enemies.Clear();
        _enemies.AddRange(CommonObjects.GetObjectList(ObjectGroups.Enemies));
        var killed = 0;
        foreach (var enemy in _enemies)
        {
            if (Entity.IsAlive(enemy) && enemy.GetComponent<HealthComponent>() is { } health && health.GetCurrentHealth() > 0)
            {
                health.TakeDamage(health.GetCurrentHealth(), null);
                killed++;
            }
        }
        _enemies.Clear();
        return killed;
    }
}
