// The dash effect list of the customization screen.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Progression;

/// <summary>
/// Supplies the shared list logic with its dash parts: entries from the dash settings, a selection
/// read from and written to save data, and each entry's dash object as the preview.
/// </summary>
public sealed class CustomizeDashMenuLogic : CustomizeEntryMenuLogic<DashCustomizationEntry>
{
    protected override IReadOnlyList<DashCustomizationEntry>? GetEntries() => GameSettings.GetDashCustomizationSettings()._entries;

    /// <summary>
    /// Without a save manager this is empty, and the list opens on its first entry.
    /// </summary>
    protected override string GetSavedSelection() => GameSaveManager.GetInstance()?.GetSelectedDash() ?? "";

    protected override void StoreSelection(string dataName) => GameSaveManager.GetInstance()?.SetSelectedDash(dataName);

    protected override EventTypeNS PreviewEvent => EventTypeNS.OnDashPreviewRequested;

    protected override Entity? GetTemplate(DashCustomizationEntry entry) => entry._dashObject;
}
