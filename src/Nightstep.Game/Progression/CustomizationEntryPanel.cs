// One entry of a customization list: its name, picture and lock badge, and what a click says to the list (the entry
// was selected). The list also writes the entry's state (its price, owned, selected) and marks the one on preview.
using Nightstep.Engine.Core;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;

namespace Nightstep.Game.Progression;

public sealed class CustomizationEntryPanel : Component
{
    /// <summary>Shows the entry's display name.</summary>
    public UiText? _tempTextEntry;

    /// <summary>Shows the entry's display image.</summary>
    public UiRawImage? _imageEntry;

    /// <summary>The lock badge.</summary>
    public Entity? _lockImage;

    /// <summary>The entry's state: its price while locked, else owned or selected.</summary>
    public UiLocalizedText? _stateText;

    /// <summary>Shown while this entry is the one on preview.</summary>
    public Entity? _previewMark;

    public Engine.Mathematics.Color p_priceColor = new(1f, 0.84f, 0.36f);
    public Engine.Mathematics.Color p_ownedColor = new(0.72f, 0.75f, 0.82f);
    public Engine.Mathematics.Color p_selectedColor = new(0.5f, 0.9f, 0.55f);

    /// <summary>The entry this panel stands for.</summary>
    [NonSerialized] public BaseCustomizationEntry? _entrySettings;

    public void Init(BaseCustomizationEntry entry)
    {
        _entrySettings = entry;
        if (_tempTextEntry is not null)
        {
            _tempTextEntry.Text = entry._displayName;
            // a catalogue name may have a translation under its data name
            if (_tempTextEntry.GetComponent<UiLocalizedText>() is { } loc)
            {
                loc.Fallback = entry._displayName;
                loc.Set(string.Concat(entry.GetSaveNamePrefix(), ".", entry._dataName));
            }
        }
        if (_imageEntry is not null)
        {
            _imageEntry.Texture = entry._displayImage;
            _imageEntry.Entity.SetActive(entry._displayImage is not null);
        }
    }

    public BaseCustomizationEntry? GetEntry() => _entrySettings;

    /// <summary>Bound to the panel's button.</summary>
    public void OnClicked()
    {
        if (_entrySettings is not null)
        {
            EventManager.SendGlobalEventGeneric(EventTypeNS.OnCustomizationEntrySelected, _entrySettings);
        }
    }

    public void SetLockVisible(bool visible) => _lockImage?.SetActive(visible);

    /// <summary>The state line and the preview mark, written by the list after every change.</summary>
    public void SetState(bool locked, bool selected, bool onPreview)
    {
        if (_stateText is not null && _entrySettings is not null)
        {
            if (locked)
            {
                _stateText.Fallback = "{0}";
                _stateText.Set("customize.price", _entrySettings._cost);
            }
            else
            {
                _stateText.Fallback = selected ? "Selected" : "Owned";
                _stateText.Set(selected ? "customize.selected" : "customize.owned");
            }
        }
        if (_stateText?.GetComponent<UiText>() is { } label)
        {
            label.Color = locked ? p_priceColor : selected ? p_selectedColor : p_ownedColor;
        }
        _previewMark?.SetActive(onPreview);
    }
}
