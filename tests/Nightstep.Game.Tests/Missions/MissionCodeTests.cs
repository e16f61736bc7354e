/*
 * Checks that a mission code survives a round trip and loose typing, and that damaged,
 * out-of-range or foreign codes are refused with a reason. Encode packs a zero-based mission index
 * and a tile set version into two groups of five characters. TryDecode only takes a code apart,
 * while TryRead also compares the version with the expected one.
 */
using Nightstep.Game.Missions;

namespace Nightstep.Game.Tests.Missions;

public sealed class MissionCodeTests
{
    [Theory]
    [InlineData(0, 0u)]
    [InlineData(1, 0xFFFFFFFFu)]
    [InlineData(56, 0x1234ABCDu)]
    [InlineData(999_999, 0x00010000u)]
    public void Code_ReadBack_GivesTheMissionAndTheTileSetVersion(int mission, uint tileSet)
    {
        var code = MissionCode.Encode(mission, tileSet);

        // The pattern leaves out I, L, O and U, so 32 characters remain.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{5}-[0-9A-HJKMNP-TV-Z]{5}$", code);
        Assert.True(MissionCode.TryRead(code, tileSet, out var read, out var problem), problem);
        Assert.Equal(mission, read);
    }

    [Fact]
    public void Code_TypedLoosely_ReadsTheSame()
    {
        var code = MissionCode.Encode(41, 7u);
        // The letters o and l replace 0 and 1 after lowercasing, so the reader must map both back
        // although neither belongs to the alphabet.
        var loose = " " + code.Replace("-", "", StringComparison.Ordinal).ToLowerInvariant().Replace('0', 'o').Replace('1', 'l') + " ";

        Assert.True(MissionCode.TryRead(loose, 7u, out var read, out var problem), problem);
        Assert.Equal(41, read);
    }

    [Fact]
    public void NeighbouringMissions_GetUnlikeCodes()
    {
        var a = MissionCode.Encode(100, 9u);
        var b = MissionCode.Encode(101, 9u);
        // The hyphen matches in both codes, so the five differences must come from the other ten
        // positions.
        Assert.True(a.Zip(b).Count(static p => p.First != p.Second) >= 5, $"{a} and {b}");
    }

    [Fact]
    public void Code_WithAnyOneCharacterMistyped_IsRefused()
    {
        var code = MissionCode.Encode(123, 0xBEEFu).Replace("-", "", StringComparison.Ordinal);
        const string alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
        // Ten positions with 31 wrong characters each make 310 typos. All use valid characters, so
        // the alphabet check alone cannot catch them.
        for (var at = 0; at < code.Length; at++)
        {
            foreach (var c in alphabet.Where(c => c != code[at]))
            {
                var typo = code[..at] + c + code[(at + 1)..];
                Assert.False(MissionCode.TryDecode(typo, out _, out _, out var problem), $"{typo} was read as a code");
                Assert.Equal("it is not a mission code (a character is wrong or missing)", problem);
            }
        }
    }

    /// <summary>
    /// Reasons count missions from one: raw index 1,000,000 is reported as 1000001, and (1 &lt;&lt;
    /// 20) - 1 = 1,048,575 as 1048576. EncodeRaw is used to get codes beyond the limit.
    /// </summary>
    public static TheoryData<string?, string> Refused => new()
    {
        { null, "a mission code has 10 characters" },
        { "", "a mission code has 10 characters" },
        { "ABCD-EFGH", "a mission code has 10 characters" },
        { "ABCDE-FGHJK-M", "a mission code has 10 characters" },
        { "ABCDE-FGHJU", "'U' cannot be part of a mission code" },
        { "ABCDE_FGHJK", "'_' cannot be part of a mission code" },
        { "ABCDE-FGH\u00e9K", "a mission code holds only letters and digits" },
        { "ABCDE\0FGHJK", "a mission code holds only letters and digits" },
        { MissionCode.EncodeRaw(1_000_000, 3), "its mission 1000001 is beyond the last mission (1000000)" },
        { MissionCode.EncodeRaw((1 << 20) - 1, 3), "its mission 1048576 is beyond the last mission (1000000)" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Code_ThatIsGarbageOrOutOfRange_IsRefusedWithTheReason(string? text, string reason)
    {
        Assert.False(MissionCode.TryDecode(text, out _, out _, out var problem));
        Assert.StartsWith(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Code_FromAnotherVersionOfTheTileSet_IsRefusedByName()
    {
        var code = MissionCode.Encode(12, 0x11112222u);

        // Decoding succeeds because the code itself is intact; only the comparison in TryRead
        // turns it down.
        Assert.True(MissionCode.TryDecode(code, out _, out _, out _));
        Assert.False(MissionCode.TryRead(code, 0x11112223u, out _, out var problem));
        Assert.StartsWith("it was made with another version of the tile set", problem, StringComparison.Ordinal);
    }
}
