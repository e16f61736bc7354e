// The abilities' panel of a scene with a player: under the mission panel in the top-left corner, on a canvas that
// scales as the mission HUD's does.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Menus;
using Nightstep.Game.Player.Abilities;
using Nightstep.Game.Presentation;

namespace Nightstep.Game.Content.Scenes;

public static class AbilityHud
{
    /// <summary>The panel's top-left corner in canvas units: below the mission panel (which ends at 100).</summary>
    public static readonly Vector2 PanelPosition = new(16f, 106f);

    public const float LineHeight = 24f;
    public const float PanelWidth = 210f;
    public const float FontSize = 18f;

    public static AbilityHudComponent Build()
    {
        var canvas = UiBuild.Canvas("Ability HUD", active: false);
        var panel = UiBuild.Panel("Abilities", canvas.Transform, new Color(0.06f, 0.07f, 0.1f, 0.55f));
        panel.RaycastTarget = false;
        var order = AbilitySelectorComponent.HudOrder;
        panel.Entity.Rect().Place(Vector2.Zero, PanelPosition, new Vector2(PanelWidth, order.Length * LineHeight + 8f));
        var hud = canvas.AddComponent<AbilityHudComponent>();
        hud.p_panel = panel.Entity;
        hud.p_lines = new UiText[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            var english = string.Format(System.Globalization.CultureInfo.InvariantCulture, AbilityHudComponent.LineEnglish[i], 0);
            var line = UiBuild.LocText(order[i].ToString(), panel.Transform, AbilityHudComponent.LineKeys[i], AbilityHudComponent.LineEnglish[i], FontSize,
                AbilityHudComponent.Other, bold: true, TextAnchor.MiddleLeft);
            line.Text = english;
            line.WordWrap = false;
            line.Entity.Rect().Place(Vector2.Zero, new Vector2(12f, 4f + i * LineHeight), new Vector2(PanelWidth - 20f, LineHeight));
            hud.p_lines[i] = line;
        }
        canvas.SetActive(true);
        // the mission HUD's top-right corner keeps clear of this panel too
        foreach (var e in World.Entities)
        {
            if (Entity.IsAlive(e) && e.GetComponent<HudCornerLayoutComponent>() is { } corner)
            {
                corner.p_keepClear.Add(panel.Entity.Rect());
            }
        }
        return hud;
    }
}
