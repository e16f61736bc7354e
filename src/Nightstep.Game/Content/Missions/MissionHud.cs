// What every mission scene carries on top of its level: the referee (the clear-all rule set), the combo and the level
// reward, the HUD (mission number, guards left, the combo badge and its points, the captions of alert sounds), the
// victory and defeat screens and the pause menu.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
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
        var missionNumber = mission.Entity.AddComponent<LocHookLevelIndex>();
        missionNumber.p_key = MissionText.NumberKey;
        missionNumber.SetLevelIndex((int)System.Math.Min(int.MaxValue, MissionSelector.GetInstance().GetMissionIndex() + 1L));
        var count = UiBuild.Text("Guards left", status.Transform, "", 34f, UiBuild.Gold, bold: true, TextAnchor.MiddleLeft);
        count.Entity.Rect().Place(Vector2.Zero, new Vector2(14f, 38f), new Vector2(64f, 42f));
        var countLabel = UiBuild.LocText("Label", status.Transform, "hud.guardsLeft", "guards left", 18f, UiBuild.Muted, alignment: TextAnchor.MiddleLeft);
        countLabel.Entity.Rect().Place(Vector2.Zero, new Vector2(76f, 40f), new Vector2(124f, 40f));
        mode.p_counterTextElement = count;
        // the code a friend types to play this very level, under the pause button at the panel's right end
        var code = UiBuild.Text("Mission code", status.Transform, MissionCode.ForMission(MissionSelector.GetInstance().GetMissionIndex()),
            13f, UiBuild.Muted, alignment: TextAnchor.MiddleRight);
        code.Entity.Rect().Place(Vector2.Zero, new Vector2(PauseMenu.StatusPanelWidth - 14f - 140f, 70f), new Vector2(140f, 16f));

        var badge = UiBuild.Element("Combo badge", hud.Transform);
        var fill = badge.AddComponent<UiImage>();
        fill.Texture = HudTextures.Disc();
        fill.Color = new Color(0.95f, 0.55f, 0.2f);
        fill.FillMethod = UiFillMethod.Radial360;
        fill.RaycastTarget = false;
        var comboCount = UiBuild.Text("Combo", badge.Transform, "", 38f, new Color(0.14f, 0.06f, 0.02f), bold: true);
        comboCount.Entity.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(90f, 44f));
        var comboLabel = UiBuild.LocText("Label", badge.Transform, "hud.combo", "combo", 15f, new Color(0.14f, 0.06f, 0.02f), bold: true);
        comboLabel.Entity.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(90f, 20f));
        combo.p_uiComboContainer = fill;
        combo.p_uiComboText = comboCount;

        var points = UiBuild.Text("Combo points", hud.Transform, "", 24f, UiBuild.Gold, bold: true, TextAnchor.MiddleRight);
        points.WordWrap = false;
        reward.p_uiComboRewardText = points;

        // the points and the badge keep clear of the mission panel (and of the abilities' panel, which adds itself)
        var corner = hud.AddComponent<HudCornerLayoutComponent>();
        corner.p_points = points.Entity.Rect();
        corner.p_badge = badge.Rect();
        corner.p_keepClear.Add(status.Entity.Rect());
        corner.Apply();

        Captions(hud.Transform);

        mode.p_missionSuccessSequence = EndSequences.BuildSuccess(mode, reward);
        mode.p_missionFailureSequence = EndSequences.BuildFailure(mode);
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
}
