// Reads the settings catalogue (skins, dash effects, the dash upgrade and the tips) from its JSON file into the data
// assets GameSettings holds. Every problem is reported with the file and the field and answered with a sound value:
// an entry that cannot be used is left out, a bad number takes the nearest sound one, an unreadable file gives the
// empty catalogue with the default upgrade. Loading never throws.
using System.Text.Json;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content.Catalogue;

public static class CatalogueLoader
{
    public const string FileName = "catalogue.json";

    /// <summary>Where the program's copy of the catalogue lives.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "Catalogue", FileName);

    /// <summary>
    /// Loads the catalogue at <paramref name="path"/>. Each skin and dash effect gets the template of its data name from
    /// <paramref name="skinTemplates"/> and <paramref name="dashTemplates"/> (none when a name has no template yet).
    /// </summary>
    public static GameCatalogue Load(string path, IReadOnlyDictionary<string, Entity>? skinTemplates = null, IReadOnlyDictionary<string, Entity>? dashTemplates = null)
    {
        var catalogue = new GameCatalogue();
        var file = Read(path);
        if (file is null)
        {
            return catalogue;
        }
        void Warn(string message) => CatalogueLoader.Warn(path, message);

        if (file.Skins is { } skins)
        {
            catalogue.Skins._forceSkin = skins.ForceSkin;
            foreach (var entry in Entries("skins", skins.Entries, Warn))
            {
                catalogue.Skins._skins.Add(Fill(new SkinCustomizationEntry { _skinObject = Template(skinTemplates, entry.DataName!) }, entry));
            }
        }
        if (file.DashEffects is { } dashes)
        {
            catalogue.DashEffects._forceDash = dashes.ForceDash;
            foreach (var entry in Entries("dashEffects", dashes.Entries, Warn))
            {
                catalogue.DashEffects._entries.Add(Fill(new DashCustomizationEntry { _dashObject = Template(dashTemplates, entry.DataName!) }, entry));
            }
        }
        // loading the assets sorts their entries for display
        catalogue.Skins.OnEnable();
        catalogue.DashEffects.OnEnable();

        if (file.DashUpgrade is { } upgrade)
        {
            ReadUpgrade(upgrade, catalogue.DashUpgrade, Warn);
        }
        catalogue.Tips.tipsList.AddRange(Texts("tips", file.Tips, Warn));
        catalogue.Tips.localizedTipsList.AddRange(Texts("localizedTips", file.LocalizedTips, Warn));
        return catalogue;
    }

    private static CatalogueFormat.File? Read(string path)
    {
        CatalogueFormat.File? file;
        try
        {
            using var stream = File.OpenRead(path);
            file = JsonSerializer.Deserialize<CatalogueFormat.File>(stream, CatalogueFormat.Options);
        }
        catch (JsonException ex)
        {
            Warn(path, $"{ex.Message} The game runs with an empty catalogue and the default dash upgrade.");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Warn(path, $"{ex.Message} The game runs with an empty catalogue and the default dash upgrade.");
            return null;
        }
        if (file is null)
        {
            Warn(path, "the file is empty. The game runs with an empty catalogue and the default dash upgrade.");
            return null;
        }
        if (file.Version != CatalogueFormat.Version)
        {
            Warn(path, $"\"version\" is {file.Version}, this game reads version {CatalogueFormat.Version}. The game runs with an empty catalogue and the default dash upgrade.");
            return null;
        }
        return file;
    }

    /// <summary>The usable entries of one list: each needs a data name not taken by an earlier entry; a price below 0 becomes 0.</summary>
    private static IEnumerable<CatalogueFormat.Entry> Entries(string list, List<CatalogueFormat.Entry?> entries, Action<string> warn)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var at = $"{list}[{i}]";
            if (entry is null || string.IsNullOrWhiteSpace(entry.DataName))
            {
                warn($"{at} needs a \"dataName\"; the entry is left out.");
                continue;
            }
            if (!names.Add(entry.DataName))
            {
                warn($"{at}: \"dataName\" '{entry.DataName}' is taken by an earlier entry; the entry is left out.");
                continue;
            }
            if (entry.Cost < 0)
            {
                warn($"{at} '{entry.DataName}': \"cost\" {entry.Cost} is below 0; 0 is used.");
                entry.Cost = 0;
            }
            yield return entry;
        }
    }

    private static T Fill<T>(T target, CatalogueFormat.Entry entry) where T : BaseCustomizationEntry
    {
        target._dataName = entry.DataName!;
        target._displayName = string.IsNullOrWhiteSpace(entry.DisplayName) ? entry.DataName! : entry.DisplayName;
        target._cost = entry.Cost;
        target._displayOrder = entry.DisplayOrder;
        return target;
    }

    private static void ReadUpgrade(CatalogueFormat.DashUpgrade from, DashUpgradeSettings to, Action<string> warn)
    {
        to._maxLevel = from.MaxLevel;
        if (from.MaxLevel < 1)
        {
            warn($"dashUpgrade: \"maxLevel\" {from.MaxLevel} is below 1; 1 is used.");
            to._maxLevel = 1;
        }
        to._baseRange = Distance("baseRange", from.BaseRange, to._baseRange, warn);
        to._rangeIncreasePerLevel = Distance("rangeIncreasePerLevel", from.RangeIncreasePerLevel, to._rangeIncreasePerLevel, warn);
        to._baseCost = Price("baseCost", from.BaseCost, warn);
        to._costIncreasePerLevel = Price("costIncreasePerLevel", from.CostIncreasePerLevel, warn);
    }

    private static float Distance(string field, float value, float fallback, Action<string> warn)
    {
        if (float.IsFinite(value) && value >= 0f)
        {
            return value;
        }
        warn($"dashUpgrade: \"{field}\" {value} is not a distance of 0 or more; {fallback} is used.");
        return fallback;
    }

    private static int Price(string field, int value, Action<string> warn)
    {
        if (value >= 0)
        {
            return value;
        }
        warn($"dashUpgrade: \"{field}\" {value} is below 0; 0 is used.");
        return 0;
    }

    private static IEnumerable<string> Texts(string list, List<string?> texts, Action<string> warn)
    {
        for (var i = 0; i < texts.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(texts[i]))
            {
                warn($"{list}[{i}] is empty; it is left out.");
                continue;
            }
            yield return texts[i]!;
        }
    }

    private static Entity? Template(IReadOnlyDictionary<string, Entity>? templates, string dataName) =>
        templates is not null && templates.TryGetValue(dataName, out var t) ? t : null;

    private static void Warn(string path, string message) => Log.Warning($"Catalogue: {Path.GetFileName(path)}: {message}");
}
