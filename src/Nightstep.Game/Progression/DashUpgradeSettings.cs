// The dash range upgrade: turns the saved dash level into a range and the price of the next level.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Progression;

public sealed class DashUpgradeSettings : DataAsset
{
    public const string DefaultAssetName = "DashUpgradeSettings";

    /// <summary>Highest dash level.</summary>
    public int _maxLevel = 10;

    /// <summary>Range before any level is added, in world units.</summary>
    public float _baseRange = 5f;

    /// <summary>Range added per dash level.</summary>
    public float _rangeIncreasePerLevel = 0.4f;

    /// <summary>Coins for the first upgrade (level 1 to 2).</summary>
    public int _baseCost = 5;

    /// <summary>Coins added to the price per level above 1.</summary>
    public int _costIncreasePerLevel = 5;

    public DashUpgradeSettings() => Name = DefaultAssetName;

    /// <summary>The catalogue's upgrade settings (through <see cref="GameSettings"/>); the defaults when there is none.</summary>
    public static DashUpgradeSettings GetInstance() => GameSettings.GetDashUpgradeSettings();

    public int GetMaxLevel() => _maxLevel;

    public bool HasReachedMaxLevel() => SavedLevel() >= _maxLevel;

    /// <summary>The dash range at the saved level.</summary>
    public float GetRange() => GetRange(SavedLevel());

    public float GetRange(int level) => _baseRange + _rangeIncreasePerLevel * level;

    /// <summary>The price of going from the saved level to the next one.</summary>
    public int GetCost() => GetCost(SavedLevel());

    public int GetCost(int level)
    {
        var cost = (long)_baseCost + (long)_costIncreasePerLevel * (level - 1L);
        return (int)System.Math.Clamp(cost, int.MinValue, int.MaxValue);
    }

    /// <summary>The saved dash level; 1 when there is no save manager.</summary>
    private static int SavedLevel() => GameSaveManager.GetInstance()?.GetDashLevel() ?? GameSaveItem.DefaultDashLevel;
}
