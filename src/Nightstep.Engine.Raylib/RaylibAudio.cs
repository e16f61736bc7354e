// The desktop's audio device: the engine's voices are mixed on the main thread into a mono float stream
// that Raylib plays. Without a device (no sound card, a CI machine) the game runs silently, saying so once.
using Nightstep.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Nightstep.Engine.Raylib;

public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Frames per stream sub-buffer (Raylib double-buffers, so about twice this is queued). 2048 frames is 46 ms:
    /// frames as slow as about 20 per second still keep the stream fed, for a latency of 46 to 93 ms.
    /// </summary>
    public const int BufferFrames = 2048;

    private readonly AudioMixer _mixer = new();
    private readonly float[] _buffer = new float[BufferFrames];
    private IReadOnlyList<AudioVoice> _voices = [];
    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _ready;

    public bool IsAvailable => _ready;

    /// <summary>
    /// Opens the default audio device and its stream, and makes this the engine's audio backend. When no device
    /// can be opened the backend stays unavailable (the engine logs that it runs silently) and nothing fails.
    /// </summary>
    public void Init()
    {
        if (_deviceOpen)
        {
            return;
        }
        if (!MayHaveDevice())
        {
            // nothing to play on: opening the device would only print pages of the sound library's complaints
            AudioSystem.Backend = this;
            return;
        }
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Error); // a device that fails to open is reported once, by the engine
            try
            {
                RL.InitAudioDevice();
            }
            finally
            {
                RL.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            _deviceOpen = RL.IsAudioDeviceReady();
            if (_deviceOpen)
            {
                RL.SetAudioStreamBufferSizeDefault(BufferFrames);
                _stream = RL.LoadAudioStream(AudioClip.SampleRate, 32, 1);
                _ready = RL.IsAudioStreamValid(_stream);
                if (_ready)
                {
                    RL.PlayAudioStream(_stream);
                }
                else
                {
                    RL.CloseAudioDevice();
                    _deviceOpen = false;
                }
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _ready = false;
            _deviceOpen = false;
        }
        AudioSystem.Backend = this;
    }

    /// <summary>
    /// False when Linux shows no way to play sound: no sound card listed by the kernel and no sound server socket.
    /// Elsewhere (and when unsure) true, and opening the device decides.
    /// </summary>
    internal static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        try
        {
            const string cards = "/proc/asound/cards";
            if (File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            {
                return true;
            }
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            return !string.IsNullOrEmpty(runtime) &&
                   (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public void Submit(IReadOnlyList<AudioVoice> voices) => _voices = voices;

    /// <summary>Refills the stream with the submitted voices: call once per frame, after the engine's frame.</summary>
    public unsafe void Update()
    {
        if (!_ready)
        {
            return;
        }
        // At most both halves of the double buffer need filling (after a long stall).
        for (var pass = 0; pass < 2 && RL.IsAudioStreamProcessed(_stream); pass++)
        {
            _mixer.Mix(_buffer, _voices);
            fixed (float* samples = _buffer)
            {
                RL.UpdateAudioStream(_stream, samples, BufferFrames);
            }
        }
    }

    /// <summary>Closes the stream and the device; the engine then runs silently.</summary>
    public void Shutdown()
    {
        if (ReferenceEquals(AudioSystem.Backend, this))
        {
            AudioSystem.Backend = null;
        }
        _voices = [];
        if (_ready)
        {
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            _ready = false;
        }
        if (_deviceOpen)
        {
            RL.CloseAudioDevice();
            _deviceOpen = false;
        }
    }

    public void Dispose() => Shutdown();
}
