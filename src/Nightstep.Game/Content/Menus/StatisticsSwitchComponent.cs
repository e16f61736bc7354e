// The settings row that turns the local play statistics on and off (kept in save data); its label says which.
using Nightstep.Engine.Core;
using Nightstep.Engine.Ui;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Menus;

public sealed class StatisticsSwitchComponent : Component
{
    public UiLocalizedText? p_label;

    protected override void OnEnable() => Refresh();

    public void Toggle()
    {
        if (GameSaveManager.GetInstance() is { } save)
        {
            save.SetAnalyticsEnabled(!save.GetAnalyticsEnabled());
        }
        Refresh();
    }

    private void Refresh()
    {
        if (p_label is null)
        {
            return;
        }
        var on = GameSaveManager.GetInstance()?.GetAnalyticsEnabled() == true;
        p_label.Fallback = on ? "On" : "Off";
        p_label.Set(on ? "settings.on" : "settings.off");
    }
}
