/*
 * Checks replay files from recording to playback, including the ways a file or its contents can be
 * refused. A fixture has the bot play one mission and keeps the file's bytes and the decoded
 * replay, and the tests compare with these or derive altered variants from them. Refusal comes in
 * three stages: Decode rejects a file it cannot accept, WhyIncompatible rejects a readable replay
 * from another build or tile set, and HeadlessReplay.Play stops when the world and the recording
 * part ways. The fixture is shared, so tests clone its arrays before changing them.
 */
using System.Buffers.Binary;
using Nightstep.Game.Autoplay;
using Nightstep.Game.Missions;
using Nightstep.Game.Replays;

namespace Nightstep.Game.Tests.Replays;

/// <summary>One replay recorded of the bot winning a generated mission, shared by the tests of the file.</summary>
public sealed class RecordedMission : IDisposable
{
    /// <summary>
    /// The mission has to be played first, since that writes the file the next steps read. A
    /// recording that cannot be decoded throws here with the decoder's reason, which fails the
    /// tests of the class together.
    /// </summary>
    public RecordedMission()
    {
        Folder = Directory.CreateTempSubdirectory("nightstep-replay-").FullName;
        Path = System.IO.Path.Combine(Folder, "mission.replay");
        Result = AutoplayRunner.PlayMission(7, recordPath: Path);
        Bytes = File.ReadAllBytes(Path);
        Replay = ReplayFile.Decode(Bytes, out var problem) ?? throw new InvalidOperationException(problem);
    }

    public string Folder { get; }

    public string Path { get; }

    /// <summary>
    /// Comes from the live run and not from the file, so it can serve as an independent check on
    /// what was recorded.
    /// </summary>
    public AutoplayRunner.MissionResult Result { get; }

    public byte[] Bytes { get; }

    public MissionReplay Replay { get; }

    /// <summary>
    /// xUnit calls this once the class's tests have finished, so files they add to the folder go
    /// with it.
    /// </summary>
    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

public sealed class ReplayFileTests(RecordedMission recorded) : IClassFixture<RecordedMission>
{
    private MissionReplay Replay => recorded.Replay;

    [Fact]
    public void Recording_WrittenAndReadBack_HoldsTheMissionAsPlayed_AndReplaysToTheSameEnd()
    {
        Assert.Equal(MissionOutcome.Won, recorded.Result.Outcome);
        Assert.Equal(7, Replay.MissionIndex);
        Assert.Equal(MissionOutcome.Won, Replay.Outcome);
        Assert.Equal(BuildIdentity.Id, Replay.Build);
        Assert.Equal(recorded.Result.FinalHash, Replay.FinalHash);
        // Whole-number division: a checkpoint exists for each full interval, and the frames left
        // over at the end have none. A run of two and a half intervals has two.
        Assert.Equal(Replay.FrameCount / MissionReplay.CheckpointInterval, Replay.Checkpoints.Length);
        Assert.Null(ReplayPlayer.WhyIncompatible(Replay));

        var again = ReplayFile.Decode(ReplayFile.Encode(Replay), out var problem);
        Assert.NotNull(again);
        // Compares member by member, contents of arrays included; plain equality would compare the
        // arrays by reference.
        Assert.Equivalent(Replay, again, strict: true);

        var played = HeadlessReplay.Play(Replay);
        Assert.True(played.Matched, played.Problem);
        Assert.Equal(Replay.FrameCount, played.FramesPlayed);
        Assert.Equal(Replay.FinalHash, played.LastHash);
    }

    /// <summary>
    /// The first column picks a case in Damage, the second is a piece of the expected message.
    /// Pieces stop short of numbers that depend on the recording, such as byte counts.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "empty", "the file is empty" },
        { "text", "this is not a Nightstep replay" },
        { "cut in its header", "the file is cut short (its header is incomplete)" },
        { "cut in its contents", "the file is cut short (" },
        { "with bytes after it", "bytes more than its contents" },
        { "with a byte changed", "the file is damaged (its checksum does not match its contents)" },
        { "from a newer version", "the replay was written by a newer version of Nightstep (replay format 2; this build reads format 1 and older)" },
        { "of format 0", "the replay's format version is 0" },
        { "claiming more frames than any replay", "it claims 2147483647 frames; a replay holds at most" },
        { "with input beyond its frames", "its input is damaged (it holds input beyond its" },
        { "with damaged save data", "its save data is damaged (" },
        { "with a clock running backwards", "its clock is damaged (a running time is negative or not a number)" },
        { "with a mission out of range", "its mission index 1000000 is out of range" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void File_ThatIsDamagedOrForeign_IsRefusedWithItsReason(string what, string reason)
    {
        var file = Damage(what);
        Assert.Null(ReplayFile.Decode(file, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        // A reason has to fit on one line.
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void File_LargerThanAnyReplay_IsRefusedWithoutBeingRead()
    {
        var path = System.IO.Path.Combine(recorded.Folder, "enormous.replay");
        using (var stream = File.Create(path))
        {
            // One byte over the limit is the smallest size that must be refused.
            stream.SetLength(ReplayFile.MaxFileBytes + 1L); // sparse: nothing is written
        }
        Assert.Null(ReplayFile.Load(path, out var problem));
        Assert.Equal($"the file is {ReplayFile.MaxFileBytes + 1L} bytes, larger than a replay can be ({ReplayFile.MaxFileBytes} bytes)", problem);
        // A missing file is reported through the problem text as well, not as an exception.
        Assert.Null(ReplayFile.Load(System.IO.Path.Combine(recorded.Folder, "missing.replay"), out problem));
        Assert.Equal("there is no such file", problem);
    }

    [Theory]
    [InlineData("another build", "it was recorded with another build of Nightstep (build 0123456789abcdef")]
    [InlineData("another tile set", "it was recorded with another tile set (version")]
    public void Replay_FromAnotherBuildOrTileSet_IsRefusedBeforeItPlays(string what, string reason)
    {
        // Flipping the lowest bit gives a different version whatever the current one is.
        var other = what == "another build"
            ? Copy(Replay, build: "0123456789abcdef")
            : Copy(Replay, tileSet: Replay.TileSetVersion ^ 1u);
        // The file itself is sound and must decode; only the compatibility check turns it down.
        var read = ReplayFile.Decode(ReplayFile.Encode(other), out var problem);
        Assert.NotNull(read);
        Assert.StartsWith(reason, ReplayPlayer.WhyIncompatible(read!), StringComparison.Ordinal);
    }

    [Fact]
    public void Replay_HoldingMoreFramesThanItsMissionLasts_StopsWhereTheMissionEnds()
    {
        // frames that change nothing cost nothing in the input, so a longer claim reads as a whole file
        var frames = Replay.FrameCount + 600;
        // The longer claim keeps the rule of one checkpoint per full interval. The added ones are
        // placeholders for frames past the mission's end, so playback stops before it reaches the
        // first of them.
        var longer = Copy(Replay, frames: frames, checkpoints: [.. Replay.Checkpoints, .. new uint[frames / MissionReplay.CheckpointInterval - Replay.Checkpoints.Length]]);
        var read = ReplayFile.Decode(ReplayFile.Encode(longer), out var problem);
        Assert.NotNull(read);

        var played = HeadlessReplay.Play(read!);

        Assert.False(played.Matched);
        Assert.Equal($"its mission ended at frame {Replay.FrameCount}, but it holds input for {frames} frames", played.Problem);
    }

    [Fact]
    public void Replay_WhoseRecordedWorldWasAnother_StopsAtTheFirstFingerprintThatDiffers()
    {
        var checkpoints = (uint[])Replay.Checkpoints.Clone();
        // Index 2 is the third checkpoint, taken at frame 3 * CheckpointInterval, so the recording
        // must last at least that long. The two before it still match, and playback runs up to
        // exactly this frame.
        checkpoints[2] ^= 1u;
        var played = HeadlessReplay.Play(Copy(Replay, checkpoints: checkpoints));

        Assert.False(played.Matched);
        Assert.Equal(3 * MissionReplay.CheckpointInterval, played.FramesPlayed);
        Assert.StartsWith($"it no longer matches its recording at frame {3 * MissionReplay.CheckpointInterval}", played.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a bad file in one of two ways. Cases that edit the bytes test the outer checks:
    /// length, header, version and checksum. Cases that encode an altered copy yield a well-formed
    /// file around bad contents, so the refusal has to come from the check on that content and not
    /// from the checksum.
    /// </summary>
    private byte[] Damage(string what)
    {
        var file = (byte[])recorded.Bytes.Clone();
        switch (what)
        {
            case "empty":
                return [];
            case "text":
                return "frame 1 0123456789abcdef\n"u8.ToArray();
            case "cut in its header":
                // Twelve bytes reach past the version number at byte 8 but not to the end of the
                // header.
                return file[..12];
            case "cut in its contents":
                return file[..(file.Length / 2)];
            case "with bytes after it":
                return [.. file, 0, 0, 0];
            case "with a byte changed":
                // XOR always changes the byte, whatever its value, and the length stays right, so
                // the checksum is what gives it away.
                file[^10] ^= 0x40;
                return file;
            case "from a newer version":
                // The format version is a 16-bit little-endian number at byte 8.
                BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), 2);
                return file;
            case "of format 0":
                BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), 0);
                return file;
            case "claiming more frames than any replay":
                return ReplayFile.Encode(Copy(Replay, frames: int.MaxValue));
            case "with input beyond its frames":
                // two seconds claimed where the bot's sticks kept moving for longer
                const int fewer = MissionReplay.CheckpointInterval;
                // One interval of frames goes with one checkpoint, so the count agrees and only
                // the input, still at full length, is too long.
                return ReplayFile.Encode(Copy(Replay, frames: fewer, checkpoints: Replay.Checkpoints[..1]));
            case "with damaged save data":
                var save = (byte[])Replay.SaveData.Clone();
                // Changed before encoding, so the file around the save data is intact and the save
                // data's own check must catch it.
                save[^2] ^= 1;
                return ReplayFile.Encode(Copy(Replay, saveData: save));
            case "with a clock running backwards":
                return ReplayFile.Encode(Copy(Replay, clock: Replay.Clock with { Time = -1.0 }));
            case "with a mission out of range":
                return ReplayFile.Encode(Copy(Replay, mission: 1_000_000));
            default:
                // A row added to DamagedFiles without a case here fails with its name.
                throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// Null means "keep the value of r". Members that are not overridden are handed over as they
    /// are, so a caller clones an array before editing it. A new member of MissionReplay has to be
    /// added here too, or the copies lose it.
    /// </summary>
    private static MissionReplay Copy(MissionReplay r, string? build = null, uint? tileSet = null, int? frames = null, uint[]? checkpoints = null,
        byte[]? saveData = null, Engine.Timing.ClockState? clock = null, int? mission = null) => new()
    {
        Build = build ?? r.Build,
        GameVersion = r.GameVersion,
        TileSetVersion = tileSet ?? r.TileSetVersion,
        MissionIndex = mission ?? r.MissionIndex,
        Shared = r.Shared,
        Random = r.Random,
        Clock = clock ?? r.Clock,
        LocalStart = r.LocalStart,
        TickCountStart = r.TickCountStart,
        SaveData = saveData ?? r.SaveData,
        Input = r.Input,
        FrameCount = frames ?? r.FrameCount,
        Outcome = r.Outcome,
        Checkpoints = checkpoints ?? r.Checkpoints,
        FinalHash = r.FinalHash,
        Seconds = r.Seconds,
    };
}
