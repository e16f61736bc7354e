// The short code a mission is shared by: ten characters of Crockford's base 32 ("7K3QD-M9XTB") holding the mission
// index (20 bits), the tile set's version (16 bits) and a 14-bit check, the index and version scrambled by the check so
// that neighbouring missions get unlike codes. A mistyped code fails its check; a code made with another tile set
// builds another level, so it is refused by name rather than played.
using System.Globalization;
using System.Text;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Missions;

public static class MissionCode
{
    /// <summary>Characters of a code, the dash not counted.</summary>
    public const int Length = 10;

    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    private const int CheckBits = 14;
    private const int PayloadBits = 36;
    private const ulong PayloadMask = (1UL << PayloadBits) - 1;
    private const ulong CheckMask = (1UL << CheckBits) - 1;
    private const int IndexBits = 20;

    /// <summary>The code of <paramref name="mission"/> built from a tile set of version <paramref name="tileSetVersion"/>.</summary>
    public static string Encode(int mission, uint tileSetVersion)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(mission);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(mission, GameSaveManager.MaxNextLevel);
        return EncodeRaw((uint)mission, ShortVersion(tileSetVersion));
    }

    /// <summary>Any index that fits the code's 20 bits, beyond the last mission too (what a damaged or made-up code holds).</summary>
    internal static string EncodeRaw(uint index, ushort shortVersion)
    {
        var payload = (index & ((1u << IndexBits) - 1)) | ((ulong)shortVersion << IndexBits);
        var check = Check(payload);
        var value = ((payload ^ Mask(check)) << CheckBits) | check;
        var text = new StringBuilder(Length + 1);
        for (var i = Length - 1; i >= 0; i--)
        {
            text.Append(Alphabet[(int)((value >> (5 * i)) & 31)]);
            if (i == Length / 2)
            {
                text.Append('-');
            }
        }
        return text.ToString();
    }

    /// <summary>The code of <paramref name="mission"/> in this game (its tile set).</summary>
    public static string ForMission(int mission) => Encode(mission, GeneratedLevelScene.TileSetVersion);

    /// <summary>The part of a tile set's version a code holds.</summary>
    public static ushort ShortVersion(uint tileSetVersion) => (ushort)(tileSetVersion ^ (tileSetVersion >> 16));

    /// <summary>
    /// Reads a code as a player may type it (any case, with or without the dash and spaces, O for 0, I and L for 1).
    /// False for anything else, with the reason in <paramref name="problem"/>.
    /// </summary>
    public static bool TryDecode(string? text, out int mission, out ushort tileSetVersion, out string problem)
    {
        mission = 0;
        tileSetVersion = 0;
        var shown = (text ?? "").Trim();
        var clean = new StringBuilder(Length);
        foreach (var ch in shown)
        {
            if (ch is '-' or ' ')
            {
                continue;
            }
            var c = char.ToUpperInvariant(ch) switch
            {
                'O' => '0',
                'I' or 'L' => '1',
                var other => other,
            };
            if (Alphabet.IndexOf(c, StringComparison.Ordinal) < 0)
            {
                problem = char.IsControl(ch) || ch > '~'
                    ? "a mission code holds only letters and digits"
                    : $"'{ch}' cannot be part of a mission code (codes use the digits and the letters but I, L, O and U)";
                return false;
            }
            clean.Append(c);
            if (clean.Length > Length)
            {
                break;
            }
        }
        if (clean.Length != Length)
        {
            problem = $"a mission code has {Length} characters, like {Encode(0, 0)}";
            return false;
        }
        ulong value = 0;
        foreach (var c in clean.ToString())
        {
            value = (value << 5) | (uint)Alphabet.IndexOf(c, StringComparison.Ordinal);
        }
        var check = value & CheckMask;
        var payload = (value >> CheckBits) ^ Mask(check);
        if (Check(payload) != check)
        {
            problem = "it is not a mission code (a character is wrong or missing)";
            return false;
        }
        var index = (long)(payload & ((1UL << IndexBits) - 1));
        if (index > GameSaveManager.MaxNextLevel)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"its mission {index + 1} is beyond the last mission ({GameSaveManager.MaxNextLevel + 1})");
            return false;
        }
        mission = (int)index;
        tileSetVersion = (ushort)(payload >> IndexBits);
        problem = "";
        return true;
    }

    /// <summary>
    /// Reads <paramref name="text"/> as a code of this game: the mission it names, or false with the reason (also a code
    /// made with another version of the tile set, whose level would not be the one shared).
    /// </summary>
    public static bool TryRead(string? text, uint currentTileSetVersion, out int mission, out string problem)
    {
        if (!TryDecode(text, out mission, out var version, out problem))
        {
            return false;
        }
        var current = ShortVersion(currentTileSetVersion);
        if (version != current)
        {
            problem = string.Create(CultureInfo.InvariantCulture,
                $"it was made with another version of the tile set (code version {version:x4}, this game's is {current:x4}), so its level would not be the one shared");
            return false;
        }
        return true;
    }

    private static ulong Check(ulong payload) => Mix(payload ^ 0x6E69676874737465UL) & CheckMask;

    private static ulong Mask(ulong check) => Mix(check * 0x9E3779B97F4A7C15UL + 0x5EED) & PayloadMask;

    // SplitMix64's finaliser
    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
