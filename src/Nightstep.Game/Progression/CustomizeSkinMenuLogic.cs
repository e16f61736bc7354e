// The skin list of the customization screen.
using Nightstep.Engine.Core;
using Nightstep.Game.Core;

namespace Nightstep.Game.Progression;

/// <summary>
/// Supplies the generic entry menu with its skin-specific parts: entries from the settings
/// catalogue, the choice held by the save manager, and the event and template used for previews.
/// </summary>
public sealed class CustomizeSkinMenuLogic : CustomizeEntryMenuLogic<SkinCustomizationEntry>
{
    protected override IReadOnlyList<SkinCustomizationEntry>? GetEntries() => GameSettings.GetSkinCustomizationSettings()._skins;

    /// <summary>
    /// Empty only without a save manager or after an empty name was stored; a fresh save gives
    /// "ninja".
    /// </summary>
    protected override string GetSavedSelection() => GameSaveManager.GetInstance()?.GetSelectedSkin() ?? "";

    /// <summary>
    /// Written through and flushed at once; without a save manager the choice is not kept.
    /// </summary>
    protected override void StoreSelection(string dataName) => GameSaveManager.GetInstance()?.SetSelectedSkin(dataName);

    protected override EventTypeNS PreviewEvent => EventTypeNS.OnSkinPreviewRequested;

    protected override Entity? GetTemplate(SkinCustomizationEntry entry) => entry._skinObject;
}
