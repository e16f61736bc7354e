// Checks a TrueType file before the font rasteriser sees it: the rasteriser trusts every offset in the file and
// crashes the process on a damaged one. Not a full validator: it proves the file is the one its author wrote.
using System.Buffers.Binary;

namespace Nightstep.Engine.Raylib.Gui;

internal static class FontFileCheck
{
    /// <summary>Larger files are refused: the game's fonts are under 1 MB each.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    private static readonly string[] _requiredTables = ["cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp"];

    /// <summary>
    /// Null when <paramref name="path"/> holds a whole TrueType font: an sfnt header, a table directory whose tables
    /// lie inside the file, the tables a TrueType outline font needs, and every table matching its checksum.
    /// Otherwise the reason, in words.
    /// </summary>
    public static string? WhyUnusable(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return "it does not exist";
            }
            if (info.Length > MaxFileBytes)
            {
                return $"it is {info.Length} bytes, more than a font of this game can be ({MaxFileBytes})";
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({ex.Message})";
        }
        return WhyUnusable(bytes);
    }

    public static string? WhyUnusable(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return "it is too short to be a font";
        }
        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000u or 0x74727565u)) // 1.0 or 'true'
        {
            return "it is not a TrueType font";
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + tables * 16 > font.Length)
        {
            return "its table directory is cut short";
        }
        Span<bool> found = stackalloc bool[_requiredTables.Length];
        for (var i = 0; i < tables; i++)
        {
            var entry = font.Slice(12 + i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            var checksum = BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
            var offset = (long)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = (long)BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > font.Length)
            {
                return $"its '{tag}' table runs past the end of the file";
            }
            var table = font.Slice((int)offset, (int)length);
            if (tag == "head")
            {
                if (length < 54)
                {
                    return "its 'head' table is cut short";
                }
                // the whole-file adjustment (bytes 8-11) is left out of the head table's own sum
                checksum = unchecked(checksum + BinaryPrimitives.ReadUInt32BigEndian(table[8..]));
            }
            if (Sum(table) != checksum)
            {
                return $"its '{tag}' table is damaged (checksum mismatch)";
            }
            var index = Array.IndexOf(_requiredTables, tag);
            if (index >= 0)
            {
                found[index] = true;
            }
        }
        for (var i = 0; i < found.Length; i++)
        {
            if (!found[i])
            {
                return $"it has no '{_requiredTables[i]}' table";
            }
        }
        return null;
    }

    /// <summary>The sfnt table checksum: the sum of big-endian 32-bit words, the last one padded with zeros.</summary>
    private static uint Sum(ReadOnlySpan<byte> table)
    {
        uint sum = 0;
        var i = 0;
        for (; i + 4 <= table.Length; i += 4)
        {
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(table[i..]));
        }
        if (i < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[i..].CopyTo(last);
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(last));
        }
        return sum;
    }
}
