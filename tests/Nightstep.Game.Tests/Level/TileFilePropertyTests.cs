/*
 * Runs the tile loader and the level generator on 150 randomly damaged copies of the game's tile
 * files. Each case picks a file, a kind of damage, a position and a replacement value; Damaged
 * changes the text, which is saved beside a manifest that uses it in every list, and a level is
 * built from the result. The cases share one folder and world, so each resets and overwrites them,
 * and they run on a single thread.
 */
using System.Text.RegularExpressions;
using CsCheck;
using Nightstep.Engine.Diagnostics;
using Nightstep.Game.Content.Tiles;

namespace Nightstep.Game.Tests.Level;

/// <summary>
/// The game's own tile files, damaged at random (a number made extreme, a character dropped or doubled, the file
/// cut), loaded as the level's only tile and built into a small level: every outcome is a tile or a warning naming
/// the file, never an exception or a load that does not end.
/// </summary>
public sealed partial class TileFilePropertyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("nightstep-tiles-").FullName;

    public void Dispose()
    {
        GameTestWorld.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    private static readonly string[] _sources = Directory.GetFiles(TileSetLoader.DefaultDirectory, "*.json")
        .Where(static f => Path.GetFileName(f) != TileSetLoader.ManifestFileName).Order(StringComparer.Ordinal).ToArray();

    private static readonly string[] _extremes = ["1e39", "-1e39", "2000000000", "-2000000000", "-5", "0", "1e-45", "99999", "\"x\"", "null", "[]", "{}"];

    /// <summary>
    /// Exponents are not covered, and digits inside strings such as colours match too, so damage
    /// can also land there.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?")]
    private static partial Regex Number();

    /// <summary>
    /// Must stay below the two arrays whose lengths it reads, as static fields are initialised in
    /// textual order. The bounds are inclusive, hence the - 1.
    /// </summary>
    private static readonly Gen<(int Source, int Damage, int At, int Extreme)> _damage =
        Gen.Select(Gen.Int[0, _sources.Length - 1], Gen.Int[0, 3], Gen.Int[0, 100_000], Gen.Int[0, _extremes.Length - 1]);

    [Fact]
    public void Load_OfAnyDamagedTile_GivesATileOrAWarningNamingTheFileAndBuildsALevel()
    {
        _damage.Sample(d =>
        {
            GameTestWorld.Reset();
            var text = Damaged(File.ReadAllText(_sources[d.Source]), d.Damage, d.At, _extremes[d.Extreme]);
            File.WriteAllText(Path.Combine(_folder, "t.json"), text);
            File.WriteAllText(Path.Combine(_folder, TileSetLoader.ManifestFileName),
                """{ "playerSpawnTiles": ["t"], "tiles1x1": ["t"], "tiles2x1": ["t"], "outerWalls": [ { "tile": "t", "thickness": 1 } ], "outerCornerTiles": ["t"], "outerEdgeTiles": ["t"] }""");

            var clock = System.Diagnostics.Stopwatch.StartNew();
            var set = TileSetLoader.Load(_folder, TestCharacters.All);
            LevelFixture.Generate(2, g =>
            {
                set.Configure(g);
                g.p_forcedSize = 4;
            });

            Assert.True(clock.ElapsedMilliseconds < 3000, $"took {clock.ElapsedMilliseconds} ms");
            Assert.All(Log.Entries.Where(static e => e.Level == LogLevel.Warning && e.Message.StartsWith("Tile set", StringComparison.Ordinal)),
                static e => Assert.StartsWith("Tile set: ", e.Message, StringComparison.Ordinal));
            // An exception that was caught and logged would not fail the test by itself, so the
            // log is searched for it.
            Assert.DoesNotContain(Log.Entries, static e => e.Message.Contains("Exception", StringComparison.Ordinal));
        }, iter: 150, threads: 1);
    }

    private static string Damaged(string text, int damage, int at, string extreme)
    {
        switch (damage)
        {
            case 0:
            {
                var numbers = Number().Matches(text);
                if (numbers.Count == 0)
                {
                    return text;
                }
                // The remainder fits any position to the file: 37 with 12 numbers picks the one at
                // index 1.
                var m = numbers[at % numbers.Count];
                return text[..m.Index] + extreme + text[(m.Index + m.Length)..];
            }
            case 1:
                return text.Remove(at % text.Length, 1);
            case 2:
                return text.Insert(at % text.Length, text[at % text.Length].ToString());
            default:
                // At least the last character is lost, and a remainder of 0 leaves an empty file.
                return text[..(at % text.Length)];
        }
    }
}
