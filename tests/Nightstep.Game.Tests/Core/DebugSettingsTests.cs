/*
 * Covers the debug toggles: reading and setting them with no settings component, keeping a single
 * instance, and repairing a stored row of the wrong length. The static methods work on the one
 * live component, so each test makes its own world first.
 */
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Tests.Core;

public class DebugSettingsTests
{
    [Fact]
    public void IsActive_WithoutSettingsOrForCount_IsFalse()
    {
        using var world = new GameTestWorld();
        DebugSettings.SetDebugEnabled(DebugKit.Detection, true); // no instance: ignored

        Assert.False(DebugSettings.IsActive(DebugKit.Detection));
        new Entity("Debug").AddComponent<DebugSettings>()._debugToggles[(int)DebugKit.Dash] = true;
        // Count is the length of the row, not a toggle, so setting it is ignored and reading it
        // gives false instead of an index error.
        DebugSettings.SetDebugEnabled(DebugKit.Count, true);
        Assert.False(DebugSettings.IsActive(DebugKit.Count));
        Assert.True(DebugSettings.IsActive(DebugKit.Dash));
    }

    [Fact]
    public void Create_WhenASecondSettingsAppears_DestroysItAndKeepsTheFirstTogglesInForce()
    {
        using var world = new GameTestWorld();
        var first = new Entity("Debug").AddComponent<DebugSettings>();
        DebugSettings.ToggleDebug(DebugKit.RuleAiState);

        // Adding the component already runs its setup, which finds the first instance and destroys
        // the newcomer's entity.
        var second = new Entity("Debug again").AddComponent<DebugSettings>();

        Assert.True(second.Entity.IsDestroyed);
        Assert.Same(first, DebugSettings.GetInstance());
        Assert.True(DebugSettings.IsActive(DebugKit.RuleAiState));
        Assert.True(first.Entity.SurvivesSceneLoad);
    }

    [Fact]
    public void Create_WhenTheStoredRowHasTheWrongLength_KeepsTheSharedEntriesInARowOfTen()
    {
        using var world = new GameTestWorld();
        var entity = new Entity("Debug");
        // While the entity is inactive the setup waits, so the short row can be put in place
        // first; activating it then runs the repair. The true at index 2 must survive as the
        // Detection toggle.
        entity.SetActive(false);
        var settings = entity.AddComponent<DebugSettings>();
        settings._debugToggles = [false, false, true];
        entity.SetActive(true);

        Assert.Equal((int)DebugKit.Count, settings._debugToggles.Length);
        Assert.True(DebugSettings.IsActive(DebugKit.Detection));
    }
}
