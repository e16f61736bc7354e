// Records every mission the player starts: from the frame after the start (when the mission's scene is asked for)
// to the frame the referee decides it, keeping what a replay needs (see MissionReplay). Sits on the program's frame
// driver as its feed; the mission flow tells it when a mission starts or is left. A recording in progress costs one
// comparison of the input state and a few bytes per frame; the file is written once, when the mission ends.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Randomness;
using Nightstep.Engine.Replay;
using Nightstep.Engine.Storage;
using Nightstep.Engine.Timing;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Replays;

public sealed class MissionRecorder : IFrameFeed
{
    /// <summary>The file in the data folder that holds the last mission played.</summary>
    public const string LastReplayFileName = "last-run" + ReplayFile.Extension;

    private static readonly ContextSlot<MissionRecorder> _current = new();

    private readonly InputTapeWriter _tape = new();
    private readonly InputFrame _previous = new();
    private readonly InputFrame _frame = new();
    private readonly List<uint> _checkpoints = new(256);
    private double _deltaCarry;
    private int _deltaSteps;
    private bool _armed;
    private bool _swallowPresses;
    private bool _recording;
    private int _frames;
    private double _seconds;
    private PinnedWallClock? _wallClock;
    private MissionStartState _start;

    private readonly record struct MissionStartState(int Mission, bool Shared, RandomState Random, ClockState Clock, DateTime LocalStart, long TickStart, byte[] SaveData);

    /// <summary>The recorder of the current context, when the program installed one.</summary>
    public static MissionRecorder? Current => _current.Value;

    /// <summary>Where every finished recording is also written (the program's --record FILE), or null.</summary>
    public string? RecordPath { get; set; }

    /// <summary>The data folder's copy of the last mission, or null for none (an in-memory run).</summary>
    public string? LastReplayPath { get; set; }

    /// <summary>The last mission recorded in this run.</summary>
    public MissionReplay? LastReplay { get; private set; }

    /// <summary>True from the frame after a mission start to the frame it is decided.</summary>
    public bool IsRecording => _recording;

    /// <summary>Called after each recorded frame with its number (from 1) and the world's fingerprint; costs a fingerprint a frame.</summary>
    public Action<int, ulong>? FrameHashed { get; set; }

    /// <summary>Called with each finished recording, after it was saved.</summary>
    public event Action<MissionReplay>? Finished;

    /// <summary>Makes a recorder the current context's and the feed of <paramref name="driver"/>.</summary>
    public static MissionRecorder Install(FrameDriver driver)
    {
        var recorder = new MissionRecorder();
        _current.Value = recorder;
        driver.Feed = recorder;
        return recorder;
    }

    /// <summary>Where the data folder's copy goes for the current store: beside its file, or nowhere for a store in memory.</summary>
    public static string? LastReplayPathFor(KeyValueStore store) =>
        store.Folder is { } folder ? Path.Combine(folder, LastReplayFileName) : null;

    /// <summary>A mission was asked for this frame: its recording starts with the next frame. One in progress is kept as unfinished.</summary>
    public void MissionStarting()
    {
        if (_recording)
        {
            Finish(MissionOutcome.Undecided);
        }
        _armed = true;
    }

    /// <summary>The mission was left for the menu: a recording still in progress is kept as unfinished.</summary>
    public void MissionLeft()
    {
        _armed = false;
        if (_recording)
        {
            Finish(MissionOutcome.Undecided);
        }
    }

    /// <summary>The run ends (the window closed): a recording in progress is kept as unfinished.</summary>
    public void Close() => MissionLeft();

    public float BeginFrame(float realDeltaSeconds)
    {
        if (_armed)
        {
            _armed = false;
            Begin();
        }
        if (!_recording)
        {
            return realDeltaSeconds;
        }
        // whole steps of 1/720 s; what a frame loses to rounding goes to the next, so the game keeps real time
        var real = float.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0f ? realDeltaSeconds : 0f;
        _deltaCarry = Math.Min(_deltaCarry + real, InputTape.MaxDeltaSteps / (double)InputTape.DeltaStepsPerSecond);
        _deltaSteps = (int)Math.Round(_deltaCarry * InputTape.DeltaStepsPerSecond);
        _deltaCarry -= _deltaSteps / (double)InputTape.DeltaStepsPerSecond;
        return InputTape.StepsToSeconds(_deltaSteps);
    }

    /// <summary>
    /// The next frame reports keys and buttons held but none pressed or released: after the program ran something else
    /// in the window (a replay), what was pressed there does not press the game's buttons.
    /// </summary>
    public void SwallowNextPresses() => _swallowPresses = true;

    public void AfterInput()
    {
        if (_swallowPresses)
        {
            _swallowPresses = false;
            InputDevices.Capture(_frame);
            InputDevices.Load(_frame, _frame);
        }
        if (!_recording)
        {
            return;
        }
        InputDevices.Capture(_frame);
        _frame.Quantize();
        InputDevices.Load(_previous, _frame); // the game plays on the values the tape keeps
        _tape.Record(_deltaSteps, _frame, Screen.Width, Screen.Height, Screen.Dpi);
        _previous.CopyFrom(_frame);
    }

    public void EndFrame()
    {
        if (!_recording)
        {
            return;
        }
        _frames++;
        _seconds += GameTime.UnscaledDeltaTime;
        var checkpoint = _frames % MissionReplay.CheckpointInterval == 0;
        if (checkpoint || FrameHashed is not null)
        {
            var hash = StateHash.Compute();
            FrameHashed?.Invoke(_frames, hash);
            if (checkpoint)
            {
                _checkpoints.Add((uint)hash);
            }
        }
        var outcome = GameModeComponent.GetActive()?.GetOutcome() ?? MissionOutcome.Undecided;
        if (outcome != MissionOutcome.Undecided)
        {
            Finish(outcome);
        }
        else if (_frames >= ReplayFile.MaxFrames)
        {
            Log.Warning($"The recording of mission {_start.Mission} stopped after {_frames} frames, the most a replay holds.");
            Finish(MissionOutcome.Undecided);
        }
    }

    private void Begin()
    {
        var localStart = GameTime.LocalNow;
        var tickStart = GameTime.TickCount;
        var selector = MissionSelector.GetInstance();
        _start = new MissionStartState(selector.GetMissionIndex(), selector.IsPlayingSharedMission, SharedRandom.State, GameTime.State,
            localStart, tickStart, KeyValueStore.Current.ExportSnapshot());
        InputDevices.Capture(_previous);
        _previous.Quantize();
        _tape.Begin(_previous, Screen.Width, Screen.Height, Screen.Dpi);
        _checkpoints.Clear();
        _frames = 0;
        _seconds = 0;
        _deltaCarry = 0;
        _wallClock = PinnedWallClock.Pin(localStart, tickStart);
        _recording = true;
    }

    private void Finish(MissionOutcome outcome)
    {
        _recording = false;
        _wallClock?.Release();
        _wallClock = null;
        var replay = new MissionReplay
        {
            Build = BuildIdentity.Id,
            GameVersion = BuildIdentity.Version,
            TileSetVersion = GeneratedLevelScene.TileSetVersion,
            MissionIndex = _start.Mission,
            Shared = _start.Shared,
            Random = _start.Random,
            Clock = _start.Clock,
            LocalStart = _start.LocalStart,
            TickCountStart = _start.TickStart,
            SaveData = _start.SaveData,
            Input = _tape.ToArray(),
            FrameCount = _frames,
            Outcome = outcome,
            Checkpoints = _checkpoints.ToArray(),
            FinalHash = StateHash.Compute(),
            Seconds = _seconds,
        };
        LastReplay = replay;
        Save(replay, LastReplayPath);
        Save(replay, RecordPath);
        try
        {
            Finished?.Invoke(replay);
        }
        catch (Exception ex)
        {
            Log.Warning($"A listener of the finished recording failed: {ex.Message}");
        }
    }

    private static void Save(MissionReplay replay, string? path)
    {
        if (path is null)
        {
            return;
        }
        if (ReplayFile.Save(replay, path) is { } problem)
        {
            Log.Warning($"The replay could not be saved to '{path}': {problem}");
        }
    }
}
