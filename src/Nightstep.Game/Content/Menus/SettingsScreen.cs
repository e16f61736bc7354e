// Builds the settings rows of the desktop and accessibility options into a parent, and a screen of their own (title,
// the rows, a hint line, Back) that the pause menu opens. The controls screen is one row away.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Menus;

public static class SettingsScreen
{
    public const int SortingOrder = 250;

    public const float RowHeight = 38f;
    public const float RowGap = 6f;
    public const float Width = 560f;

    /// <summary>
    /// The rows, one under the other in a list that scrolls when it is taller than its place: <paramref name="view"/>
    /// is that place (its rectangle is set by the caller), and gets the rows' logic.
    /// </summary>
    public static SettingsRowsLogic BuildRows(Entity view, ControlsMenuLogic? controls)
    {
        var logic = view.AddComponent<SettingsRowsLogic>();
        logic.p_controls = controls;
        var scroll = view.AddComponent<UiScrollView>();
        scroll.WheelStep = (RowHeight + RowGap) * 2f;
        logic.p_scroll = scroll;
        var content = UiBuild.Element("Content", view.Transform);
        var contentRect = content.Rect();
        contentRect.AnchorMin = Vector2.Zero;
        contentRect.AnchorMax = new Vector2(1f, 0f);
        contentRect.Pivot = Vector2.Zero;
        contentRect.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<UiVerticalLayout>();
        layout.Spacing = RowGap;
        layout.FitHeight = true;
        for (var i = 0; i < (int)SettingsRowsLogic.Row.Count; i++)
        {
            var row = (SettingsRowsLogic.Row)i;
            var e = UiBuild.Element(SettingsRowsLogic.Label(row), content.Transform);
            e.Rect().SizeDelta = new Vector2(0f, RowHeight);
            e.AddComponent<UiImage>().Color = Color.White;
            var button = e.AddComponent<UiButton>();
            var index = i;
            button.OnClick.AddListener(() => logic.OnRowClicked(index));
            var label = UiBuild.Text("Label", e.Transform, SettingsRowsLogic.Label(row), 18f, UiBuild.Ink, alignment: TextAnchor.MiddleLeft);
            label.Entity.Rect().Stretch(12f, 0f, 12f, 0f);
            var value = UiBuild.Text("Value", e.Transform, "", 18f, UiBuild.Gold, bold: true, TextAnchor.MiddleRight);
            value.Entity.Rect().Stretch(12f, 0f, 12f, 0f);
            logic.p_rows.Add(button);
            logic.p_values.Add(value);
            logic.p_rowRects.Add(e.Rect());
        }
        return logic;
    }

    /// <summary>The screen of its own, hidden, as a root that runs while paused; <paramref name="onClosed"/> hears it close.</summary>
    public static Entity Build(ControlsMenuLogic? controls, Action? onClosed = null)
    {
        var root = UiBuild.Canvas("Settings screen", active: false, SortingOrder);
        World.RunWhilePaused(root);
        var dim = UiBuild.Panel("Dim", root.Transform, new Color(0f, 0f, 0f, 0.6f));
        dim.Entity.Rect().Stretch();
        var rows = (int)SettingsRowsLogic.Row.Count;
        var panel = UiBuild.Panel("Panel", root.Transform, UiBuild.PanelColor);
        panel.Entity.Rect().Stretch(12f, 12f, 12f, 12f);
        panel.Entity.Rect().MaxSize = new Vector2(Width, 64f + rows * (RowHeight + RowGap) + 100f);
        var title = UiBuild.Text("Title", panel.Transform, "Settings", 28f, UiBuild.Ink, bold: true);
        title.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(Width - 32f, 40f));
        var view = UiBuild.Element("Rows", panel.Transform);
        view.Rect().Stretch(16f, 58f, 16f, 94f);
        var logic = BuildRows(view, controls);
        logic.p_hint = UiBuild.Text("Hint", panel.Transform, "", 14f, UiBuild.Muted);
        logic.p_hint.Entity.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(Width - 32f, 22f));

        var back = UiBuild.Element("Back", panel.Transform);
        back.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(240f, 42f));
        back.AddComponent<UiImage>().Color = UiBuild.SecondaryColor;
        var backButton = back.AddComponent<UiButton>();
        UiBuild.Text("Label", back.Transform, "Back", 20f, UiBuild.Ink, bold: true).Entity.Rect().Stretch();

        void Close()
        {
            root.SetActive(false);
            onClosed?.Invoke();
        }
        backButton.OnClick.AddListener(Close);
        logic.p_onBack.AddListener(Close);
        if (controls is not null)
        {
            // the controls screen opened from here comes back here
            controls.p_onClosed.AddListener(() =>
            {
                if (root.ActiveSelf)
                {
                    logic.Rearm();
                }
            });
        }
        return root;
    }
}
