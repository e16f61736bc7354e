/*
 * Checks that FontFileCheck accepts the fonts shipped with the game and gives a reason for damaged
 * ones. Damaged inputs are built in memory from the regular font, either by a named kind of damage
 * or by random cuts and overwrites. A null answer means the font is usable, and a string says what
 * is wrong.
 */
using CsCheck;
using Nightstep.Engine.Raylib.Gui;

namespace Nightstep.Engine.Tests.Gui;

public class FontFileCheckTests
{
    /// <summary>
    /// Shared by the tests, so damage must go into a copy; a range on an array already makes one.
    /// </summary>
    private static readonly byte[] _font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", FontSet.RegularFile));

    [Theory]
    [InlineData(FontSet.RegularFile)]
    [InlineData(FontSet.BoldFile)]
    public void WhyUnusable_OfTheGamesFonts_IsNull(string file) =>
        Assert.Null(FontFileCheck.WhyUnusable(Path.Combine(AppContext.BaseDirectory, "Fonts", file)));

    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "too short" },
        { "random", "not a TrueType font" },
        { "truncated", "runs past the end" },
        { "one byte changed", "checksum mismatch" },
        { "huge table count", "cut short" },
        { "header only", "cut short" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void WhyUnusable_OfADamagedFont_NamesWhatIsWrong(string damage, string expected)
    {
        var bytes = damage switch
        {
            "empty" => [],
            "random" => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(static i => (byte)i).ToArray(), 4096),
            "truncated" => _font[..(_font.Length / 3)],
            "one byte changed" => Changed(_font, _font.Length / 2),
            "huge table count" => WithTableCount(_font, 0xFFFF),
            _ => _font[..12],
        };

        Assert.Contains(expected, FontFileCheck.WhyUnusable(bytes), StringComparison.Ordinal);
    }

    [Fact]
    public void WhyUnusable_OfAnyMutatedFont_AnswersWithoutThrowing()
    {
        // a few bytes overwritten, a cut anywhere, or both: every answer is a reason or, rarely, a pass
        Gen.Select(Gen.Int[0, _font.Length], Gen.Int[0, 8], Gen.Int[0, int.MaxValue])
            .Sample((cut, changes, seed) =>
            {
                var random = new Random(seed);
                var bytes = _font[..cut];
                for (var i = 0; i < changes && bytes.Length > 0; i++)
                {
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                }
                var why = FontFileCheck.WhyUnusable(bytes);
                // With no cut, the changes may be none or may rewrite a byte with its own value,
                // so only a cut font is required to give a reason.
                if (cut < _font.Length)
                {
                    Assert.NotNull(why); // a cut font is never passed on
                }
            }, iter: 300, threads: 1);
    }

    private static byte[] Changed(byte[] source, int at)
    {
        var copy = source.ToArray();
        // XOR with a nonzero value changes the byte whatever it held.
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] WithTableCount(byte[] source, ushort count)
    {
        var copy = source.ToArray();
        // TrueType numbers are big-endian, so the high byte goes first; 0xFFFF claims 65,535
        // tables.
        copy[4] = (byte)(count >> 8);
        copy[5] = (byte)count;
        return copy;
    }
}
