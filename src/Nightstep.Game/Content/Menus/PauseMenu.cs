// Builds a mission's pause overlay: the small on-screen pause button while playing, and while paused a dimmed screen
// with Resume, Restart mission, Settings, Controls, Main menu and Quit. The overlay and the screens it opens run while
// the world is paused; nothing else does.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Ui;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Content.Menus;

public static class PauseMenu
{
    /// <summary>Over the HUD and the end screens, under the controls screen and the loading screen.</summary>
    public const int SortingOrder = 200;

    /// <summary>The settings window opened from the pause menu: over it, under the controls screen.</summary>
    public const int SettingsSortingOrder = 250;

    public const string Title = "Paused";

    public const float ButtonHeight = 38f;
    public const float ButtonGap = 6f;
    public const float PanelWidth = 320f;

    /// <summary>The mission HUD's status panel (mission, guards left) is this wide, so the pause button fits at its right end.</summary>
    public const float StatusPanelWidth = 272f;

    public const float PauseButtonSize = 52f;

    public static readonly Vector2 PauseButtonAt = new(16f + StatusPanelWidth - PauseButtonSize - 14f, 31f);

    /// <summary>The panel's title band: the buttons start below it.</summary>
    public const float TitleHeight = 56f;

    public static readonly Key[] ResumeKeys = [Key.Escape];
    public static readonly GamepadButton[] ResumePad = [GamepadButton.East];
    public static readonly Key[] RestartKeys = [Key.R];
    public static readonly GamepadButton[] RestartPad = [GamepadButton.North];
    public static readonly Key[] SettingsKeys = [Key.O];
    public static readonly GamepadButton[] SettingsPad = [GamepadButton.Back];
    public static readonly Key[] ControlsKeys = [Key.C];
    public static readonly GamepadButton[] ControlsPad = [GamepadButton.West];
    public static readonly Key[] MenuKeys = [Key.M];
    public static readonly GamepadButton[] MenuPad = [GamepadButton.LeftShoulder];
    public static readonly Key[] QuitKeys = [Key.Q];
    public static readonly GamepadButton[] QuitPad = [];

    /// <summary>Builds the overlay into the current scene; <paramref name="gameMode"/> (none in the sandbox) is the mission's referee.</summary>
    public static PauseMenuLogic Build(GameModeComponent? gameMode)
    {
        var root = UiBuild.Canvas("Pause menu", active: false, SortingOrder);
        World.RunWhilePaused(root);
        var logic = root.AddComponent<PauseMenuLogic>();
        logic.p_gameMode = gameMode;

        var pauseButton = UiBuild.Element("Pause button", root.Transform);
        // at the right end of the mission's status panel, clear of the rest of the HUD on the narrowest window
        pauseButton.Rect().Place(Vector2.Zero, PauseButtonAt, new Vector2(PauseButtonSize, PauseButtonSize));
        pauseButton.AddComponent<UiImage>().Color = new Color(0.06f, 0.07f, 0.1f, 0.7f);
        var pause = pauseButton.AddComponent<UiButton>();
        pause.OnClick.Bind(logic, nameof(PauseMenuLogic.Pause));
        foreach (var x in new[] { -7f, 7f })
        {
            var bar = UiBuild.Panel("Bar", pauseButton.Transform, UiBuild.Ink);
            bar.RaycastTarget = false;
            bar.Entity.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(7f, 24f));
        }
        logic.p_pauseButton = pauseButton;

        var window = UiBuild.Element("Window", root.Transform);
        window.Rect().Stretch();
        var dim = UiBuild.Panel("Dim", window.Transform, new Color(0f, 0f, 0f, 0.55f));
        dim.Entity.Rect().Stretch();
        var entries = new (string Label, string Key, string Method, Key[] Keys, GamepadButton[] Pads, Color Color)[]
        {
            ("Resume", "pause.resume", nameof(PauseMenuLogic.OnResumePressed), ResumeKeys, ResumePad, UiBuild.PrimaryColor),
            ("Restart mission", "pause.restart", nameof(PauseMenuLogic.OnRestartPressed), RestartKeys, RestartPad, UiBuild.SecondaryColor),
            ("Settings", "pause.settings", nameof(PauseMenuLogic.OnSettingsPressed), SettingsKeys, SettingsPad, UiBuild.SecondaryColor),
            ("Controls", "pause.controls", nameof(PauseMenuLogic.OnControlsPressed), ControlsKeys, ControlsPad, UiBuild.SecondaryColor),
            ("Main menu", "pause.menu", nameof(PauseMenuLogic.OnMainMenuPressed), MenuKeys, MenuPad, UiBuild.SecondaryColor),
            ("Quit", "pause.quit", nameof(PauseMenuLogic.OnQuitPressed), QuitKeys, QuitPad, UiBuild.SecondaryColor),
        };
        var height = TitleHeight + entries.Length * (ButtonHeight + ButtonGap) + 8f;
        var panel = UiBuild.Panel("Panel", window.Transform, UiBuild.PanelColor);
        panel.Entity.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, height));
        var title = UiBuild.LocText("Title", panel.Transform, "pause.title", Title, 30f, UiBuild.Ink, bold: true);
        title.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(PanelWidth - 32f, 40f));
        UiButton? resume = null;
        for (var i = 0; i < entries.Length; i++)
        {
            var (label, key, method, keys, pads, color) = entries[i];
            var (button, text) = UiBuild.Button(label, panel.Transform, label, InputPrompt(keys, pads), color, keys, pads, armDelay: 0.25f, compact: true);
            var loc = text.Entity.AddComponent<UiLocalizedText>();
            loc.Key = key;
            loc.Fallback = label;
            button.Entity.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0f, TitleHeight + i * (ButtonHeight + ButtonGap)), new Vector2(PanelWidth - 40f, ButtonHeight));
            button.OnClick.Bind(logic, method);
            resume ??= button;
        }
        // keys and the gamepad move among the buttons; the back input resumes
        UiBuild.Scope(window, resume, resume);
        logic.p_window = window;

        var controls = ControlsScreen.Build();
        controls.p_onClosed.Bind(logic, nameof(PauseMenuLogic.OnSubScreenClosed));
        logic.p_subScreens.Add(controls.Entity);
        // the settings window of the main menu, on a canvas of its own that runs while paused
        var settingsCanvas = UiBuild.MenuCanvas("Settings screen", sortingOrder: SettingsSortingOrder);
        World.RunWhilePaused(settingsCanvas);
        var settings = SettingsWindow.Build(settingsCanvas.Transform, logic, nameof(PauseMenuLogic.CloseSettings), controls);
        logic.p_settingsLogic = settings.Logic;
        logic.p_subScreens.Add(settings.Window);
        root.SetActive(true);
        return logic;
    }

    // the hint line is rewritten for the device in use; this is only its first text
    private static string InputPrompt(Key[] keys, GamepadButton[] pads) => keys.Length + pads.Length > 0 ? "-" : "";
}
