// Reads the tile set (tileset.json and the tile files it names, in Content/Tiles beside the program) into tile
// templates. A file that cannot be read or breaks the format is reported and left out; loading never throws.
using System.Security.Cryptography;
using System.Text.Json;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Game.Level;

namespace Nightstep.Game.Content.Tiles;

public static class TileSetLoader
{
    public const string ManifestFileName = "tileset.json";

    /// <summary>A tile file or manifest larger than this is not read: the game's tiles are a few kilobytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The thickest outer wall a manifest may give.</summary>
    public const float MaxWallThickness = 20f;

    /// <summary>Where the program's copy of the tile set lives.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Content", "Tiles");

    /// <summary>
    /// Loads the set in <paramref name="directory"/>. Patrols name the character they spawn; <paramref name="characters"/>
    /// maps those names to templates (a name it lacks leaves that patrol out, with a warning).
    /// </summary>
    public static TileSet Load(string directory, IReadOnlyDictionary<string, Entity> characters)
    {
        var set = new TileSet { Version = VersionOf(directory) };
        var manifestPath = Path.Combine(directory, ManifestFileName);
        if (!TryRead(manifestPath, out TileFormat.Manifest? manifest))
        {
            return set;
        }
        var builder = new TileTemplateBuilder(characters);
        var cache = new Dictionary<(string, TileFootprint), Entity?>();

        Entity? Template(string file, TileFootprint footprint)
        {
            if (cache.TryGetValue((file, footprint), out var known))
            {
                return known;
            }
            Entity? built = null;
            var path = Path.Combine(directory, file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? file : file + ".json");
            if (TryRead(path, out TileFormat.Tile? tile))
            {
                built = builder.Build(tile!, Path.GetFileNameWithoutExtension(path), footprint, message => Warn(path, message));
            }
            cache[(file, footprint)] = built;
            return built;
        }

        void Fill(List<string> files, string list, TileFootprint footprint, List<Entity> into)
        {
            foreach (var file in files)
            {
                if (IsTileName(file, list) && Template(file, footprint) is { } t)
                {
                    into.Add(t);
                }
            }
        }

        bool IsTileName(string? name, string list)
        {
            // a plain file name of this folder: no folder part, so no entry reads a file anywhere else
            if (!string.IsNullOrWhiteSpace(name) && name is not ("." or "..") && name.IndexOfAny(['/', '\\']) < 0 &&
                name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !Path.IsPathRooted(name))
            {
                return true;
            }
            Warn(manifestPath, $"{list}: '{name}' is not a tile of this folder (give a file name without a folder).");
            return false;
        }

        Fill(manifest!.PlayerSpawnTiles, "playerSpawnTiles", TileFootprint.Cell1x1, set.PlayerSpawnTiles);
        Fill(manifest.Tiles1x1, "tiles1x1", TileFootprint.Cell1x1, set.Tiles1x1);
        Fill(manifest.Tiles2x1, "tiles2x1", TileFootprint.Cell2x1, set.Tiles2x1);
        foreach (var wall in manifest.OuterWalls)
        {
            if (!(wall.Thickness > 0f) || !(wall.Thickness <= MaxWallThickness))
            {
                Warn(manifestPath, $"outerWalls: wall '{wall.Tile}' needs a thickness above 0 and at most {MaxWallThickness}.");
                continue;
            }
            if (IsTileName(wall.Tile, "outerWalls") && Template(wall.Tile, TileFootprint.Outer) is { } t)
            {
                set.OuterWalls.Add(new OuterWallTileDef { p_tileObject = t, p_thickness = wall.Thickness });
            }
        }
        Fill(manifest.OuterCornerTiles, "outerCornerTiles", TileFootprint.Outer, set.OuterCornerTiles);
        Fill(manifest.OuterEdgeTiles, "outerEdgeTiles", TileFootprint.Outer, set.OuterEdgeTiles);
        foreach (var playerSpawn in set.PlayerSpawnTiles)
        {
            if (playerSpawn.GetComponentInChildren<PlayerStartComponent>(includeInactive: true) is null)
            {
                Warn(manifestPath, $"spawn tile '{playerSpawn.Name}' has no player start; the player starts at its cell centre.");
            }
        }
        return set;
    }

    /// <summary>
    /// The version of the tile set in <paramref name="directory"/>: a hash of the name and bytes of every JSON file in it,
    /// in name order, so any edit to a tile or to the manifest gives another version. Reads the files, builds nothing;
    /// an unreadable folder or file counts as empty.
    /// </summary>
    public static uint VersionOf(string directory)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        string[] files;
        try
        {
            files = Directory.GetFiles(directory, "*.json");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            files = [];
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetFileName(file) + "\n"));
            try
            {
                var info = new FileInfo(file);
                if (info.Length <= MaxFileBytes)
                {
                    hash.AppendData(File.ReadAllBytes(file));
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // left out of the version as it is left out of the set
            }
            hash.AppendData("\n"u8);
        }
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(hash.GetCurrentHash());
    }

    private static bool TryRead<T>(string path, out T? value) where T : class
    {
        value = null;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                Warn(path, $"the file is {info.Length} bytes, larger than a tile file can be ({MaxFileBytes} bytes).");
                return false;
            }
            using var stream = File.OpenRead(path);
            value = JsonSerializer.Deserialize<T>(stream, TileFormat.Options);
            if (value is null)
            {
                Warn(path, "the file is empty.");
            }
        }
        catch (JsonException ex)
        {
            Warn(path, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Warn(path, ex.Message);
        }
        return value is not null;
    }

    private static void Warn(string path, string message) => Log.Warning($"Tile set: {Path.GetFileName(path)}: {message}");
}
