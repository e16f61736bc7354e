// Builds the controls screen: a full-screen overlay with one row per action (its name, two keys, a mouse button and a
// gamepad button), a line for what the last change did, a line of how to use the screen with the device in use, and
// Reset and Back. The rows scroll when the window is short.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Input;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Menus;

public static class ControlsScreen
{
    /// <summary>Over the pause menu and the settings, under the loading screen.</summary>
    public const int SortingOrder = 300;

    public const float RowHeight = 32f;
    public const float LabelShare = 0.32f;

    /// <summary>The widest the grid gets, so its columns stay close on a wide screen.</summary>
    public const float MaxWidth = 1000f;

    private static readonly (string Key, string English)[] Headers =
        [("controls.key", "Key"), ("controls.key", "Key"), ("controls.mouse", "Mouse"), ("controls.gamepad", "Gamepad")];

    /// <summary>Builds the screen hidden, as its own root that also runs while the game is paused.</summary>
    public static ControlsMenuLogic Build()
    {
        var root = UiBuild.Canvas("Controls screen", active: false, SortingOrder);
        World.RunWhilePaused(root);
        var logic = root.AddComponent<ControlsMenuLogic>();

        var dim = UiBuild.Panel("Dim", root.Transform, new Color(0f, 0f, 0f, 0.6f));
        dim.Entity.Rect().Stretch();
        var panel = UiBuild.Panel("Panel", root.Transform, UiBuild.PanelColor);
        panel.Entity.Rect().Stretch(12f, 12f, 12f, 12f);
        panel.Entity.Rect().MaxSize = new Vector2(MaxWidth, 0f);

        var title = UiBuild.LocText("Title", panel.Transform, "controls.title", "Controls", 28f, UiBuild.Ink, bold: true);
        Band(title.Entity.Rect(), top: 8f, height: 36f);

        var header = UiBuild.Element("Header", panel.Transform);
        Band(header.Rect(), top: 48f, height: 24f);
        for (var i = 0; i < Headers.Length; i++)
        {
            var h = UiBuild.LocText(Headers[i].English, header.Transform, Headers[i].Key, Headers[i].English, 15f, UiBuild.Muted, bold: true);
            Column(h.Entity.Rect(), i);
            logic.p_headers.Add(h);
        }

        var view = UiBuild.Element("Rows", panel.Transform);
        view.Rect().Stretch(12f, 76f, 12f, 112f);
        var scroll = view.AddComponent<UiScrollView>();
        scroll.WheelStep = RowHeight * 2f;
        logic.p_scroll = scroll;
        var content = UiBuild.Element("Content", view.Transform);
        var contentRect = content.Rect();
        contentRect.AnchorMin = Vector2.Zero;
        contentRect.AnchorMax = new Vector2(1f, 0f);
        contentRect.Pivot = Vector2.Zero;
        contentRect.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<UiVerticalLayout>();
        layout.Spacing = 4f;
        layout.FitHeight = true;

        for (var a = 0; a < (int)GameAction.Count; a++)
        {
            var info = GameActions.Info((GameAction)a);
            var row = UiBuild.Element(info.Label, content.Transform);
            row.Rect().SizeDelta = new Vector2(0f, RowHeight);
            logic.p_rows.Add(row.Rect());
            var label = UiBuild.LocText("Label", row.Transform, GameActions.LabelKey(info.Action), info.Label, 16f, UiBuild.Ink, alignment: TextAnchor.MiddleLeft);
            if (info.LockedKey != Engine.Input.Key.None)
            {
                // "Pause (Esc too)"
                var loc = label.GetComponent<UiLocalizedText>()!;
                loc.Key = GameActions.LabelKey(info.Action) + ".also";
                loc.Fallback = "{0} ({1} too)";
                loc.Arguments = [info.Label, InputNames.Key(info.LockedKey)];
            }
            label.Entity.Rect().AnchorMin = Vector2.Zero;
            label.Entity.Rect().AnchorMax = new Vector2(LabelShare, 1f);
            label.Entity.Rect().SetOffsets(new Vector2(6f, 0f), new Vector2(-4f, 0f));
            for (var s = 0; s < ControlsMenuLogic.Columns; s++)
            {
                var cellIndex = ControlsMenuLogic.CellIndex((GameAction)a, (BindingSlot)s);
                var cell = UiBuild.Element($"Cell {s}", row.Transform);
                Column(cell.Rect(), s);
                cell.AddComponent<UiImage>().Color = Color.White;
                var button = cell.AddComponent<UiButton>();
                // the screen moves its own focus over the grid
                button.Navigable = false;
                button.OnClick.AddListener(() => logic.BeginCapture(cellIndex));
                var text = UiBuild.Text("Text", cell.Transform, "", 15f, UiBuild.Ink);
                text.Entity.Rect().Stretch(3f, 0f, 3f, 0f);
                logic.p_cells.Add(button);
                logic.p_cellTexts.Add(text);
            }
        }

        logic.p_message = UiBuild.Text("Message", panel.Transform, "", 16f, UiBuild.Gold, alignment: TextAnchor.MiddleCenter);
        BandFromBottom(logic.p_message.Entity.Rect(), bottom: 84f, height: 24f);
        logic.p_hint = UiBuild.Text("Hint", panel.Transform, "", 14f, UiBuild.Muted, alignment: TextAnchor.MiddleCenter);
        BandFromBottom(logic.p_hint.Entity.Rect(), bottom: 60f, height: 22f);

        var reset = FooterButton("Reset to defaults", "controls.reset", panel.Transform, 0f);
        reset.OnClick.Bind(logic, nameof(ControlsMenuLogic.OnResetPressed));
        logic.p_resetButton = reset;
        var back = FooterButton("Back", "common.back", panel.Transform, 0.5f);
        back.OnClick.Bind(logic, nameof(ControlsMenuLogic.OnBackPressed));
        logic.p_backButton = back;
        // a focus scope of its own keeps the keys and the gamepad off the windows under it; the screen moves the focus
        // itself (none of its buttons takes the scope's focus) and handles the back input
        root.AddComponent<UiFocusScope>();
        return logic;
    }

    private static UiButton FooterButton(string label, string key, Transform parent, float left)
    {
        var e = UiBuild.Element(label, parent);
        var rect = e.Rect();
        rect.AnchorMin = new Vector2(left, 1f);
        rect.AnchorMax = new Vector2(left + 0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SetOffsets(new Vector2(12f, -52f), new Vector2(-12f, -12f));
        e.AddComponent<UiImage>().Color = Color.White;
        var button = e.AddComponent<UiButton>();
        button.Navigable = false;
        var text = UiBuild.LocText("Label", e.Transform, key, label, 18f, UiBuild.Ink, bold: true);
        text.Entity.Rect().Stretch();
        return button;
    }

    // a full-width strip at a distance from the parent's top
    private static void Band(RectTransform rect, float top, float height)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SetOffsets(new Vector2(12f, top), new Vector2(-12f, top + height));
    }

    private static void BandFromBottom(RectTransform rect, float bottom, float height)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SetOffsets(new Vector2(12f, -bottom - height), new Vector2(-12f, -bottom));
    }

    // the label takes the first share of a row, the four cells share the rest
    private static void Column(RectTransform rect, int slot)
    {
        var width = (1f - LabelShare) / ControlsMenuLogic.Columns;
        rect.AnchorMin = new Vector2(LabelShare + slot * width, 0f);
        rect.AnchorMax = new Vector2(LabelShare + (slot + 1) * width, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SetOffsets(new Vector2(2f, 0f), new Vector2(-2f, 0f));
    }
}
