namespace Nightstep.Engine.Services;

/// <summary>
/// Localized strings by key, in the chosen language. A request completes asynchronously: its callback runs on the main
/// thread on a later frame (never inside the call), with the string formatted with the request's arguments.
/// </summary>
public interface ILocalizationService
{
    /// <summary>The code of the language strings resolve in ("en", "de", ...).</summary>
    string Language { get; }

    /// <summary>The languages there are tables for, in the order a settings screen offers them.</summary>
    IReadOnlyList<LanguageInfo> Languages { get; }

    /// <summary>Raised when the language or the tables change; shown texts should be requested again.</summary>
    event Action? LanguageChanged;

    /// <summary>Switches to <paramref name="code"/>; false (and nothing changes) when there is no table for it.</summary>
    bool SetLanguage(string code);

    /// <summary>
    /// Asks for the string <paramref name="key"/>: <paramref name="onResolved"/> hears it on a later frame. A key the
    /// language lacks resolves in the fallback language, else to <paramref name="fallback"/>, else to the key itself.
    /// </summary>
    LocalizationRequest Request(string key, Action<string> onResolved, string? fallback = null, params object?[] args);

    /// <summary>The string at once (for code that cannot wait, and for tests); the same rules as a request.</summary>
    string Resolve(string key, string? fallback = null, params object?[] args);

    /// <summary>Completes the requests made before this frame (the engine calls it once a frame).</summary>
    void Update();
}
