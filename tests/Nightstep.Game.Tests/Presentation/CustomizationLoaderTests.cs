/*
 * Checks how a player instantiated from the template picks up its saved skin and dash effect. The
 * constructor creates the catalogue's settings and a live save manager; each test then changes the
 * save or the settings and only afterwards instantiates a player, because the choice is read when
 * the player comes to life. Results are read from the player's active animators and from the
 * loader's dash instance. The settings are reached through static accessors, so a test that alters
 * them has to put them back.
 */
using System.Numerics;
using Nightstep.Engine.Animation;
using Nightstep.Engine.Core;
using Nightstep.Game.Content.Catalogue;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Presentation;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Presentation;

/// <summary>The game's own catalogue and the real save manager; the player template carries the loader.</summary>
public sealed class CustomizationLoaderTests : IDisposable
{
    private readonly GameTestWorld _world = new();
    private readonly GameSaveManager _save;

    public CustomizationLoaderTests()
    {
        GameCatalogue.Game.CreateSettings();
        _save = new Entity(nameof(GameSaveManager)).AddComponent<GameSaveManager>();
    }

    public void Dispose() => _world.Dispose();

    private static Entity Player() => World.Instantiate(PlayerTemplate.Get(), Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Counts a model as shown when its animator sits on an active entity, so a default model that
    /// was switched off drops out of the list.
    /// </summary>
    private static List<Entity> ActiveModels(Entity player)
    {
        var animators = new List<Animator>();
        player.GetComponentsInChildren(animators, includeInactive: false);
        return animators.Select(a => a.Entity).ToList();
    }

    [Fact]
    public void Catalogue_HasALookForEverySkinAndDashEffect()
    {
        var skins = GameSettings.GetSkinCustomizationSettings()._skins;
        var dashes = GameSettings.GetDashCustomizationSettings()._entries;
        Assert.True(skins.Count >= 6);
        Assert.True(dashes.Count >= 4);
        Assert.All(skins, s => Assert.NotNull(s._skinObject));
        Assert.All(dashes, d => Assert.NotNull(d._dashObject?.GetComponent<DashFxComponent>()));
    }

    [Theory]
    [InlineData(PlayerSkins.Oni)]
    [InlineData(PlayerSkins.Jade)]
    public void Player_WearsTheSavedSkinInPlaceOfTheDefaultModel(string skin)
    {
        _save.SetSelectedSkin(skin);

        var player = Player();

        var model = Assert.Single(ActiveModels(player));
        Assert.Equal($"Skin {skin}", model.Name);
        Assert.Same(player.Transform, model.Transform.Parent);
        Assert.False(player.Transform.Find("Model")!.Entity.ActiveSelf);
    }

    [Fact]
    public void Player_WithASavedSkinThatNoLongerExists_KeepsTheDefaultModel()
    {
        // Writes the field itself, so the unknown name reaches the loader whatever SetSelectedSkin
        // would do with it.
        _save.saveItem._selectedSkin = "dragon";
        var player = Player();
        Assert.Equal("Model", Assert.Single(ActiveModels(player)).Name);
    }

    [Fact]
    public void Player_CarriesTheSavedDashEffectOnTheFloorAndAForcedOneWins()
    {
        _save.SetSelectedDash("petals");
        var player = World.Instantiate(PlayerTemplate.Get(), new Vector3(2f, 0.5f, 3f), Quaternion.Identity);
        var dash = player.GetComponent<CustomizationLoaderComponent>()!.GetDashInstance()!;
        Assert.Equal("Dash effect petals", dash.Name);
        // The player stands at height 0.5, yet the effect keeps only its x and z and lies at
        // height 0.
        Assert.Equal(new Vector3(2f, 0f, 3f), dash.Transform.Position);
        var effects = new List<DashFxComponent>();
        player.GetComponentsInChildren(effects);
        Assert.Single(effects);

        // An index of zero or more picks that entry over the saved "petals"; -1 hands the choice
        // back to the save, hence the finally block.
        GameSettings.GetDashCustomizationSettings()._forceDash = 0;
        try
        {
            var forced = Player().GetComponent<CustomizationLoaderComponent>()!.GetDashInstance()!;
            Assert.Equal($"Dash effect {GameSettings.GetDashCustomizationSettings()._entries[0]._dataName}", forced.Name);
        }
        finally
        {
            GameSettings.GetDashCustomizationSettings()._forceDash = -1;
        }
    }
}
