// The settings catalogue as loaded: one data asset per kind, handed to GameSettings. The game's own catalogue is
// loaded once per run from the file beside the program.
using Nightstep.Engine.Core;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Catalogue;

public sealed class GameCatalogue
{
    private static readonly ContextSlot<GameCatalogue> _game = new();

    public SkinCustomizationSettings Skins { get; } = new();

    public DashCustomizationSettings DashEffects { get; } = new();

    public DashUpgradeSettings DashUpgrade { get; } = new();

    public TipsSettings Tips { get; } = new();

    /// <summary>The game's catalogue (Content/Catalogue/catalogue.json), with the looks of <see cref="CatalogueLooks"/>; loaded on
    /// first use in each engine context.</summary>
    public static GameCatalogue Game => _game.GetOrCreate(static () =>
        CatalogueLoader.Load(CatalogueLoader.DefaultPath, CatalogueLooks.SkinTemplates(), CatalogueLooks.DashTemplates()));

    /// <summary>A persistent GameSettings holding this catalogue, unless one exists already.</summary>
    public GameSettings CreateSettings()
    {
        if (GameSettings.GetInstance() is { } existing)
        {
            return existing;
        }
        var entity = new Entity(nameof(GameSettings));
        entity.SetActive(false);
        var settings = entity.AddComponent<GameSettings>();
        settings._skinCustomizationSettings = Skins;
        settings._dashCustomizationSettings = DashEffects;
        settings._dashUpgradeSettings = DashUpgrade;
        settings._tipsSettings = Tips;
        entity.SetActive(true);
        return settings;
    }
}
