// Tracks every voice the audio sources play, on the engine's clock, and hands the playing ones to the
// audio backend once per frame. IsPlaying and delayed starts therefore work the same with or without a
// device. Audio runs on unscaled (real) time: the game's time scale neither slows sounds nor stretches
// the delay of PlayDelayed. While the world is paused, only sources that play while paused go on (ducked); the
// others hold their place, delayed starts included, and resume where they stopped. A voice whose time is up stops counting as playing at once, but stays with a
// playing device until its mixer has read it to the end, so a sound shorter than the device's buffer is
// never skipped.
using System.Diagnostics.CodeAnalysis;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Timing;

namespace Nightstep.Engine.Audio;

public sealed class AudioSystem : EngineSystem
{
    /// <summary>Voices playing at once; a new one beyond this replaces the oldest one-shot (else the oldest voice).</summary>
    public const int MaxVoices = 64;

    public const string SilentMessage = "Audio device not available; running silently.";

    /// <summary>The share of its volume a source that plays while paused keeps during a pause (music ducks).</summary>
    public const float PausedVolume = 0.35f;

    // Frames advance the clock in float steps; a delay that lands within this of a frame starts in it.
    private const double StartTolerance = 1e-5;

    // How long an ended voice may wait for a device's mixer to finish it.
    private const float MixerGraceSeconds = 0.5f;

    private readonly List<AudioVoice> _voices = new(MaxVoices);
    private readonly List<AudioVoice> _playing = new(MaxVoices);
    private readonly Stack<AudioVoice> _free = new(MaxVoices);

    public AudioSystem() => ReportIfSilent();

    /// <summary>
    /// The device the voices go to, kept by the current engine context (a world reset hands it to the next one).
    /// With none, or one that is not available, the game runs silently and the log says so once per context.
    /// </summary>
    public static IAudioBackend? Backend
    {
        get => EngineContext.Current.Audio.Backend;
        set
        {
            EngineContext.Current.Audio.Backend = value;
            if (value is { IsAvailable: false })
            {
                ReportIfSilent();
            }
        }
    }

    private AudioState State => Context.Audio;

    /// <summary>Every voice, pending (delayed) ones included, in the order they were started.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>The voices handed to the backend in the last frame: those that have started.</summary>
    public IReadOnlyList<AudioVoice> PlayingVoices => _playing;

    /// <summary>Audio goes on (ducked, or held) while the world is paused.</summary>
    public override bool RunsWhilePaused => true;

    internal AudioVoice Start(AudioSource source, AudioClip clip, float delaySeconds, bool oneShot, float volumeScale)
    {
        if (_voices.Count >= MaxVoices)
        {
            Steal();
        }
        var v = _free.Count > 0 ? _free.Pop() : new AudioVoice();
        var delay = float.IsFinite(delaySeconds) && delaySeconds > 0f ? delaySeconds : 0f;
        v.Id = ++State.LastVoiceId;
        v.Source = source;
        v.Clip = clip;
        v.IsOneShot = oneShot;
        v.Loop = !oneShot && source.Loop;
        v.VolumeScale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 0f;
        v.Volume = source.Volume * v.VolumeScale;
        v.Pitch = source.Pitch;
        v.Position = 0f;
        v.EngineEnded = false;
        v.IsPending = delay > 0f;
        v.StartAt = GameTime.UnscaledTime + (double)delay;
        v.ResetMixState();
        _voices.Add(v);
        return v;
    }

    internal bool IsPlaying(AudioSource source)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (ReferenceEquals(_voices[i].Source, source) && !_voices[i].EngineEnded)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Stops the source's voices: only its main clip, or its one-shots as well.</summary>
    internal void Stop(AudioSource source, bool includeOneShots)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (ReferenceEquals(v.Source, source) && (includeOneShots || !v.IsOneShot))
            {
                Release(i);
            }
        }
    }

    protected internal override void BeforeUpdate()
    {
        var dt = GameTime.UnscaledDeltaTime;
        var now = (double)GameTime.UnscaledTime;
        var devicePlays = State.Backend is { IsAvailable: true };
        var paused = Context.World.Paused;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!IsSourceLive(v.Source))
            {
                Release(i);
                continue;
            }
            if (paused && !v.Source.PlaysWhilePaused)
            {
                // held: a delayed start waits as long as the pause lasts
                if (v.IsPending)
                {
                    v.StartAt += dt;
                }
                continue;
            }
            if (v.IsPending)
            {
                if (now + StartTolerance >= v.StartAt)
                {
                    v.IsPending = false;
                }
                continue;
            }
            v.Position += dt * v.Pitch;
            if (!v.Loop && v.Position >= v.Clip.Length)
            {
                v.EngineEnded = true;
                if (!devicePlays || v.MixFinished || v.Position >= v.Clip.Length + MixerGraceSeconds)
                {
                    Release(i);
                }
            }
        }
    }

    protected internal override void AfterLateUpdate()
    {
        _playing.Clear();
        var paused = Context.World.Paused;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var source = v.Source;
            if (!IsSourceLive(source))
            {
                Release(i);
                continue;
            }
            v.Volume = source.Volume * v.VolumeScale * (paused && source.PlaysWhilePaused ? PausedVolume : 1f);
            v.Pitch = source.Pitch;
            if (!v.IsOneShot)
            {
                v.Loop = source.Loop;
            }
        }
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.IsPending && (!paused || v.Source!.PlaysWhilePaused))
            {
                _playing.Add(v);
            }
        }
        State.Backend?.Submit(_playing);
    }

    protected internal override void OnShutdown()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            Release(i);
        }
        _playing.Clear();
        State.Backend?.Submit(_playing);
    }

    private static bool IsSourceLive([NotNullWhen(true)] AudioSource? source) => source is not null && source.IsActiveAndEnabled;

    private void Steal()
    {
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < _voices.Count; i++)
            {
                // First a voice that has ended and only waits for the mixer, then the oldest one-shot.
                if (pass == 0 ? _voices[i].EngineEnded : _voices[i].IsOneShot)
                {
                    Release(i);
                    return;
                }
            }
        }
        Release(0);
    }

    private void Release(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        _playing.Remove(v);
        v.Source = null;
        v.Clip = null!;
        v.IsPending = false;
        _free.Push(v);
    }

    private static void ReportIfSilent()
    {
        var state = EngineContext.Current.Audio;
        if ((state.Backend is null || !state.Backend.IsAvailable) && !state.SilenceReported)
        {
            state.SilenceReported = true;
            Log.Info(SilentMessage);
        }
    }
}
