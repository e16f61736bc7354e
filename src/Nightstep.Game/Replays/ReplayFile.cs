// The replay file: "NSREPLAY", the format version (2 bytes), the length of the payload (4 bytes), the first 8 bytes of
// the payload's SHA-256, then the payload, deflated. Reading checks each of these, every value in the payload and the
// whole input, so a damaged, cut or foreign file is refused with one line saying why before anything plays.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Nightstep.Engine.Input;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Replay;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Replays;

/// <summary>
/// Turns a MissionReplay into the bytes of a replay file and back, reporting expected failures as a
/// line of text instead of an exception. Save encodes and writes; Load reads a file and hands its
/// bytes to Decode, which also takes bytes directly. Decode works from the outside in: header,
/// checksum, inflation, then ReadPayload, which checks the values and returns a replay only when
/// all of them pass. The payload carries no field names or tags, so Encode and ReadPayload must
/// agree on the order and width of each value. The class keeps no state between calls.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Save and Load use the path as given and don't add this to it.
    /// </summary>
    public const string Extension = ".replay";

    /// <summary>The format this build writes and the newest it reads.</summary>
    public const ushort FormatVersion = 1;

    /// <summary>A replay file larger than this is not read (hours of play take a few hundred kilobytes).</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The payload may not inflate beyond this.</summary>
    public const int MaxPayloadBytes = 64 * 1024 * 1024;

    /// <summary>Four hours at 60 frames a second: more than any mission takes.</summary>
    public const int MaxFrames = 60 * 60 * 60 * 4;

    /// <summary>
    /// Limit on each of the two names, the build and the game version, counted in UTF-8 bytes and
    /// enforced by ReadText.
    /// </summary>
    private const int MaxTextBytes = 256;
    /// <summary>
    /// Signature, version, payload length and checksum: 22 bytes, so the fields start at offsets 0,
    /// 8, 10 and 14 and the payload at 22. Encode and Decode use those offsets as plain numbers, so
    /// a change here has to be made there too.
    /// </summary>
    private const int HeaderBytes = 8 + 2 + 4 + 8;
    private static readonly byte[] Magic = "NSREPLAY"u8.ToArray();

    /// <summary>The file's bytes.</summary>
    public static byte[] Encode(MissionReplay replay)
    {
        var payload = new MemoryStream();
        // The writer and the deflater must both be closed before the payload is taken, because the
        // deflater writes its last block only when disposed. Taking the bytes inside this block
        // would give a cut stream.
        using (var deflate = new DeflateStream(payload, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
        {
            // Strings go out with their byte length in front. For the numbers below, the
            // property's type picks the Write overload, so changing a type in MissionReplay,
            // RandomState or ClockState silently changes the number of bytes and puts ReadPayload
            // out of step.
            w.Write(replay.Build);
            w.Write(replay.GameVersion);
            w.Write(replay.TileSetVersion);
            w.Write(replay.MissionIndex);
            w.Write(replay.Shared);
            w.Write(replay.Random.S0);
            w.Write(replay.Random.S1);
            w.Write(replay.Random.S2);
            w.Write(replay.Random.S3);
            // These twelve values follow the order in which ReadPayload passes them to
            // ClockState's constructor.
            var c = replay.Clock;
            w.Write(c.Time);
            w.Write(c.UnscaledTime);
            w.Write(c.FixedTime);
            w.Write(c.FixedAccumulator);
            w.Write(c.DeltaTime);
            w.Write(c.UnscaledDeltaTime);
            w.Write(c.FixedStepsThisFrame);
            w.Write(c.FrameCount);
            w.Write(c.TimeScale);
            w.Write(c.FixedDeltaTime);
            w.Write(c.MaxDeltaTime);
            w.Write(c.TargetFrameRate);
            // Only the ticks are kept, not the DateTime's kind; ReadPayload marks the date as
            // local again.
            w.Write(replay.LocalStart.Ticks);
            w.Write(replay.TickCountStart);
            w.Write(replay.FrameCount);
            w.Write((byte)replay.Outcome);
            w.Write(replay.Seconds);
            w.Write(replay.FinalHash);
            // Arrays are written bare, so each needs its length in front for the reader to know
            // where it ends.
            w.Write(replay.Checkpoints.Length);
            foreach (var checkpoint in replay.Checkpoints)
            {
                w.Write(checkpoint);
            }
            w.Write(replay.SaveData.Length);
            w.Write(replay.SaveData);
            w.Write(replay.Input.Length);
            w.Write(replay.Input);
        }
        var body = payload.ToArray();
        var file = new byte[HeaderBytes + body.Length];
        Magic.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(10), body.Length);
        // The checksum covers the deflated bytes, not the header, so Decode can compare it before
        // inflating anything.
        SHA256.HashData(body).AsSpan(0, 8).CopyTo(file.AsSpan(14));
        body.CopyTo(file, HeaderBytes);
        return file;
    }

    /// <summary>Writes the file whole or not at all (a temporary file renamed into place); returns null or the reason it failed.</summary>
    public static string? Save(MissionReplay replay, string path)
    {
        // The temporary file sits beside the target, so the move is a rename within one directory
        // and a failed write leaves an earlier replay at this path untouched.
        var temp = path + ".tmp";
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }
            File.WriteAllBytes(temp, Encode(replay));
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Deleting a file that was never created does not throw, so this also serves when the
            // encoding or the write failed early. A failure here is swallowed so that the caller
            // gets the first reason, not the cleanup's.
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // the temporary file stays; the next save writes over it
            }
            return ex.Message;
        }
    }

    /// <summary>Reads and checks the file at <paramref name="path"/>; on failure the replay is null and the problem says why.</summary>
    public static MissionReplay? Load(string path, out string problem)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "there is no such file";
                return null;
            }
            // The size is checked before reading, so an oversized file is never brought into
            // memory. Decode repeats the limit for bytes that reach it by another way.
            if (info.Length > MaxFileBytes)
            {
                problem = $"the file is {info.Length} bytes, larger than a replay can be ({MaxFileBytes} bytes)";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"the file cannot be read ({ex.Message})";
            return null;
        }
        return Decode(bytes, out problem);
    }

    /// <summary>Checks and reads a replay file's bytes.</summary>
    public static MissionReplay? Decode(ReadOnlySpan<byte> file, out string problem)
    {
        if (file.Length == 0)
        {
            problem = "the file is empty";
            return null;
        }
        if (file.Length > MaxFileBytes)
        {
            problem = $"the file is {file.Length} bytes, larger than a replay can be ({MaxFileBytes} bytes)";
            return null;
        }
        // This comes before the header's length check so that a short foreign file is called
        // foreign, and only one that begins with the signature is called cut short.
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
        {
            problem = "this is not a Nightstep replay";
            return null;
        }
        if (file.Length < HeaderBytes)
        {
            problem = "the file is cut short (its header is incomplete)";
            return null;
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (version > FormatVersion)
        {
            problem = $"the replay was written by a newer version of Nightstep (replay format {version}; this build reads format {FormatVersion} and older)";
            return null;
        }
        if (version == 0)
        {
            problem = "the replay's format version is 0, which no build writes";
            return null;
        }
        // The stated length must equal what follows the header. With 100 bytes there, a stated 120
        // means the file was cut, and a stated 90 means 10 bytes were added.
        var length = BinaryPrimitives.ReadInt32LittleEndian(file[10..]);
        var body = file[HeaderBytes..];
        if (length < 0 || length > body.Length)
        {
            problem = $"the file is cut short ({body.Length} of {length} bytes of its contents are there)";
            return null;
        }
        if (length < body.Length)
        {
            problem = $"the file has {body.Length - length} bytes more than its contents";
            return null;
        }
        if (!SHA256.HashData(body)[..8].AsSpan().SequenceEqual(file.Slice(14, 8)))
        {
            problem = "the file is damaged (its checksum does not match its contents)";
            return null;
        }
        byte[] payload;
        try
        {
            // The span is copied because Inflate reads it through a MemoryStream, which needs an
            // array.
            payload = Inflate(body.ToArray(), out var tooLarge);
            if (tooLarge)
            {
                problem = $"the contents inflate beyond {MaxPayloadBytes} bytes";
                return null;
            }
        }
        catch (InvalidDataException)
        {
            problem = "the file is damaged (its contents cannot be inflated)";
            return null;
        }
        // ReadPayload and its helpers may throw on malformed data; the handlers below turn that
        // into a problem line. EndOfStreamException is itself an IOException, so its handler has
        // to stay first to keep its own wording.
        try
        {
            return ReadPayload(payload, out problem);
        }
        catch (EndOfStreamException)
        {
            problem = "the file is damaged (its contents end too soon)";
            return null;
        }
        catch (Exception ex) when (ex is IOException or FormatException or ArgumentException)
        {
            problem = $"the file is damaged ({ex.Message})";
            return null;
        }
    }

    private static byte[] Inflate(byte[] body, out bool tooLarge)
    {
        using var deflate = new DeflateStream(new MemoryStream(body), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = deflate.Read(buffer, 0, buffer.Length)) > 0)
        {
            // The limit is tested before each piece is added, so a small file that inflates
            // enormously stops here with no more than MaxPayloadBytes collected. The empty array
            // returned then is not used, as Decode looks at tooLarge first.
            if (output.Length + read > MaxPayloadBytes)
            {
                tooLarge = true;
                return [];
            }
            output.Write(buffer, 0, read);
        }
        tooLarge = false;
        return output.ToArray();
    }

    private static MissionReplay? ReadPayload(byte[] payload, out string problem)
    {
        using var r = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
        var build = ReadText(r);
        var gameVersion = ReadText(r);
        var tileSet = r.ReadUInt32();
        var mission = r.ReadInt32();
        var shared = r.ReadByte();
        // C# evaluates arguments from left to right, so these reads happen in file order; the same
        // holds for the clock below.
        var random = new RandomState(r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32());
        var clock = new ClockState(r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadSingle(), r.ReadSingle(),
            r.ReadInt32(), r.ReadInt32(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadInt32());
        var localTicks = r.ReadInt64();
        var tickStart = r.ReadInt64();
        var frames = r.ReadInt32();
        var outcome = r.ReadByte();
        var seconds = r.ReadDouble();
        var finalHash = r.ReadUInt64();
        var checkpointCount = r.ReadInt32();

        if (mission is < 0 or > Progression.GameSaveManager.MaxNextLevel)
        {
            problem = $"its mission index {mission} is out of range";
            return null;
        }
        // Read as a byte rather than a bool, so that a value other than 0 or 1 is refused instead
        // of counting as true.
        if (shared > 1)
        {
            problem = "its shared-mission mark is damaged";
            return null;
        }
        // Problem() gives null for a usable clock, and the pattern matches only when there is a
        // text.
        if (clock.Problem() is { } clockProblem)
        {
            problem = $"its clock is damaged ({clockProblem})";
            return null;
        }
        if (localTicks < DateTime.MinValue.Ticks || localTicks > DateTime.MaxValue.Ticks)
        {
            problem = "its start date is out of range";
            return null;
        }
        if (frames < 0 || frames > MaxFrames)
        {
            problem = $"it claims {frames} frames; a replay holds at most {MaxFrames}";
            return null;
        }
        if (outcome > (byte)MissionOutcome.Lost)
        {
            problem = $"its outcome {outcome} is unknown";
            return null;
        }
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            problem = "its length in seconds is out of range";
            return null;
        }
        // Integer division gives the expected count: 500 frames have 2 fingerprints, after frames
        // 240 and 480, and 239 have none. As frames is already limited to 864,000, this also holds
        // the array below to 3,600 entries, and it lets ReplayPlayer index the fingerprints by
        // frame number.
        if (checkpointCount != frames / MissionReplay.CheckpointInterval)
        {
            problem = $"it holds {checkpointCount} fingerprints where {frames} frames have {frames / MissionReplay.CheckpointInterval}";
            return null;
        }
        var checkpoints = new uint[checkpointCount];
        for (var i = 0; i < checkpoints.Length; i++)
        {
            checkpoints[i] = r.ReadUInt32();
        }
        var saveData = ReadBlock(r);
        var input = ReadBlock(r);
        if (r.BaseStream.Position != r.BaseStream.Length)
        {
            problem = "the file is damaged (something follows its input)";
            return null;
        }
        // The store built here is dropped; only its check matters. The replay keeps the raw bytes,
        // and ReplayPlayer.Start builds a fresh store from them.
        if (KeyValueStore.FromSnapshot(saveData, out var saveProblem) is null)
        {
            problem = $"its save data is damaged ({saveProblem})";
            return null;
        }
        if (CheckInput(input, frames) is { } inputProblem)
        {
            problem = $"its input is damaged ({inputProblem})";
            return null;
        }
        problem = "";
        return new MissionReplay
        {
            Build = build,
            GameVersion = gameVersion,
            TileSetVersion = tileSet,
            MissionIndex = mission,
            Shared = shared == 1,
            Random = random,
            Clock = clock,
            LocalStart = new DateTime(localTicks, DateTimeKind.Local),
            TickCountStart = tickStart,
            SaveData = saveData,
            Input = input,
            FrameCount = frames,
            Outcome = (MissionOutcome)outcome,
            Checkpoints = checkpoints,
            FinalHash = finalHash,
            Seconds = seconds,
        };
    }

    /// <summary>Reads the whole input once: every frame must be there and whole, and nothing may follow the last.</summary>
    private static string? CheckInput(byte[] input, int frames)
    {
        // Follows the order ReplayPlayer uses: the initial state once, then one Next per frame.
        // With 0 frames the tape must end right after the initial state.
        var reader = new InputTapeReader(input);
        var frame = new InputFrame();
        if (!reader.ReadInitial(frame))
        {
            return reader.Problem;
        }
        for (var i = 0; i < frames; i++)
        {
            if (!reader.Next(frame))
            {
                return reader.Problem;
            }
        }
        return reader.AtEnd ? null : $"it holds input beyond its {frames} frames";
    }

    private static string ReadText(BinaryReader r)
    {
        var text = r.ReadString();
        if (Encoding.UTF8.GetByteCount(text) > MaxTextBytes)
        {
            // Decode catches this and puts the text into its problem line.
            throw new FormatException("a name in it is too long");
        }
        return text;
    }

    private static byte[] ReadBlock(BinaryReader r)
    {
        var length = r.ReadInt32();
        // ReadBytes would return a shorter array at the end of the stream without complaint, so
        // the length is compared with what is left first. That also refuses a negative length and
        // avoids allocating for a false one.
        if (length < 0 || length > r.BaseStream.Length - r.BaseStream.Position)
        {
            throw new EndOfStreamException();
        }
        return r.ReadBytes(length);
    }
}
