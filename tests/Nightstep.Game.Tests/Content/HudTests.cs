/*
 * Builds a small scene with a player, a guard and both HUD parts, and checks what the player would
 * read on screen: the ability lines' text, colours and size, and the placing of the corner panels.
 * The constructor registers and loads everything for each test, bootstrap first and arena second.
 * The tests then change the language, charges, screen size or UI scale, run a few frames so the
 * HUD can catch up, and read the live components.
 */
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
using Nightstep.Game.Progression;

namespace Nightstep.Game.Tests.Content;

/// <summary>The mission HUD and the abilities' lines in a small arena with the real player, after the bootstrap (string tables in place).</summary>
public sealed class HudTests : IDisposable
{
    private const string Arena = "HUD arena";

    private readonly GameTestWorld _world = new();

    public HudTests()
    {
        GameScenes.RegisterAll();
        // The delegate runs when the scene is loaded, not here, so the player and the HUD are
        // created after the bootstrap has run.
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

    /// <summary>
    /// Single throws when no living entity or more than one has the name, so a HUD built twice
    /// fails the test at once.
    /// </summary>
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
        // Three charges at the start plus two make the 5 expected in the fourth line, and
        // selecting Invisibility must colour only the second.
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

        // Going from 720 to 2160 pixels in height is a factor of 3, so both panels must grow by
        // the same factor, within half a pixel.
        Assert.Equal(small.Height * 3f, large.Height, 0.5f);
        Assert.Equal(status.Height * 3f, largeStatus.Height, 0.5f);
        Assert.True(large.Y >= largeStatus.Y + largeStatus.Height, $"the abilities {large} start inside the mission panel {largeStatus}");
    }

    /// <summary>
    /// The small and narrow screens with raised UI scales are the tight cases, where the four
    /// panels have the least room beside each other.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(720, 1280, 1f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(320, 320, 2f)]
    [InlineData(320, 1080, 1.25f)]
    [InlineData(320, 1080, 1.5f)]
    [InlineData(400, 1600, 1.5f)]
    public void TopCorners_OnWideAndNarrowCanvases_KeepThePointsAndTheBadgeClearOfThePanels(int width, int height, float scale)
    {
        Screen.SetSize(width, height);
        PlayerPreferences.GetInstance().OverrideUiScale(scale);
        _world.RunFrames(3);

        var rects = new[] { "Status", "Abilities", "Combo points", "Combo badge" }
            .Select(static n => (Name: n, Rect: Named(n).GetComponent<RectTransform>()!.ScreenRect)).ToList();
        foreach (var (name, r) in rects)
        {
            // One pixel of slack on each side allows for rounding in the layout.
            Assert.True(r.X >= -1f && r.Y >= -1f && r.X + r.Width <= width + 1f && r.Y + r.Height <= height + 1f, $"{name} {r} is off the {width}x{height} screen");
        }
        // Starting j after i compares each pair once, which makes six comparisons for the four
        // panels.
        for (var i = 0; i < rects.Count; i++)
        {
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].Rect, rects[j].Rect);
                // Two panels overlap only if they share more than half a pixel in both width and
                // height. Spans of 0 to 100 and 100 to 150 share 0, so panels that merely touch
                // pass.
                var overlap = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X) > 0.5f &&
                              MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y) > 0.5f;
                Assert.False(overlap, $"{rects[i].Name} {a} overlaps {rects[j].Name} {b} at {width}x{height}, UI scale {scale}");
            }
        }
    }
}
