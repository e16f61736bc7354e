// One thing the player can own in the customization menus: its price, where it sorts, its stable name and what the
// menu shows. Knows the name under which save data records it as unlocked.
using Nightstep.Engine.Rendering;

namespace Nightstep.Game.Progression;

[Serializable]
public class BaseCustomizationEntry
{
    /// <summary>Price in coins; 0 means owned from the start.</summary>
    public int _cost;

    /// <summary>Tie-break for the display order among equal prices.</summary>
    public int _displayOrder;

    /// <summary>Stable identifier: stored as the selection and inside the save name.</summary>
    public string _dataName = "unset";

    /// <summary>Text shown on the entry's panel in the menu.</summary>
    public string _displayName = "unset";

    /// <summary>Picture shown on the entry's panel; none until the menus give one.</summary>
    public Texture? _displayImage;

    public virtual string GetSaveNamePrefix() => "";

    /// <summary>The prefix, an underscore, then the data name: the key of this entry's unlock flag.</summary>
    public virtual string GetSaveName() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", GetSaveNamePrefix(), _dataName);
}
