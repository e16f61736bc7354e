// What the skin list and the dash effect list share: one panel per catalogue entry while the list is open, the
// entry clicked last on preview, a locked entry sold for its price (the purchase button only clickable while the
// coins cover it, and a plain message saying how many are missing), and on closing the last unlocked entry looked at
// stored as the selection.
using Nightstep.Engine.Core;
using Nightstep.Engine.Services;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;

namespace Nightstep.Game.Progression;

/// <summary>
/// Runs a list of buyable entries from opening to closing, leaving the catalogue, the saved
/// selection and the preview event to the subclass. OnEnable builds the panels, selects an entry
/// and then listens for clicks and coin changes. Clicks and purchases both go through SelectEntry,
/// which updates the preview, the purchase controls and the panels. Two fields carry the state: the
/// entry on preview, which may be locked, and the last unlocked one, which OnDisable commits.
/// </summary>
public abstract class CustomizeEntryMenuLogic<TEntry> : CustomizeEntryMenuLogicBase
    where TEntry : BaseCustomizationEntry
{
    [NonSerialized] public TEntry? _selectedEntry;
    /// <summary>
    /// Keeps its value while a locked entry is on preview, so looking at locked entries does not
    /// change what gets stored. Null until an unlocked entry is selected in this opening, and then
    /// nothing is stored on closing.
    /// </summary>
    [NonSerialized] public TEntry? _lastSelectedUnlockedEntry;
    [NonSerialized] private LocalizationRequest? _refusalRequest;


    /// <summary>The catalogue's entries in display order, or none without the settings asset.</summary>
    protected abstract IReadOnlyList<TEntry>? GetEntries();

    protected abstract string GetSavedSelection();

    protected abstract void StoreSelection(string dataName);

    protected abstract EventTypeNS PreviewEvent { get; }

    protected abstract Entity? GetTemplate(TEntry entry);

    protected override void OnEnable()
    {
        if (GetEntries() is { } entries)
        {
            foreach (var entry in entries)
            {
                if (p_entryPanel is null || p_entriesContainer is null)
                {
                    break;
                }
                var copy = World.Instantiate(p_entryPanel.Entity, p_entriesContainer);
                if (copy is null)
                {
                    continue;
                }
                copy.SetActive(true);
                if (copy.GetComponent<CustomizationEntryPanel>() is { } panel)
                {
                    panel.Init(entry);
                    panel.SetLockVisible(!IsUnlocked(entry));
                }
                _createdObjects.Add(copy);
            }
            // The panels must exist by now, because SelectEntry writes their states through
            // _createdObjects. An empty or unknown saved name falls back to the first entry.
            var saved = FindByName(entries, GetSavedSelection());
            if (saved is not null)
            {
                SelectEntry(saved);
            }
            else if (entries.Count > 0)
            {
                SelectEntry(entries[0]);
            }
        }
        EventManager.RegisterGlobalListener(EventTypeNS.OnCustomizationEntrySelected, OnCustomizationEntrySelected);
        EventManager.RegisterGlobalListener(EventTypeNS.OnCurrencyChanged, OnCurrencyChanged);
        // keys and the pad start on the selected entry
        if (GetComponent<UiFocusScope>() is { } scope && PanelOf(_selectedEntry) is { } selectedPanel)
        {
            scope.FirstSelected = selectedPanel.GetComponent<UiButton>();
        }
    }

    protected override void OnDisable()
    {
        foreach (var created in _createdObjects)
        {
            World.Destroy(created);
        }
        _createdObjects.Clear();
        EventManager.UnregisterGlobalListener(EventTypeNS.OnCustomizationEntrySelected, this);
        EventManager.UnregisterGlobalListener(EventTypeNS.OnCurrencyChanged, this);
        _refusalRequest?.Cancel();
        // The preview event goes out once more because a locked entry may be the one shown;
        // without it the preview would differ from the stored selection.
        if (_lastSelectedUnlockedEntry is { } committed && IsUnlocked(committed))
        {
            EventManager.SendGlobalEventGeneric(PreviewEvent, GetTemplate(committed));
            StoreSelection(committed._dataName);
        }
        _selectedEntry = null;
        _lastSelectedUnlockedEntry = null;
    }

    public void OnCustomizationEntrySelected(EventParam? param)
    {
        // The event carries the base entry type, so entries of another kind can arrive here; the
        // type test drops them.
        if (EventParam.GetParam(param, out BaseCustomizationEntry? entry) && entry is TEntry mine)
        {
            SelectEntry(mine);
        }
    }

    /// <summary>Coins changed while the list is open (a purchase here, or elsewhere): the purchase button follows.</summary>
    public void OnCurrencyChanged(EventParam? param)
    {
        if (_selectedEntry is { } selected && !IsUnlocked(selected))
        {
            ShowPurchase(selected);
        }
    }

    /// <summary>
    /// Does nothing when the cost text or the purchase button is unassigned: no selection, no
    /// preview event and no panel states.
    /// </summary>
    public void SelectEntry(TEntry? entry)
    {
        if (entry is null || p_costText is null || p_purchaseButton is null)
        {
            return;
        }
        var unlocked = IsUnlocked(entry);
        if (unlocked)
        {
            _lastSelectedUnlockedEntry = entry;
        }
        else
        {
            ShowPurchase(entry);
        }
        EventManager.SendGlobalEventGeneric(PreviewEvent, GetTemplate(entry));
        p_purchaseButton.Entity.SetActive(!unlocked);
        if (unlocked && p_refusalText is not null)
        {
            p_refusalText.Entity.SetActive(false);
        }
        // Must be set before RefreshPanels, which compares each panel's entry with this field to
        // place the preview mark.
        _selectedEntry = entry;
        if (p_selectedNameText is not null)
        {
            p_selectedNameText.Text = entry._displayName;
            if (p_selectedNameText.GetComponent<UiLocalizedText>() is { } loc)
            {
                loc.Fallback = entry._displayName;
                loc.Set(string.Concat(entry.GetSaveNamePrefix(), ".", entry._dataName));
            }
        }
        RefreshPanels();
    }

    /// <summary>Bound to the purchase button: save data pays only when the coins cover the price and the entry is still locked.</summary>
    public override void OnPurchaseClicked()
    {
        if (_selectedEntry is not { } entry)
        {
            return;
        }
        GameSaveManager.GetInstance()?.UnlockCustomization(entry);
        // Runs whether or not the purchase went through. On success the entry becomes the last
        // unlocked one and the button is hidden; otherwise price, button and missing count are
        // worked out again.
        SelectEntry(entry);
        if (IsUnlocked(entry))
        {
            PanelOf(entry)?.SetLockVisible(false);
        }
    }

    /// <summary>The first created panel standing for <paramref name="entry"/>.</summary>
    private CustomizationEntryPanel? PanelOf(TEntry? entry)
    {
        foreach (var created in _createdObjects)
        {
            if (created.GetComponent<CustomizationEntryPanel>() is { } panel && entry is not null && ReferenceEquals(panel.GetEntry(), entry))
            {
                return panel;
            }
        }
        return null;
    }

    /// <summary>
    /// With a price of 500 and 320 coins, the button is disabled and the refusal names 180. With
    /// exactly 500 coins nothing is missing, so the button is enabled and the refusal hidden.
    /// Without a save manager the coins count as 0.
    /// </summary>
    private void ShowPurchase(TEntry entry)
    {
        if (p_costText is null || p_purchaseButton is null)
        {
            return;
        }
        var coins = GameSaveManager.GetInstance()?.GetCurrency() ?? 0;
        p_costText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", entry._cost);
        p_purchaseButton.Interactable = coins >= entry._cost;
        if (p_refusalText is not null)
        {
            // Widened before subtracting, so that an extreme price cannot wrap around.
            var missing = (long)entry._cost - coins;
            p_refusalText.Entity.SetActive(missing > 0);
            // Cancelled even when nothing is missing any more, so that an earlier request does not
            // write an outdated count.
            _refusalRequest?.Cancel();
            if (missing > 0)
            {
                var refusal = p_refusalText;
                _refusalRequest = PlatformServices.Localization.Request(ShortKey, t => refusal.Text = t, ShortFallback, missing);
            }
        }
    }

    private void RefreshPanels()
    {
        foreach (var created in _createdObjects)
        {
            if (created.GetComponent<CustomizationEntryPanel>() is { } panel && panel.GetEntry() is TEntry entry)
            {
                // Selected and on preview can be different panels: after clicking owned A and then
                // locked B, A still reads as selected while B shows its price and the preview
                // mark.
                panel.SetState(!IsUnlocked(entry), ReferenceEquals(entry, _lastSelectedUnlockedEntry), ReferenceEquals(entry, _selectedEntry));
            }
        }
    }

    /// <summary>
    /// A price of zero or less counts as unlocked without asking save data. Without a save manager,
    /// priced entries count as locked.
    /// </summary>
    private static bool IsUnlocked(TEntry entry) => entry._cost <= 0 || GameSaveManager.GetInstance()?.IsCustomizationUnlocked(entry) == true;

    /// <summary>
    /// The match is exact and case-sensitive; among duplicate names the first in list order wins.
    /// </summary>
    private static TEntry? FindByName(IReadOnlyList<TEntry> entries, string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        foreach (var entry in entries)
        {
            if (string.Equals(entry._dataName, name, StringComparison.Ordinal))
            {
                return entry;
            }
        }
        return null;
    }
}
