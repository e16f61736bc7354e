// The analytics events the game records, with their parameter names, sent to the analytics service.
using Nightstep.Engine.Services;

namespace Nightstep.Game.Progression;

public static class AnalyticsEvents
{
    public const string LevelComplete = "level_complete";
    public const string LevelIndexParameter = "level_index";
    public const string CustomizationUnlocked = "customization_unlocked";
    public const string NameParameter = "name";

    /// <summary>A won mission: <paramref name="levelIndex"/> is the next-mission index after the win.</summary>
    public static void RecordLevelComplete(int levelIndex) =>
        Record(LevelComplete, new Dictionary<string, object?> { [LevelIndexParameter] = levelIndex });

    /// <summary>A bought skin or dash effect, by its save name.</summary>
    public static void RecordCustomizationUnlocked(string saveName) =>
        Record(CustomizationUnlocked, new Dictionary<string, object?> { [NameParameter] = saveName });

    private static void Record(string eventName, Dictionary<string, object?> parameters)
    {
        try
        {
            PlatformServices.Analytics.CustomEvent(eventName, parameters);
        }
        catch (Exception ex)
        {
            Engine.Diagnostics.Log.Warning($"Recording the analytics event '{eventName}' failed: {ex.Message}");
        }
    }
}
