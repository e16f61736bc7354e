using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Services;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Player.Abilities;

namespace Nightstep.Game.Tests.Content;

/// <summary>The mission HUD and the abilities' lines in a small arena with the real player, after the bootstrap (string tables in place).</summary>
public sealed class HudTests : IDisposable
{
    private const string Arena = "HUD arena";

    private readonly GameTestWorld _world = new();

    public HudTests()
    {
        GameScenes.RegisterAll();
        SceneManager.Register(Arena, static () =>
        {
            ArenaBuilder.Floor(Vector3.Zero, new Vector2(20f, 20f));
            var camera = MissionSceneSetup.CreateMissionCamera(Color.Black);
            var player = World.Instantiate(PlayerTemplate.Get(), Vector3.Zero, Quaternion.Identity);
            World.Instantiate(EnemyTemplates.Guard(), new Vector3(8f, 0f, 8f), Quaternion.Identity);
            MissionHud.Build(isTutorialLevel: false);
            AbilityHud.Build();
            MissionSceneSetup.FollowPlayer(camera, player);
        });
        SceneManager.LoadScene(GameScenes.Bootstrap);
        SceneManager.LoadScene(Arena);
        _world.RunFrames(3);
    }

    public void Dispose() => _world.Dispose();

    private static Entity Named(string name) => World.Entities.Single(e => Entity.IsAlive(e) && e.Name == name);

    private static AbilityHudComponent Hud => Named("Ability HUD").GetComponent<AbilityHudComponent>()!;

    private static string[] Lines() => Hud.p_lines.Select(static l => l.Text).ToArray();

    [Theory]
    [InlineData("en", new[] { "Throwing knife: 3", "Invisibility: 3", "Speed burst: 3", "Smoke bomb: 3" })]
    [InlineData("de", new[] { "Wurfmesser: 3", "Unsichtbarkeit: 3", "Sprint: 3", "Rauchbombe: 3" })]
    public void AbilityLines_ReadTheStringTablesOfTheLanguage(string language, string[] expected)
    {
        Assert.True(PlatformServices.Localization.SetLanguage(language));
        _world.RunFrames(3);

        Assert.Equal(expected, Lines());
    }

    [Fact]
    public void AbilityLines_FollowTheChargesAndTheSelection()
    {
        var selector = World.Entities.Single(static e => Entity.IsAlive(e) && e.GetComponent<AbilitySelectorComponent>() is not null).GetComponent<AbilitySelectorComponent>()!;
        selector.AddAbilityCharges(AbilityType.SmokeBomb, 2);
        selector.SelectAbility(AbilityType.Invisibility);
        _world.RunFrames(3);

        Assert.Equal("Smoke bomb: 5", Lines()[3]);
        Assert.Equal([AbilityHudComponent.Other, AbilityHudComponent.Selected, AbilityHudComponent.Other, AbilityHudComponent.Other],
            Hud.p_lines.Select(static l => l.Color));
    }

    [Fact]
    public void AbilityLines_GrowWithTheScreenAsTheRestOfTheHudDoes()
    {
        Screen.SetSize(1280, 720);
        _world.RunFrames(2);
        var small = Hud.p_lines[0].RectTransform!.ScreenRect;
        var status = Named("Status").GetComponent<RectTransform>()!.ScreenRect;

        Screen.SetSize(3840, 2160);
        _world.RunFrames(2);
        var large = Hud.p_lines[0].RectTransform!.ScreenRect;
        var largeStatus = Named("Status").GetComponent<RectTransform>()!.ScreenRect;

        Assert.Equal(small.Height * 3f, large.Height, 0.5f);
        Assert.Equal(status.Height * 3f, largeStatus.Height, 0.5f);
        Assert.True(large.Y >= largeStatus.Y + largeStatus.Height, $"the abilities {large} start inside the mission panel {largeStatus}");
    }
}
