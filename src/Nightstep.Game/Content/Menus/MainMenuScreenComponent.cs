// The plain main menu until the full menus arrive: the coin balance, the next mission and the dash, kept up to date
// from the save data's announcements, and the choice of recording play statistics to a local file.
using System.Globalization;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Menus;

/// <summary>
/// Shows the coins, the next mission, the dash and the statistics choice as texts. Enabling the
/// component, either save event and the statistics toggle all end in Refresh, which reads the
/// current values again and rewrites each label that is set. The event parameters are ignored, so
/// no state is kept here that could drift from the save.
/// </summary>
public sealed class MainMenuScreenComponent : Component
{
    public const string StatisticsOn = "Local play statistics: on";
    public const string StatisticsOff = "Local play statistics: off";

    public UiText? p_coins;
    public LocHookLevelIndex? p_nextMission;
    public UiText? p_dash;
    public UiText? p_statisticsLabel;

    protected override void OnEnable()
    {
        EventManager.RegisterGlobalListener(EventTypeNS.OnCurrencyChanged, OnCurrencyChanged);
        EventManager.RegisterGlobalListener(EventTypeNS.OnNextLevelChanged, OnNextLevelChanged);
        // Catches up with changes made while the component was disabled and not listening.
        Refresh();
        var save = GameSaveManager.GetInstance();
        // The stored level counts from zero: 4 is logged as mission 5. Adding 1L makes the sum a
        // long, so it cannot overflow.
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Main menu: {0} coins, next mission {1}.",
            save?.GetCurrency() ?? 0, (save?.GetNextLevel() ?? 0) + 1L));
    }

    protected override void OnDisable()
    {
        // Removal goes by the listening object, not the method, and must match the registrations
        // in OnEnable.
        EventManager.UnregisterGlobalListener(EventTypeNS.OnCurrencyChanged, this);
        EventManager.UnregisterGlobalListener(EventTypeNS.OnNextLevelChanged, this);
    }

    public void OnCurrencyChanged(EventParam? param) => Refresh();

    public void OnNextLevelChanged(EventParam? param) => Refresh();

    public void ToggleStatistics()
    {
        // Without a save there is nowhere to keep the choice, so the press does nothing.
        if (GameSaveManager.GetInstance() is { } save)
        {
            save.SetAnalyticsEnabled(!save.GetAnalyticsEnabled());
            Refresh();
        }
    }

    private void Refresh()
    {
        var save = GameSaveManager.GetInstance();
        // Without a save the mission selector's index stands in.
        var next = save?.GetNextLevel() ?? MissionSelector.GetInstance().GetMissionIndex();
        if (p_coins is not null)
        {
            p_coins.Text = string.Format(CultureInfo.InvariantCulture, "{0} coins", save?.GetCurrency() ?? 0);
        }
        p_nextMission?.SetLevelIndex(next + 1);
        if (p_dash is not null)
        {
            var upgrade = DashUpgradeSettings.GetInstance();
            p_dash.Text = string.Format(CultureInfo.InvariantCulture, "Dash range {0:0.0} (level {1} of {2})",
                upgrade.GetRange(), save?.GetDashLevel() ?? GameSaveItem.DefaultDashLevel, upgrade.GetMaxLevel());
        }
        if (p_statisticsLabel is not null)
        {
            // Comparing with true turns the null of a missing save into "off".
            p_statisticsLabel.Text = save?.GetAnalyticsEnabled() == true ? StatisticsOn : StatisticsOff;
        }
    }
}
