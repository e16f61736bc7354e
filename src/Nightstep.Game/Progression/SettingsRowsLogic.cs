// The settings rows for the desktop and for accessibility: window mode, vsync, UI scale, the detection colours,
// screen shake and flashes, captions for alert sounds, the high-contrast floor, and the way to the controls screen.
// Each row shows its value in the player's language; pressing its button changes it, and the change is saved at once.
// The settings window's focus scope moves between the rows (keys and gamepad).
using Nightstep.Engine.Core;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Services;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Ui;

namespace Nightstep.Game.Progression;

public sealed class SettingsRowsLogic : Component
{
    public enum Row
    {
        WindowMode,
        VSync,
        UiScale,
        Palette,
        ScreenEffects,
        Captions,
        HighContrastFloor,
        Controls,
        Count,
    }

    /// <summary>One button per row, in <see cref="Row"/> order.</summary>
    public List<UiButton?> p_rows = new();

    /// <summary>The text on each row's button: its value.</summary>
    public List<UiText?> p_values = new();

    /// <summary>The controls screen the last row opens.</summary>
    public ControlsMenuLogic? p_controls;

    [NonSerialized] private int _shownPreferences = -1;
    [NonSerialized] private (bool Fullscreen, bool VSync) _shownWindow;
    [NonSerialized] private string? _shownLanguage;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (_shownPreferences != PlayerPreferences.GetInstance().Version || _shownWindow != (Application.IsFullscreen, Application.VSync) ||
            _shownLanguage != PlatformServices.Localization.Language)
        {
            Refresh();
        }
    }

    /// <summary>Changes row <paramref name="row"/> one step (the UI scale to its next step, wrapping round).</summary>
    public void Change(Row row)
    {
        var preferences = PlayerPreferences.GetInstance();
        var store = KeyValueStore.Current;
        switch (row)
        {
            case Row.WindowMode:
                var fullscreen = !Application.IsFullscreen;
                Application.RequestFullscreen(fullscreen);
                WindowPreferences.SaveFullscreen(store, fullscreen);
                store.Flush();
                break;
            case Row.VSync:
                var vsync = !Application.VSync;
                Application.RequestVSync(vsync);
                WindowPreferences.SaveVSync(store, vsync);
                store.Flush();
                break;
            case Row.UiScale:
                var steps = PlayerPreferences.UiScaleSteps;
                preferences.SetUiScale(steps[(NearestStep(preferences.UiScale) + 1) % steps.Length]);
                break;
            case Row.Palette:
                preferences.SetPalette(preferences.Palette == DetectionPaletteKind.Standard ? DetectionPaletteKind.ColourBlind : DetectionPaletteKind.Standard);
                break;
            case Row.ScreenEffects:
                preferences.SetScreenEffects(!preferences.ScreenEffects);
                break;
            case Row.Captions:
                preferences.SetCaptions(!preferences.Captions);
                break;
            case Row.HighContrastFloor:
                preferences.SetHighContrastFloor(!preferences.HighContrastFloor);
                break;
            case Row.Controls:
                p_controls?.Entity.SetActive(true);
                break;
        }
        Refresh();
    }

    /// <summary>A row's button was pressed.</summary>
    public void OnRowClicked(int row)
    {
        if (row >= 0 && row < (int)Row.Count)
        {
            Change((Row)row);
        }
    }

    /// <summary>The row's name in English (its built-in text).</summary>
    public static string Label(Row row) => row switch
    {
        Row.WindowMode => "Window",
        Row.VSync => "Vertical sync",
        Row.UiScale => "UI scale",
        Row.Palette => "Detection colours",
        Row.ScreenEffects => "Screen shake and flashes",
        Row.Captions => "Captions for alert sounds",
        Row.HighContrastFloor => "High-contrast floor",
        _ => "Controls",
    };

    public static string LabelKey(Row row) => row switch
    {
        Row.WindowMode => "settings.window",
        Row.VSync => "settings.vsync",
        Row.UiScale => "settings.uiScale",
        Row.Palette => "settings.palette",
        Row.ScreenEffects => "settings.screenEffects",
        Row.Captions => "settings.captions",
        Row.HighContrastFloor => "settings.highContrast",
        _ => "settings.controls",
    };

    /// <summary>What the row's button shows now, in the player's language.</summary>
    public static string Value(Row row)
    {
        var preferences = PlayerPreferences.GetInstance();
        var loc = PlatformServices.Localization;
        string OnOff(bool on) => on ? loc.Resolve("settings.on", "On") : loc.Resolve("settings.off", "Off");
        return row switch
        {
            Row.WindowMode => Application.IsFullscreen ? loc.Resolve("settings.fullscreen", "Borderless fullscreen") : loc.Resolve("settings.windowed", "Windowed"),
            Row.VSync => OnOff(Application.VSync),
            Row.UiScale => PlayerPreferences.Percent(preferences.UiScale),
            Row.Palette => preferences.Palette == DetectionPaletteKind.ColourBlind
                ? loc.Resolve("settings.colourBlind", "Colour-blind safe")
                : loc.Resolve("settings.standard", "Standard"),
            Row.ScreenEffects => OnOff(preferences.ScreenEffects),
            Row.Captions => OnOff(preferences.Captions),
            Row.HighContrastFloor => OnOff(preferences.HighContrastFloor),
            _ => loc.Resolve("settings.controlsOpen", "Change keys and buttons"),
        };
    }

    private static int NearestStep(float scale)
    {
        var steps = PlayerPreferences.UiScaleSteps;
        var best = 0;
        for (var i = 1; i < steps.Length; i++)
        {
            if (MathF.Abs(steps[i] - scale) < MathF.Abs(steps[best] - scale))
            {
                best = i;
            }
        }
        return best;
    }

    public void Refresh()
    {
        _shownPreferences = PlayerPreferences.GetInstance().Version;
        _shownWindow = (Application.IsFullscreen, Application.VSync);
        _shownLanguage = PlatformServices.Localization.Language;
        for (var i = 0; i < (int)Row.Count && i < p_values.Count; i++)
        {
            if (p_values[i] is { } value)
            {
                value.Text = Value((Row)i);
            }
        }
    }
}
