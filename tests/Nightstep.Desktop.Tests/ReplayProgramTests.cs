/*
 * Drives the program's recording and replay options from outside and compares what it prints.
 * BotRecordings has the program record a mission on first request and hands the same file to later
 * callers, since both the fingerprint test and two of the bad-file cases start from a real
 * recording. Hashes pulls the fingerprint lines out of a run's output. Files that a test damages
 * go to a folder belonging to that test instance, so the shared recordings stay intact.
 */
using System.Buffers.Binary;
using Nightstep.Game.Content.Tiles;
using Nightstep.Game.Missions;

namespace Nightstep.Desktop.Tests;

/// <summary>
/// The program's replays end to end: the bot's mission recorded, played back headless twice and in the window, with
/// every frame's fingerprint printed and compared; bad replay files and mission codes refused with one line.
/// </summary>
public sealed class ReplayProgramTests(DisplayServer display, ReplayProgramTests.BotRecordings recordings)
    : IClassFixture<DisplayServer>, IClassFixture<ReplayProgramTests.BotRecordings>, IDisposable
{
    private readonly DisplayServer _display = display;
    private readonly string _folder = Directory.CreateTempSubdirectory("nightstep-replays-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The program's recordings of the bot's missions, each made once for the whole class.</summary>
    public sealed class BotRecordings : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("nightstep-recordings-").FullName;
        /// <summary>
        /// Maps the mission number given to --autoplay, which counts from zero, to its recording.
        /// </summary>
        private readonly Dictionary<int, string> _files = [];

        /// <summary>The bot plays <paramref name="mission"/> and the program records it.</summary>
        public string Of(int mission)
        {
            // Holding the lock while the program runs makes the lookup and the recording one step,
            // so two callers can't both write the same file.
            lock (_files)
            {
                if (!_files.TryGetValue(mission, out var file))
                {
                    file = Path.Combine(_folder, $"mission-{mission}.replay");
                    var run = ProgramRun.Start(null, "--autoplay", mission.ToString(System.Globalization.CultureInfo.InvariantCulture), "--record", file,
                        "--csv", Path.Combine(_folder, "table.csv"));
                    Assert.True(run.ExitCode == 0 && File.Exists(file), run.ToString());
                    // Stored only after the assertion, so a failed recording is not handed to a
                    // later caller.
                    _files[mission] = file;
                }
                return file;
            }
        }

        public void Dispose() => Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The window plays a replay at the speed it was played, so a long mission is compared over its first frames.</summary>
    [WindowTheory]
    [InlineData(1, null)] // the dash training room, to its end
    [InlineData(7, 360)] // a generated level, its first six seconds
    public void BotMission_ReplayedTwiceHeadlessAndInTheWindow_GivesTheSameFingerprintEveryFrame(int mission, int? windowFrames)
    {
        var file = recordings.Of(mission);

        var headless = ProgramRun.Start(null, "--replay", file, "--headless", "--state-hash");
        var again = ProgramRun.Start(null, "--replay", file, "--headless", "--state-hash");
        var frames = Hashes(headless).Count;
        // Without a limit the window is asked for 30 frames more than the replay has, so it gets
        // past the end. A 500-frame replay would be shown for 530, and Take below would still
        // yield 500 fingerprints, so the window must print none after the last recorded frame.
        var shown = windowFrames ?? frames + 30;
        var window = ProgramRun.Start(_display.Display, "--replay", file, "--state-hash", "--frames", shown.ToString(System.Globalization.CultureInfo.InvariantCulture));

        foreach (var run in new[] { headless, again })
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            // The program's messages count missions from one, so mission 7 is reported as 8.
            Assert.Contains($"Replay of mission {mission + 1}: {frames} of {frames} frames played as recorded (won).", run.Output, StringComparison.Ordinal);
        }
        Assert.True(window.ExitCode == 0, window.ToString());
        // Guards the comparisons below, which two empty lists would also pass.
        Assert.True(frames > 300, headless.ToString());
        Assert.Equal(Hashes(headless), Hashes(again));
        Assert.Equal(Hashes(headless).Take(shown), Hashes(window));
    }

    /// <summary>
    /// The first value picks how the test builds its file, the second is text the refusal must
    /// contain. A new row needs a case in the switch, or no file is written; "missing" relies on
    /// just that.
    /// </summary>
    public static TheoryData<string, string> BadReplays => new()
    {
        { "empty", "the file is empty" },
        { "cut", "the file is cut short" },
        { "text", "this is not a Nightstep replay" },
        { "newer", "written by a newer version of Nightstep" },
        { "enormous", "larger than a replay can be" },
        { "missing", "there is no such file" },
    };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public void BadReplayFile_IsRefusedWithOneLineAndTheUsageCode(string what, string reason)
    {
        var path = Path.Combine(_folder, what + ".replay");
        switch (what)
        {
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "text":
                File.WriteAllText(path, "not a replay at all\n");
                break;
            case "enormous":
                using (var stream = File.Create(path))
                {
                    // Sets the length to 64 MiB without writing any content from here.
                    stream.SetLength(64L * 1024 * 1024);
                }
                break;
            case "cut":
            case "newer":
                // Both cases start from a valid recording, so the damage made here is the only
                // thing wrong with the file.
                var bytes = File.ReadAllBytes(recordings.Of(1));
                if (what == "cut")
                {
                    bytes = bytes[..(bytes.Length - 7)];
                }
                else
                {
                    // Overwrites the 16-bit little-endian number at offset 8 with 9, which the
                    // program must report as a newer version.
                    BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), 9);
                }
                File.WriteAllBytes(path, bytes);
                break;
        }

        var run = ProgramRun.Start(null, "--replay", path, "--headless");

        Assert.True(run.ExitCode == Program.ExitUsage, run.ToString());
        Assert.StartsWith($"Replay '{path}' cannot be played: ", run.Errors, StringComparison.Ordinal);
        Assert.Contains(reason, run.Errors, StringComparison.Ordinal);
        // Trim drops the final line break, which would otherwise count as a second, empty line. A
        // stack trace after the message would fail here.
        Assert.Single(run.Errors.Trim().Split('\n'));
    }

    [Fact]
    public void MissionCode_OfThisTileSet_StartsItsMission_AndOneFromAnotherIsRefused()
    {
        // Worked out from the tiles beside the built program, so the test holds when the tile set
        // changes.
        var version = TileSetLoader.VersionOf(Path.Combine(Path.GetDirectoryName(ProgramRun.ProgramPath)!, "Content", "Tiles"));
        var good = ProgramRun.Start(null, "--mission", MissionCode.Encode(12, version), "--headless", "--frames", "5");
        // Same mission, with only the tile set version differing, so the refusal can't be due to
        // the mission number.
        var other = ProgramRun.Start(null, "--mission", MissionCode.Encode(12, version + 1), "--headless", "--frames", "5");

        Assert.True(good.ExitCode == 0, good.ToString());
        // Mission 12 in the code is shown as 13, and stopping after five frames still counts as
        // success.
        Assert.Contains("Recorded mission 13: 5 frames, not finished.", good.Output, StringComparison.Ordinal);
        Assert.True(other.ExitCode == Program.ExitUsage, other.ToString());
        Assert.Contains("it was made with another version of the tile set", other.Errors, StringComparison.Ordinal);
        Assert.Single(other.Errors.Trim().Split('\n'));
    }

    /// <summary>
    /// Trimming also removes a carriage return left by the split. Order is kept, so comparing two
    /// lists compares the runs frame by frame.
    /// </summary>
    private static List<string> Hashes(ProgramRun run) =>
        run.Output.Split('\n').Select(static l => l.Trim()).Where(static l => l.StartsWith("frame ", StringComparison.Ordinal)).ToList();
}
