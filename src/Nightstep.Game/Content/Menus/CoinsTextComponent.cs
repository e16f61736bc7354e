// A text that shows the saved coin count and follows every change of it.
using System.Globalization;
using Nightstep.Engine.Core;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Menus;

/// <summary>
/// Writes the save manager's currency into the UiText on the same entity, once on enable and again
/// on each currency event until it is disabled.
/// </summary>
public sealed class CoinsTextComponent : Component
{
    protected override void OnEnable()
    {
        // Catches up with changes made while the component was disabled and not listening.
        Refresh();
        EventManager.RegisterGlobalListener(EventTypeNS.OnCurrencyChanged, OnCurrencyChanged);
    }

    protected override void OnDisable() => EventManager.UnregisterGlobalListener(EventTypeNS.OnCurrencyChanged, this);

    public void OnCurrencyChanged(EventParam? param) => Refresh();

    private void Refresh()
    {
        if (GetComponent<UiText>() is { } text)
        {
            // Shows 0 when there is no save manager.
            text.Text = (GameSaveManager.GetInstance()?.GetCurrency() ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }
}
