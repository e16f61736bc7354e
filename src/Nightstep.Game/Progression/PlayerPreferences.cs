// The player's display and accessibility choices, kept in the store so they stay: the UI scale, the detection
// palette, screen shake and flashes, captions for alert sounds and the high-contrast floor. Volumes stay with the
// save data; the window's size and mode belong to the program.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Storage;

namespace Nightstep.Game.Progression;

/// <summary>
/// One per engine context, read from the store on first use. A saved value out of range or of the wrong kind falls
/// back to its default with one warning naming the key. Each setter writes through and flushes.
/// </summary>
public sealed class PlayerPreferences
{
    public const string UiScaleKey = "settings.uiScale";
    public const string PaletteKey = "settings.palette";
    public const string ScreenEffectsKey = "settings.screenEffects";
    public const string CaptionsKey = "settings.captions";
    public const string HighContrastFloorKey = "settings.highContrastFloor";

    public const float MinUiScale = 0.75f;
    public const float MaxUiScale = 2f;
    public const float DefaultUiScale = 1f;

    /// <summary>The steps the settings screen offers.</summary>
    public static readonly float[] UiScaleSteps = [0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f];

    private static readonly ContextSlot<PlayerPreferences> _instance = new();

    private PlayerPreferences()
    {
    }

    /// <summary>Raised after any change, and when the command line overrides a value.</summary>
    public event Action? Changed;

    public int Version { get; private set; }

    public float UiScale { get; private set; } = DefaultUiScale;

    public DetectionPaletteKind Palette { get; private set; } = DetectionPaletteKind.Standard;

    /// <summary>Screen shake and flashes are on (the default); off for players they bother.</summary>
    public bool ScreenEffects { get; private set; } = true;

    /// <summary>Alert sounds are also written on screen.</summary>
    public bool Captions { get; private set; }

    public bool HighContrastFloor { get; private set; }

    /// <summary>The run's preferences, loaded from the store the first time they are asked for; the UI scale is applied at once.</summary>
    public static PlayerPreferences GetInstance() => _instance.GetOrCreate(static () =>
    {
        var preferences = new PlayerPreferences();
        preferences.Load(KeyValueStore.Current);
        return preferences;
    });

    /// <summary>A scale as a player reads it: "150%".</summary>
    public static string Percent(float scale) => float.IsFinite(scale)
        ? (scale * 100f).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "%"
        : scale.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool IsValidUiScale(float scale) => float.IsFinite(scale) && scale >= MinUiScale - 1e-4f && scale <= MaxUiScale + 1e-4f;

    public void SetUiScale(float scale)
    {
        if (!IsValidUiScale(scale))
        {
            Log.Warning($"UI scale {scale} is outside {Percent(MinUiScale)} to {Percent(MaxUiScale)}; keeping {Percent(UiScale)}.");
            return;
        }
        UiScale = scale;
        KeyValueStore.Current.SetFloat(UiScaleKey, scale);
        Commit();
    }

    /// <summary>A value for this run only (the command line): not saved.</summary>
    public void OverrideUiScale(float scale)
    {
        if (IsValidUiScale(scale))
        {
            UiScale = scale;
            Apply();
        }
    }

    public void SetPalette(DetectionPaletteKind palette)
    {
        if (!Enum.IsDefined(palette))
        {
            return;
        }
        Palette = palette;
        KeyValueStore.Current.SetString(PaletteKey, palette.ToString());
        Commit();
    }

    public void SetScreenEffects(bool on)
    {
        ScreenEffects = on;
        KeyValueStore.Current.SetInt(ScreenEffectsKey, on ? 1 : 0);
        Commit();
    }

    public void SetCaptions(bool on)
    {
        Captions = on;
        KeyValueStore.Current.SetInt(CaptionsKey, on ? 1 : 0);
        Commit();
    }

    public void SetHighContrastFloor(bool on)
    {
        HighContrastFloor = on;
        KeyValueStore.Current.SetInt(HighContrastFloorKey, on ? 1 : 0);
        Commit();
    }

    internal void Load(KeyValueStore store)
    {
        if (store.HasKey(UiScaleKey))
        {
            var scale = store.GetFloat(UiScaleKey, float.NaN);
            if (IsValidUiScale(scale))
            {
                UiScale = scale;
            }
            else
            {
                Log.Warning($"Saved UI scale '{UiScaleKey}' = {Describe(store, UiScaleKey)} is not a scale from {Percent(MinUiScale)} to {Percent(MaxUiScale)}; using {Percent(DefaultUiScale)}.");
            }
        }
        if (store.HasKey(PaletteKey))
        {
            var text = store.GetString(PaletteKey, "");
            if (Enum.TryParse<DetectionPaletteKind>(text, ignoreCase: true, out var palette) && Enum.IsDefined(palette) && !char.IsDigit(text.TrimStart().FirstOrDefault()))
            {
                Palette = palette;
            }
            else
            {
                Log.Warning($"Saved palette '{PaletteKey}' = {Describe(store, PaletteKey)} names no palette; using {DetectionPaletteKind.Standard}.");
            }
        }
        ScreenEffects = ReadFlag(store, ScreenEffectsKey, true);
        Captions = ReadFlag(store, CaptionsKey, false);
        HighContrastFloor = ReadFlag(store, HighContrastFloorKey, false);
        Apply();
    }

    private static bool ReadFlag(KeyValueStore store, string key, bool fallback)
    {
        if (!store.HasKey(key))
        {
            return fallback;
        }
        var value = store.GetInt(key, -1);
        if (value is 0 or 1)
        {
            return value == 1;
        }
        Log.Warning($"Saved setting '{key}' = {Describe(store, key)} is not 0 or 1; using {(fallback ? 1 : 0)}.");
        return fallback;
    }

    private static string Describe(KeyValueStore store, string key)
    {
        var text = store.GetString(key, "\u0000");
        if (text != "\u0000")
        {
            return $"'{text}'";
        }
        var f = store.GetFloat(key, float.NaN);
        return float.IsNaN(f) ? store.GetInt(key, 0).ToString(System.Globalization.CultureInfo.InvariantCulture) : f.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Commit()
    {
        KeyValueStore.Current.Flush();
        Apply();
    }

    private void Apply()
    {
        Screen.SetUiScale(UiScale);
        Version++;
        Changed?.Invoke();
    }
}
