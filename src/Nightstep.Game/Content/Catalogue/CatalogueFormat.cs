// The shape of the settings catalogue's JSON file (Content/Catalogue/catalogue.json), as System.Text.Json reads it.
// docs/progression.md describes the format.
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nightstep.Game.Content.Catalogue;

/// <summary>
/// Holds plain data classes that check nothing themselves. CatalogueLoader deserialises into File
/// with Options, compares the version, then goes through the sections, dropping or correcting bad
/// values as it copies them into the settings assets. A section absent from the JSON stays null and
/// the loader skips it.
/// </summary>
internal static class CatalogueFormat
{
    public const int Version = 1;

    /// <summary>
    /// Comments and trailing commas are accepted, but an unknown property name raises a
    /// JsonException, which the loader answers with an empty catalogue.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public sealed class File
    {
        /// <summary>
        /// A file without a version keeps this default and so passes the loader's check.
        /// </summary>
        public int Version { get; set; } = CatalogueFormat.Version;
        public Skins? Skins { get; set; }
        public DashEffects? DashEffects { get; set; }
        public DashUpgrade? DashUpgrade { get; set; }
        public List<string?> Tips { get; set; } = [];
        public List<string?> LocalizedTips { get; set; } = [];
    }

    public sealed class Skins
    {
        public int ForceSkin { get; set; } = -1;
        public List<Entry?> Entries { get; set; } = [];
    }

    public sealed class DashEffects
    {
        public int ForceDash { get; set; } = -1;
        public List<Entry?> Entries { get; set; } = [];
    }

    public sealed class Entry
    {
        public string? DataName { get; set; }
        public string? DisplayName { get; set; }
        public int Cost { get; set; }
        public int DisplayOrder { get; set; }
    }

    public sealed class DashUpgrade
    {
        public int MaxLevel { get; set; } = 10;
        public float BaseRange { get; set; } = 5f;
        public float RangeIncreasePerLevel { get; set; } = 0.4f;
        public int BaseCost { get; set; } = 5;
        public int CostIncreasePerLevel { get; set; } = 5;
    }
}
