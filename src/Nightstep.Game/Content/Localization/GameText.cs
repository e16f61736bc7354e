// The game's string tables (Content/Localization/*.json beside the program) put into the localization service once
// per world, in the language the player chose (English when that language has no table).
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Services;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Localization;

public static class GameText
{
    /// <summary>Where the program's copy of the tables lives.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Localization");

    /// <summary>Loads the tables (unless the service has some already) and switches to the saved language.</summary>
    public static void Install(string? folder = null)
    {
        if (PlatformServices.Localization is not StringTableLocalization service)
        {
            return;
        }
        if (service.Languages.Count == 0)
        {
            service.LoadTables(folder ?? DefaultFolder);
        }
        if (GameSaveManager.GetInstance() is not { } save)
        {
            return;
        }
        var language = save.GetLanguage();
        if (!service.SetLanguage(language))
        {
            Log.Warning($"Saved data: \"{SaveKeys.Language}\" holds \"{language}\", which has no string table; using English.");
            service.SetLanguage(StringTableLocalization.FallbackLanguage);
            save.SetLanguage(StringTableLocalization.FallbackLanguage);
        }
    }
}
