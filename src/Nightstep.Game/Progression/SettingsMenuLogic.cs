// The settings window: the music and effects volume sliders (music is heard at once through an event; both are saved
// when the main menu closes the window) and the language, switched and saved at once. The window is a list of rows,
// so more settings add rows of their own.
using System.Globalization;
using Nightstep.Engine.Core;
using Nightstep.Engine.Services;
using Nightstep.Engine.Ui;
using Nightstep.Game.Core;

namespace Nightstep.Game.Progression;

public sealed class SettingsMenuLogic : Component
{
    public UiSlider? p_musicVolumeSlider;
    public UiSlider? p_effectsVolumeSlider;

    /// <summary>The volumes as whole percentages.</summary>
    public UiText? p_musicVolumeText;

    public UiText? p_effectsVolumeText;

    /// <summary>The chosen language's own name.</summary>
    public UiText? p_languageText;

    protected override void OnEnable()
    {
        var save = GameSaveManager.GetInstance();
        Show(p_musicVolumeSlider, p_musicVolumeText, save?.GetMusicVolume() ?? GameSaveItem.DefaultVolume);
        Show(p_effectsVolumeSlider, p_effectsVolumeText, save?.GetFxVolume() ?? GameSaveItem.DefaultVolume);
        UpdateLanguageText();
    }

    /// <summary>Bound to the music slider: the text follows and music players hear the new volume at once.</summary>
    public void MusicVolumeChanged()
    {
        if (p_musicVolumeSlider is null)
        {
            return;
        }
        WritePercent(p_musicVolumeText, p_musicVolumeSlider.Value);
        EventManager.SendGlobalEventGeneric(EventTypeNS.OnMusicVolumeChanged, p_musicVolumeSlider.Value);
    }

    /// <summary>Bound to the effects slider: the text follows; sounds take the volume from save data.</summary>
    public void EffectsVolumeChanged()
    {
        if (p_effectsVolumeSlider is not null)
        {
            WritePercent(p_effectsVolumeText, p_effectsVolumeSlider.Value);
        }
    }

    public float GetMusicVolume() => p_musicVolumeSlider?.Value ?? 1f;

    public float GetEffectsVolume() => p_effectsVolumeSlider?.Value ?? 1f;

    /// <summary>The next language there is a table for (wrapping round), switched and saved at once.</summary>
    public void NextLanguage() => StepLanguage(1);

    public void PreviousLanguage() => StepLanguage(-1);

    public void StepLanguage(int step)
    {
        var loc = PlatformServices.Localization;
        var languages = loc.Languages;
        if (languages.Count == 0)
        {
            return;
        }
        var current = 0;
        for (var i = 0; i < languages.Count; i++)
        {
            if (languages[i].Code == loc.Language)
            {
                current = i;
            }
        }
        var next = languages[((current + step) % languages.Count + languages.Count) % languages.Count];
        if (loc.SetLanguage(next.Code))
        {
            GameSaveManager.GetInstance()?.SetLanguage(next.Code);
        }
        UpdateLanguageText();
    }

    /// <summary>A slider value as a whole percentage: 0.555 shows 55, 1 shows 100 (0.29, stored as 0.28999999, shows 29).</summary>
    public static int Percent(float value) => float.IsFinite(value) ? (int)(System.Math.Clamp(value, 0f, 1f) * 100f + 1e-3f) : 0;

    private void UpdateLanguageText()
    {
        if (p_languageText is null)
        {
            return;
        }
        var loc = PlatformServices.Localization;
        var name = loc.Language;
        foreach (var language in loc.Languages)
        {
            if (language.Code == loc.Language)
            {
                name = language.Name;
            }
        }
        p_languageText.Text = name;
    }

    private static void Show(UiSlider? slider, UiText? text, float value)
    {
        if (slider is null)
        {
            return;
        }
        slider.SetValueWithoutNotify(value);
        WritePercent(text, slider.Value);
    }

    private static void WritePercent(UiText? text, float value)
    {
        if (text is not null)
        {
            text.Text = Percent(value).ToString(CultureInfo.InvariantCulture);
        }
    }
}
