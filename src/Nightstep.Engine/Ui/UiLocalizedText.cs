// Puts a localized string into the text on its entity: asked for when enabled, when the key or the arguments change
// and when the language changes; the answer arrives on a later frame. Until then the text keeps what it shows.
using Nightstep.Engine.Core;
using Nightstep.Engine.Services;

namespace Nightstep.Engine.Ui;

public sealed class UiLocalizedText : Component
{
    /// <summary>The string table key.</summary>
    public string Key = "";

    /// <summary>Shown when no table has the key (the built-in English).</summary>
    public string Fallback = "";

    /// <summary>Format arguments ({0}, {1} ...) of the string.</summary>
    public object?[] Arguments = [];

    [NonSerialized] private LocalizationRequest? _request;
    [NonSerialized] private ILocalizationService? _service;

    /// <summary>The last text written (for tests and tools).</summary>
    public string? Resolved { get; private set; }

    /// <summary>Shows the string <paramref name="key"/> with <paramref name="args"/> from the next frame on.</summary>
    public void Set(string key, params object?[] args)
    {
        Key = key ?? "";
        Arguments = args ?? [];
        Refresh();
    }

    /// <summary>New arguments for the same key.</summary>
    public void SetArguments(params object?[] args)
    {
        Arguments = args ?? [];
        Refresh();
    }

    protected internal override void OnEnable()
    {
        _service = PlatformServices.Localization;
        _service.LanguageChanged += Refresh;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        if (_service is not null)
        {
            _service.LanguageChanged -= Refresh;
            _service = null;
        }
        _request?.Cancel();
        _request = null;
    }

    /// <summary>Asks for the string again (a newer request replaces one still pending).</summary>
    public void Refresh()
    {
        if (!IsActiveAndEnabled || string.IsNullOrEmpty(Key))
        {
            return;
        }
        _request?.Cancel();
        _request = PlatformServices.Localization.Request(Key, Write, Fallback.Length > 0 ? Fallback : null, Arguments);
    }

    private void Write(string text)
    {
        _request = null;
        Resolved = text;
        if (GetComponent<UiText>() is { } label)
        {
            label.Text = text;
        }
    }
}
