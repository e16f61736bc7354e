// The settings window over the main menu and the pause menu: a list of rows (a label on the left, its control on the
// right) that scrolls when the window is short, and Close. Rows here: music and effects volumes, the language, the
// play statistics switch, then the desktop and accessibility rows (window, vsync, UI scale, detection colours, screen
// shake and flashes, captions, high-contrast floor, controls). AddRow gives more settings a row.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Gui;
using Nightstep.Engine.Ui;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Menus;

public static class SettingsWindow
{
    public const float RowHeight = 84f;
    public const float WindowWidth = 660f;

    /// <summary>The window's height when the screen has room for it.</summary>
    public const float WindowHeight = 760f;

    /// <summary>The main menu's settings: Close (and the back input) go through the menu, which saves the volumes.</summary>
    public static (Entity Window, SettingsMenuLogic Logic) Build(Transform canvas, MainMenuLogic menu, ControlsMenuLogic? controls = null) =>
        Build(canvas, menu, nameof(MainMenuLogic.CloseSettings), controls);

    /// <summary>The window under <paramref name="canvas"/>, hidden; Close calls <paramref name="closeMethod"/> on <paramref name="closer"/>.</summary>
    public static (Entity Window, SettingsMenuLogic Logic) Build(Transform canvas, Component closer, string closeMethod, ControlsMenuLogic? controls)
    {
        var window = UiBuild.Element("Settings window", canvas);
        window.SetActive(false);
        window.Rect().Stretch();
        var dim = UiBuild.Panel("Dim", window.Transform, UiBuild.DimColor);
        dim.Entity.Rect().Stretch();
        var logic = window.AddComponent<SettingsMenuLogic>();

        // the whole screen but for a margin, no wider or taller than its own size: short windows scroll the rows
        var panel = UiBuild.Panel("Panel", window.Transform, UiBuild.WindowColor);
        panel.Entity.Rect().Stretch(12f, 12f, 12f, 12f);
        panel.Entity.Rect().MaxSize = new Vector2(WindowWidth, WindowHeight);
        var title = UiBuild.LocText("Title", panel.Transform, "settings.title", "Settings", 44f, UiBuild.Ink, bold: true);
        title.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(600f, 60f));

        var view = UiBuild.Element("Rows view", panel.Transform);
        view.Rect().Stretch(20f, 84f, 20f, 112f);
        var scroll = view.AddComponent<UiScrollView>();
        scroll.WheelStep = RowHeight;
        var rows = UiBuild.Element("Rows", view.Transform);
        rows.Rect().AnchorMin = Vector2.Zero;
        rows.Rect().AnchorMax = new Vector2(1f, 0f);
        rows.Rect().Pivot = Vector2.Zero;
        rows.Rect().SizeDelta = Vector2.Zero;
        var layout = rows.AddComponent<UiVerticalLayout>();
        layout.Spacing = 10f;
        layout.FitHeight = true;

        var (musicSlider, musicText) = VolumeRow(rows.Transform, "Music", "settings.music", "Music");
        musicSlider.OnValueChanged.Bind(logic, nameof(SettingsMenuLogic.MusicVolumeChanged));
        var (effectsSlider, effectsText) = VolumeRow(rows.Transform, "Effects", "settings.effects", "Effects");
        effectsSlider.OnValueChanged.Bind(logic, nameof(SettingsMenuLogic.EffectsVolumeChanged));
        logic.p_musicVolumeSlider = musicSlider;
        logic.p_musicVolumeText = musicText;
        logic.p_effectsVolumeSlider = effectsSlider;
        logic.p_effectsVolumeText = effectsText;

        var language = AddRow(rows.Transform, "Language", "settings.language", "Language");
        var (previous, _) = UiBuild.MenuButton("Previous language", language, "settings.previous", "<", UiBuild.SecondaryColor, 30f);
        previous.Entity.Rect().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(60f, 60f));
        previous.OnClick.Bind(logic, nameof(SettingsMenuLogic.PreviousLanguage));
        logic.p_languageText = UiBuild.Text("Name", language, "", 28f, UiBuild.Ink, bold: true);
        logic.p_languageText.Entity.Rect().Stretch(64f, 0f, 64f, 0f);
        var (next, _) = UiBuild.MenuButton("Next language", language, "settings.next", ">", UiBuild.SecondaryColor, 30f);
        next.Entity.Rect().Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(60f, 60f));
        next.OnClick.Bind(logic, nameof(SettingsMenuLogic.NextLanguage));

        var statistics = AddRow(rows.Transform, "Statistics", "settings.statistics", "Play statistics");
        var (toggle, toggleLabel) = UiBuild.MenuButton("Statistics switch", statistics, "settings.off", "Off", UiBuild.SecondaryColor, 28f);
        toggle.Entity.Rect().Stretch(40f, 6f, 40f, 6f);
        var switchComponent = toggle.Entity.AddComponent<StatisticsSwitchComponent>();
        switchComponent.p_label = toggleLabel.GetComponent<UiLocalizedText>();
        toggle.OnClick.Bind(switchComponent, nameof(StatisticsSwitchComponent.Toggle));
        var note = UiBuild.LocText("Statistics note", rows.Transform, "settings.statisticsNote", "Statistics stay on this computer, in the save folder.", 20f, UiBuild.Muted);
        note.Entity.Rect().SizeDelta = new Vector2(0f, 30f);

        DesktopSettingsRows.Build(window, rows.Transform, controls);

        var (close, _) = UiBuild.MenuButton("Close", panel.Transform, "common.close", "Close", UiBuild.PrimaryColor, 32f);
        close.Entity.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(300f, 76f));
        close.OnClick.Bind(closer, closeMethod);
        UiBuild.Scope(window, musicSlider, close);
        return (window, logic);
    }

    /// <summary>A row of the settings list: the label on the left; returns the area on the right for its control.</summary>
    public static Transform AddRow(Transform rows, string name, string key, string english)
    {
        var row = UiBuild.Panel(name, rows, UiBuild.RowColor);
        row.RaycastTarget = false;
        row.Entity.Rect().SizeDelta = new Vector2(0f, RowHeight);
        var label = UiBuild.LocText("Label", row.Transform, key, english, 28f, UiBuild.Ink, alignment: TextAnchor.MiddleLeft);
        label.Entity.Rect().AnchorMin = Vector2.Zero;
        label.Entity.Rect().AnchorMax = new Vector2(0.4f, 1f);
        label.Entity.Rect().SetOffsets(new Vector2(20f, 0f), Vector2.Zero);
        var control = UiBuild.Element("Control", row.Transform);
        control.Rect().AnchorMin = new Vector2(0.4f, 0f);
        control.Rect().AnchorMax = Vector2.One;
        control.Rect().SetOffsets(new Vector2(8f, 12f), new Vector2(-16f, -12f));
        return control.Transform;
    }

    private static (UiSlider Slider, UiText Value) VolumeRow(Transform rows, string name, string key, string english)
    {
        var control = AddRow(rows, name, key, english);
        var slider = UiBuild.Element("Slider", control).AddComponent<UiSlider>();
        slider.Entity.Rect().AnchorMin = Vector2.Zero;
        slider.Entity.Rect().AnchorMax = Vector2.One;
        slider.Entity.Rect().SetOffsets(Vector2.Zero, new Vector2(-84f, 0f));
        slider.HandleWidth = 28f;
        slider.FillColor = UiBuild.Gold;
        var value = UiBuild.Text("Value", control, "100", 28f, UiBuild.Ink, bold: true, TextAnchor.MiddleRight);
        value.Entity.Rect().Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(76f, 50f));
        return (slider, value);
    }
}
