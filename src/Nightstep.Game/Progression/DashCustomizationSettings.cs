// The designers' list of dash effects, sorted for display when loaded, with an optional override of the effect used.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Progression;

public sealed class DashCustomizationSettings : DataAsset
{
    public const string DefaultAssetName = "DashCustomizationSettings";

    /// <summary>When a valid index into <see cref="_entries"/>, that effect is used in play instead of the saved one.</summary>
    public int _forceDash = -1;

    internal List<DashCustomizationEntry> _entries = [];

    public DashCustomizationSettings() => Name = DefaultAssetName;

    /// <summary>The catalogue's dash effects (through <see cref="GameSettings"/>); a default, empty asset when there is none.</summary>
    public static DashCustomizationSettings GetInstance() => GameSettings.GetDashCustomizationSettings();

    /// <summary>Loading: sorts the entries cheapest first, then by display order.</summary>
    public void OnEnable() => _entries.Sort(CostCompare.Instance);

    protected override void OnCreate() => OnEnable();

    /// <summary>The first entry with exactly this data name; none for an empty name or no match.</summary>
    public DashCustomizationEntry? GetDashByName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        foreach (var entry in _entries)
        {
            if (string.Equals(entry._dataName, name, StringComparison.Ordinal))
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>The forced effect when <see cref="_forceDash"/> indexes the list, otherwise none.</summary>
    public DashCustomizationEntry? GetForcedDash() => (uint)_forceDash < (uint)_entries.Count ? _entries[_forceDash] : null;
}
