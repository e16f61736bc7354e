// One recorded mission: what it takes to play it again exactly (the build and tile set it was played on, the mission,
// the random generator's and the clock's state, the wall clock, the save data, the screen and every frame's input),
// and the fingerprints of the world along the way that show a replay is still on course.
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Timing;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Replays;

public sealed class MissionReplay
{
    /// <summary>Frames between two kept fingerprints (four seconds at 60 frames a second).</summary>
    public const int CheckpointInterval = 240;

    public required string Build { get; init; }

    public required string GameVersion { get; init; }

    public required uint TileSetVersion { get; init; }

    public required int MissionIndex { get; init; }

    /// <summary>The mission was played from a shared code (it paid nothing and left the campaign alone).</summary>
    public bool Shared { get; init; }

    public required RandomState Random { get; init; }

    public required ClockState Clock { get; init; }

    /// <summary>The local date and time at the mission's start; the run's wall clock goes on from it with game time.</summary>
    public required DateTime LocalStart { get; init; }

    /// <summary>The millisecond tick count at the start, likewise.</summary>
    public required long TickCountStart { get; init; }

    /// <summary>The save data the mission started from, in the store file's checked form.</summary>
    public required byte[] SaveData { get; init; }

    /// <summary>The input of every frame (see the engine's input tape).</summary>
    public required byte[] Input { get; init; }

    /// <summary>Frames played.</summary>
    public required int FrameCount { get; init; }

    /// <summary>Won, lost, or undecided when the recording stopped first (the program was closed).</summary>
    public required MissionOutcome Outcome { get; init; }

    /// <summary>The low 32 bits of the world's fingerprint after frames 240, 480, ...</summary>
    public required uint[] Checkpoints { get; init; }

    /// <summary>The fingerprint after the last frame.</summary>
    public required ulong FinalHash { get; init; }

    /// <summary>Game seconds the recording covers, from the frames' times.</summary>
    public double Seconds { get; init; }
}
