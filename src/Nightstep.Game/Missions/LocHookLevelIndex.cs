// The one-based level number a localized label shows: the string named by p_key, with the number as its argument,
// asked of the localization service whenever the number or the language changes and written into the labels when it
// arrives (a later frame).
using Nightstep.Engine.Core;
using Nightstep.Engine.Services;
using Nightstep.Engine.Ui;

namespace Nightstep.Game.Missions;

public sealed class LocHookLevelIndex : Component
{
    /// <summary>The one-based level number shown; the main menu sets it to the saved next level + 1.</summary>
    public int levelIndex = 1;

    /// <summary>String table key of the label, with {0} for the number.</summary>
    public string p_key = "mission.number";

    /// <summary>The built-in English of the label.</summary>
    public string p_fallback = "Mission {0}";

    /// <summary>The labels written; when empty, the text on this entity.</summary>
    public List<UiText> p_texts = [];

    [NonSerialized] private LocalizationRequest? _request;
    [NonSerialized] private ILocalizationService? _service;

    public void SetLevelIndex(int index)
    {
        levelIndex = index;
        Refresh();
    }

    protected override void OnEnable()
    {
        _service = PlatformServices.Localization;
        _service.LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_service is not null)
        {
            _service.LanguageChanged -= Refresh;
            _service = null;
        }
        _request?.Cancel();
        _request = null;
    }

    private void Refresh()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        _request?.Cancel();
        _request = PlatformServices.Localization.Request(p_key, OnLocStrReady, p_fallback, levelIndex);
    }

    private void OnLocStrReady(string text)
    {
        _request = null;
        if (p_texts.Count == 0)
        {
            if (GetComponent<UiText>() is { } own)
            {
                own.Text = text;
            }
            return;
        }
        foreach (var label in p_texts)
        {
            if (label is { IsDestroyed: false })
            {
                label.Text = text;
            }
        }
    }
}
