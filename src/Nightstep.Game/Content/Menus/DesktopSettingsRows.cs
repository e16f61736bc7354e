// The desktop and accessibility rows of the settings window: window mode, vsync, UI scale, detection colours, screen
// shake and flashes, captions for alert sounds, the high-contrast floor, and the way to the controls screen. Each row's
// control is a button showing its value; pressing it (click, Enter, gamepad A) changes the value.
using Nightstep.Engine.Core;
using Nightstep.Engine.Ui;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Menus;

public static class DesktopSettingsRows
{
    /// <summary>Adds the rows to <paramref name="rows"/> and their logic to <paramref name="window"/>.</summary>
    public static SettingsRowsLogic Build(Entity window, Transform rows, ControlsMenuLogic? controls)
    {
        var logic = window.AddComponent<SettingsRowsLogic>();
        logic.p_controls = controls;
        for (var i = 0; i < (int)SettingsRowsLogic.Row.Count; i++)
        {
            var row = (SettingsRowsLogic.Row)i;
            var control = SettingsWindow.AddRow(rows, SettingsRowsLogic.Label(row), SettingsRowsLogic.LabelKey(row), SettingsRowsLogic.Label(row));
            var e = UiBuild.Element(SettingsRowsLogic.Label(row) + " switch", control);
            e.Rect().Stretch(40f, 6f, 40f, 6f);
            e.AddComponent<UiImage>().Color = UiBuild.SecondaryColor;
            var button = e.AddComponent<UiButton>();
            var index = i;
            button.OnClick.AddListener(() => logic.OnRowClicked(index));
            var value = UiBuild.Text("Value", e.Transform, "", 26f, UiBuild.Ink, bold: true);
            value.Entity.Rect().Stretch(10f, 4f, 10f, 4f);
            logic.p_rows.Add(button);
            logic.p_values.Add(value);
        }
        return logic;
    }
}
