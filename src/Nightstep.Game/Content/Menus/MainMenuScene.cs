// "MainMenu": the plain main menu: the game's name, the coins, the next mission with its start button (click,
// Enter, gamepad A), the dash's range, and the play-statistics switch.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Rendering;
using Nightstep.Game.Content.Audio;
using Nightstep.Game.Content.Bootstrap;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Content.Menus;

public static class MainMenuScene
{
    public const string Name = MissionSceneMapping.DefaultMainMenuScene;

    public static void Build()
    {
        var camera = new Entity("Menu camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.055f, 0.075f);
        PersistentSingletons.EnsureAll(camera);
        SceneMusic.Create(GameSounds.MenuMusic, "Menu music");

        var canvas = UiBuild.Canvas("Main menu", active: false);
        var screen = canvas.AddComponent<MainMenuScreenComponent>();

        var title = UiBuild.Text("Title", canvas.Transform, "NIGHTSTEP", 84f, UiBuild.Ink, bold: true);
        title.Entity.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -250f), new Vector2(900f, 110f));
        var tagline = UiBuild.Text("Tagline", canvas.Transform, "Move unseen. Strike from the dark.", 24f, UiBuild.Muted);
        tagline.Entity.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -186f), new Vector2(900f, 34f));

        var panel = UiBuild.Panel("Panel", canvas.Transform, UiBuild.PanelColor);
        panel.Entity.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 48f), new Vector2(520f, 330f));

        screen.p_coins = UiBuild.Text("Coins", panel.Transform, "", 30f, UiBuild.Gold, bold: true);
        screen.p_coins.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(460f, 40f));

        var next = UiBuild.Text("Next mission", panel.Transform, "", 26f, UiBuild.Ink);
        next.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 68f), new Vector2(460f, 34f));
        var hook = next.Entity.AddComponent<LocHookLevelIndex>();
        hook.p_format = "Next: mission {0}";
        screen.p_nextMission = hook;

        var (start, _) = UiBuild.Button("Start", panel.Transform, "Start", "Enter / A", UiBuild.PrimaryColor, UiBuild.ConfirmKeys, UiBuild.ConfirmPad);
        start.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 118f), new Vector2(380f, 74f));
        var starter = start.Entity.AddComponent<StartMissionButtonComponent>();
        start.OnClick.Bind(starter, nameof(StartMissionButtonComponent.OnStartMissionButtonPressed));

        screen.p_dash = UiBuild.Text("Dash", panel.Transform, "", 20f, UiBuild.Muted);
        screen.p_dash.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 206f), new Vector2(460f, 28f));

        var (statistics, statisticsLabel) = UiBuild.Button("Statistics", panel.Transform, "", "", UiBuild.SecondaryColor, [], [], 0f);
        statistics.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 252f), new Vector2(380f, 48f));
        statisticsLabel.FontSize = 19f;
        statistics.OnClick.Bind(screen, nameof(MainMenuScreenComponent.ToggleStatistics));
        screen.p_statisticsLabel = statisticsLabel;

        var footer = UiBuild.Text("Footer", canvas.Transform, "Statistics stay on this computer, in the save folder.", 16f, UiBuild.Muted, alignment: TextAnchor.LowerCenter);
        footer.Entity.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(900f, 26f));
        canvas.SetActive(true);
    }
}
