// The designers' list of skins, sorted for display when loaded, with an optional override of the worn skin.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Progression;

public sealed class SkinCustomizationSettings : DataAsset
{
    public const string DefaultAssetName = "SkinCustomizationSettings";

    /// <summary>When a valid index into <see cref="_skins"/>, that skin is worn in play instead of the saved one.</summary>
    public int _forceSkin = -1;

    internal List<SkinCustomizationEntry> _skins = [];

    public SkinCustomizationSettings() => Name = DefaultAssetName;

    /// <summary>The catalogue's skins (through <see cref="GameSettings"/>); a default, empty asset when there is none.</summary>
    public static SkinCustomizationSettings GetInstance() => GameSettings.GetSkinCustomizationSettings();

    /// <summary>Loading: sorts the entries cheapest first, then by display order.</summary>
    public void OnEnable() => _skins.Sort(CostCompare.Instance);

    protected override void OnCreate() => OnEnable();

    /// <summary>The first entry with exactly this data name; none for an empty name or no match.</summary>
    public SkinCustomizationEntry? GetSkinByName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        foreach (var skin in _skins)
        {
            if (string.Equals(skin._dataName, name, StringComparison.Ordinal))
            {
                return skin;
            }
        }
        return null;
    }

    /// <summary>The forced skin when <see cref="_forceSkin"/> indexes the list, otherwise none.</summary>
    public SkinCustomizationEntry? GetForcedSkin() => (uint)_forceSkin < (uint)_skins.Count ? _skins[_forceSkin] : null;
}
