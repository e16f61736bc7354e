// The one holder of the settings catalogue (skins, dash effects, the dash upgrade, the tips), kept across scenes
// and read through static accessors that always answer with an asset.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Progression;

/// <summary>Component singleton: a later copy (the scene that holds it loaded again) destroys its own entity.</summary>
public sealed class GameSettings : Component
{
    private static readonly ContextSlot<GameSettings> _instance = new();

    public SkinCustomizationSettings? _skinCustomizationSettings;
    public DashCustomizationSettings? _dashCustomizationSettings;
    public DashUpgradeSettings? _dashUpgradeSettings;
    public TipsSettings? _tipsSettings;

    public static GameSettings? GetInstance() => _instance.Value is { IsDestroyed: false } ? _instance.Value : null;

    /// <summary>The skins; a new default (empty) asset when there is no instance or it holds none.</summary>
    public static SkinCustomizationSettings GetSkinCustomizationSettings() => GetInstance()?._skinCustomizationSettings ?? new SkinCustomizationSettings();

    /// <summary>The dash effects; a new default (empty) asset when there is no instance or it holds none.</summary>
    public static DashCustomizationSettings GetDashCustomizationSettings() => GetInstance()?._dashCustomizationSettings ?? new DashCustomizationSettings();

    /// <summary>The dash upgrade; a new asset with the defaults when there is no instance or it holds none.</summary>
    public static DashUpgradeSettings GetDashUpgradeSettings() => GetInstance()?._dashUpgradeSettings ?? new DashUpgradeSettings();

    /// <summary>The tips; a new default (empty) asset when there is no instance or it holds none.</summary>
    public static TipsSettings GetTipsSettings() => GetInstance()?._tipsSettings ?? new TipsSettings();

    protected override void OnCreate()
    {
        if (_instance.Value is not null && _instance.Value != this && !_instance.Value.IsDestroyed)
        {
            World.Destroy(Entity);
            return;
        }
        _instance.Value = this;
        World.KeepAcrossScenes(Entity);
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this)
        {
            _instance.Value = null;
        }
    }
}
