// What every mission scene carries on top of its level: the referee (the clear-all rule set), the combo and the level
// reward, the HUD (mission number, guards left, the combo badge and its points), the two fallback end screens and the
// pause menu.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Menus;
using Nightstep.Game.Missions;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Content.Missions;

public static class MissionHud
{
    // The rules keep the mission's count and counter, so each engine context has its own.
    private static readonly ContextSlot<GameModeDefinitionClearAll> _clearAllEnemies = new();

    /// <summary>The run's rule set: its runtime fields are rewritten by each scene's game mode when it is enabled.</summary>
    public static GameModeDefinitionClearAll ClearAllEnemies =>
        _clearAllEnemies.GetOrCreate(static () => new GameModeDefinitionClearAll());

    /// <summary>End screens draw over the HUD and the joysticks, under the loading screen.</summary>
    public const int EndScreenSortingOrder = 100;

    public static readonly Key[] PlayOnKeys = [Key.Enter, Key.R];
    public static readonly GamepadButton[] PlayOnPad = [GamepadButton.South, GamepadButton.Start];
    public static readonly Key[] MenuKeys = [Key.Escape, Key.M];
    public static readonly GamepadButton[] MenuPad = [GamepadButton.East];
    public static readonly Key[] VideoKeys = [Key.V];
    public static readonly GamepadButton[] VideoPad = [GamepadButton.North];

    /// <summary>Builds the rules, the HUD and the end screens into the current scene; returns the referee.</summary>
    public static GameModeComponent Build(bool isTutorialLevel)
    {
        var rules = new Entity("Mission rules");
        rules.SetActive(false);
        var mode = rules.AddComponent<GameModeComponent>();
        var combo = rules.AddComponent<ComboComponent>();
        var reward = rules.AddComponent<LevelRewardComponent>();
        mode.p_gameMode = ClearAllEnemies;
        mode.p_rewardComp = reward;
        mode.p_isTutorialLevel = isTutorialLevel;

        var hud = UiBuild.Canvas("HUD");
        var status = UiBuild.Panel("Status", hud.Transform, new Color(0.06f, 0.07f, 0.1f, 0.7f));
        status.RaycastTarget = false;
        // wide enough for the pause button at its right end (the pause menu places it there)
        status.Entity.Rect().Place(Vector2.Zero, new Vector2(16f, 14f), new Vector2(PauseMenu.StatusPanelWidth, 86f));
        var mission = UiBuild.Text("Mission", status.Transform, MissionText.MissionNumber(MissionSelector.GetInstance().GetMissionIndex()), 22f, UiBuild.Ink, bold: true, TextAnchor.MiddleLeft);
        mission.Entity.Rect().Place(Vector2.Zero, new Vector2(14f, 6f), new Vector2(190f, 30f));
        var count = UiBuild.Text("Guards left", status.Transform, "", 34f, UiBuild.Gold, bold: true, TextAnchor.MiddleLeft);
        count.Entity.Rect().Place(Vector2.Zero, new Vector2(14f, 38f), new Vector2(64f, 42f));
        var countLabel = UiBuild.Text("Label", status.Transform, "guards left", 18f, UiBuild.Muted, alignment: TextAnchor.MiddleLeft);
        countLabel.Entity.Rect().Place(Vector2.Zero, new Vector2(76f, 40f), new Vector2(124f, 40f));
        mode.p_counterTextElement = count;

        var badge = UiBuild.Element("Combo badge", hud.Transform);
        badge.Rect().Place(new Vector2(1f, 0f), new Vector2(-28f, 70f), new Vector2(96f, 96f));
        var fill = badge.AddComponent<UiImage>();
        fill.Texture = HudTextures.Disc();
        fill.Color = new Color(0.95f, 0.55f, 0.2f);
        fill.FillMethod = UiFillMethod.Radial360;
        fill.RaycastTarget = false;
        var comboCount = UiBuild.Text("Combo", badge.Transform, "", 38f, new Color(0.14f, 0.06f, 0.02f), bold: true);
        comboCount.Entity.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(90f, 44f));
        var comboLabel = UiBuild.Text("Label", badge.Transform, "combo", 15f, new Color(0.14f, 0.06f, 0.02f), bold: true);
        comboLabel.Entity.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(90f, 20f));
        combo.p_uiComboContainer = fill;
        combo.p_uiComboText = comboCount;

        var points = UiBuild.Text("Combo points", hud.Transform, "", 24f, UiBuild.Gold, bold: true, TextAnchor.MiddleRight);
        points.Entity.Rect().Place(new Vector2(1f, 0f), new Vector2(-28f, 20f), new Vector2(200f, 34f));
        reward.p_uiComboRewardText = points;

        Captions(hud.Transform);

        mode.p_missionSuccessUI = EndScreen(mode, success: true);
        mode.p_missionFailedUI = EndScreen(mode, success: false);
        rules.SetActive(true);
        PauseMenu.Build(mode);
        return mode;
    }

    public const float CaptionLineHeight = 26f;

    /// <summary>The captions of alert sounds: up to three lines at the bottom, over the lesson line.</summary>
    private static void Captions(Transform hud)
    {
        var panel = UiBuild.Panel("Captions", hud, new Color(0f, 0f, 0f, 0.72f));
        panel.RaycastTarget = false;
        panel.Entity.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -124f), new Vector2(520f, AlertCaptions.MaxShown * CaptionLineHeight + 10f));
        var captions = panel.Entity.Transform.Parent!.Entity.AddComponent<AlertCaptionsComponent>();
        captions.p_panel = panel.Entity;
        for (var i = 0; i < AlertCaptions.MaxShown; i++)
        {
            var line = UiBuild.Text($"Line {i}", panel.Transform, "", 19f, UiBuild.Ink, bold: true);
            line.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 5f + i * CaptionLineHeight), new Vector2(500f, CaptionLineHeight));
            captions.p_lines.Add(line);
        }
        panel.Entity.SetActive(false);
    }

    private static Entity EndScreen(GameModeComponent mode, bool success)
    {
        var root = UiBuild.Canvas(success ? "Mission success screen" : "Mission failed screen", active: false, EndScreenSortingOrder);
        var screen = root.AddComponent<MissionEndScreenComponent>();
        screen.p_gameMode = mode;
        screen.p_isSuccess = success;

        var window = UiBuild.Element("Window", root.Transform);
        window.Rect().Stretch();
        screen.p_window = window;
        var dim = UiBuild.Panel("Dim", window.Transform, new Color(0f, 0f, 0f, 0.5f));
        dim.Entity.Rect().Stretch();

        var panel = UiBuild.Panel("Panel", window.Transform, UiBuild.PanelColor);
        panel.Entity.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, success ? 500f : 420f));

        screen.p_title = UiBuild.Text("Title", panel.Transform, "", 40f, success ? UiBuild.Gold : new Color(1f, 0.45f, 0.38f), bold: true);
        screen.p_title.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(560f, 54f));

        screen.p_details = UiBuild.Text("Details", panel.Transform, "", 22f, UiBuild.Ink);
        screen.p_details.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 88f), new Vector2(540f, success ? 150f : 110f));

        screen.p_balance = UiBuild.Text("Balance", panel.Transform, "", 24f, UiBuild.Gold, bold: true);
        screen.p_balance.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, success ? 244f : 206f), new Vector2(540f, 34f));

        if (success)
        {
            var (video, _) = UiBuild.Button("Video", panel.Transform, MissionEndScreenComponent.VideoLabel, "V / Y", new Color(0.24f, 0.46f, 0.62f), VideoKeys, VideoPad);
            video.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 294f), new Vector2(400f, 66f));
            video.OnClick.Bind(screen, nameof(MissionEndScreenComponent.OnVideoPressed));
            screen.p_videoButton = video;
        }

        var (primary, primaryLabel) = UiBuild.Button("Play on", panel.Transform, "", "Enter / R / A", UiBuild.PrimaryColor, PlayOnKeys, PlayOnPad);
        primary.Entity.Rect().Place(new Vector2(0.5f, 1f), new Vector2(-140f, -26f), new Vector2(260f, 74f));
        primary.OnClick.Bind(screen, nameof(MissionEndScreenComponent.OnPrimaryPressed));
        screen.p_primaryButton = primary;
        screen.p_primaryLabel = primaryLabel;

        var (menu, _) = UiBuild.Button("Menu", panel.Transform, "Menu", "Esc / B", UiBuild.SecondaryColor, MenuKeys, MenuPad);
        menu.Entity.Rect().Place(new Vector2(0.5f, 1f), new Vector2(140f, -26f), new Vector2(260f, 74f));
        menu.OnClick.Bind(screen, nameof(MissionEndScreenComponent.OnMenuPressed));
        screen.p_menuButton = menu;
        return root;
    }
}
