// Plays a recorded mission again: starts it in the current (new) engine context as the recording found it, then feeds
// each frame the recorded time and input in place of the backend's, and compares the world's fingerprint with the
// recording's along the way. A replay that stops matching says so in one line and stops; after the last recorded
// frame the game runs on with nothing pressed (the end screen appears), and the player is finished.
using System.Globalization;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Replay;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Replays;

public sealed class ReplayPlayer : IFrameFeed
{
    private readonly MissionReplay _replay;
    private readonly InputTapeReader _reader;
    private readonly InputFrame _previous = new();
    private readonly InputFrame _frame = new();
    private PinnedWallClock? _wallClock;
    private int _played;
    private bool _stopped;

    private ReplayPlayer(MissionReplay replay)
    {
        _replay = replay;
        _reader = new InputTapeReader(replay.Input);
    }

    public MissionReplay Replay => _replay;

    /// <summary>Frames of the recording played so far.</summary>
    public int FramesPlayed => _played;

    /// <summary>True once every recorded frame was played, or the replay stopped.</summary>
    public bool IsFinished => _stopped || _played >= _replay.FrameCount;

    /// <summary>Why the replay stopped early (it no longer matched its recording), or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>True when every recorded frame played and matched, the last one included.</summary>
    public bool Matched => Problem is null && _played >= _replay.FrameCount;

    /// <summary>What the backend reported this frame before the replay put the recorded input in its place (a window's keys).</summary>
    public InputFrame RealInput { get; } = new();

    /// <summary>The fingerprint after the last recorded frame, once it played.</summary>
    public ulong LastHash { get; private set; }

    /// <summary>Called after each recorded frame with its number (from 1) and the world's fingerprint.</summary>
    public Action<int, ulong>? FrameHashed { get; set; }

    /// <summary>
    /// Null when this build can play <paramref name="replay"/> as it was recorded, else why not, in words: another
    /// build, or another tile set, would not play the same.
    /// </summary>
    public static string? WhyIncompatible(MissionReplay replay)
    {
        if (replay.Build != BuildIdentity.Id)
        {
            return $"it was recorded with another build of Nightstep (build {replay.Build}, version {replay.GameVersion}; this is build {BuildIdentity.Id}) and would not play the same";
        }
        var tiles = GeneratedLevelScene.TileSetVersion;
        if (replay.TileSetVersion != tiles)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"it was recorded with another tile set (version {replay.TileSetVersion:x8}; this game has {tiles:x8}) and would not play the same");
        }
        return null;
    }

    /// <summary>The screen size the recording started on.</summary>
    public static (int Width, int Height) ScreenOf(MissionReplay replay)
    {
        var reader = new InputTapeReader(replay.Input);
        return reader.ReadInitial(new InputFrame()) ? (reader.ScreenWidth, reader.ScreenHeight) : (0, 0);
    }

    /// <summary>
    /// Starts <paramref name="replay"/>'s mission in the current context, which must be new, and returns the feed that
    /// plays it; the caller puts it on its frame driver. Check <see cref="WhyIncompatible"/> first.
    /// </summary>
    public static ReplayPlayer Start(MissionReplay replay)
    {
        var player = new ReplayPlayer(replay);
        if (!player._reader.ReadInitial(player._previous))
        {
            throw new ArgumentException($"The replay's input is damaged: {player._reader.Problem}", nameof(replay));
        }
        var store = KeyValueStore.FromSnapshot(replay.SaveData, out var problem)
                    ?? throw new ArgumentException($"The replay's save data is damaged: {problem}", nameof(replay));
        Screen.SetSize(player._reader.ScreenWidth, player._reader.ScreenHeight, player._reader.Dpi);
        Application.SetFocused(player._previous.HasFocus); // the mission starts as focused as the recorded one did
        MissionSession.Start(replay.MissionIndex, store, replay.Shared);
        SharedRandom.State = replay.Random;
        GameTime.State = replay.Clock;
        player._wallClock = PinnedWallClock.Pin(replay.LocalStart, replay.TickCountStart);
        InputDevices.Load(player._previous, player._previous);
        return player;
    }

    public float BeginFrame(float realDeltaSeconds)
    {
        if (IsFinished)
        {
            return realDeltaSeconds;
        }
        if (!_reader.Next(_frame))
        {
            Stop($"its input is damaged ({_reader.Problem})"); // checked when the file was read; kept for safety
            return realDeltaSeconds;
        }
        return InputTape.StepsToSeconds(_reader.DeltaSteps);
    }

    public void AfterInput()
    {
        InputDevices.Capture(RealInput);
        if (IsFinished)
        {
            // the recording is over: nothing is pressed any more, and the pointer stays where it was
            _frame.CopyFrom(_previous);
            _frame.ReleaseAll();
        }
        else
        {
            Screen.SetSize(_reader.ScreenWidth, _reader.ScreenHeight, _reader.Dpi);
        }
        InputDevices.Load(_previous, _frame);
        _previous.CopyFrom(_frame);
    }

    public void EndFrame()
    {
        if (IsFinished)
        {
            return;
        }
        _played++;
        // the fingerprint walks every entity: only where it is kept, at the last frame, or when someone listens
        var checkpoint = _played % MissionReplay.CheckpointInterval == 0;
        var hash = 0UL;
        if (checkpoint || _played == _replay.FrameCount || FrameHashed is not null)
        {
            hash = StateHash.Compute();
            FrameHashed?.Invoke(_played, hash);
        }
        if (checkpoint)
        {
            var kept = _replay.Checkpoints[_played / MissionReplay.CheckpointInterval - 1];
            if ((uint)hash != kept)
            {
                Stop($"it no longer matches its recording at frame {_played} (fingerprint {(uint)hash:x8}, recorded {kept:x8})");
                return;
            }
        }
        var outcome = GameModeComponent.GetActive()?.GetOutcome() ?? MissionOutcome.Undecided;
        if (_played == _replay.FrameCount)
        {
            LastHash = hash;
            if (hash != _replay.FinalHash)
            {
                Stop($"it no longer matches its recording at its last frame, {_played} (fingerprint {hash:x16}, recorded {_replay.FinalHash:x16})");
            }
            else if (outcome != _replay.Outcome)
            {
                Stop($"its mission ended {Describe(outcome)} where the recording ended {Describe(_replay.Outcome)}");
            }
            else
            {
                ReleaseClock();
            }
        }
        else if (outcome != MissionOutcome.Undecided)
        {
            Stop($"its mission ended at frame {_played}, but it holds input for {_replay.FrameCount} frames");
        }
    }

    private static string Describe(MissionOutcome outcome) => outcome switch
    {
        MissionOutcome.Won => "won",
        MissionOutcome.Lost => "lost",
        _ => "undecided",
    };

    private void Stop(string problem)
    {
        Problem = problem;
        _stopped = true;
        ReleaseClock();
    }

    private void ReleaseClock()
    {
        _wallClock?.Release();
        _wallClock = null;
    }
}
