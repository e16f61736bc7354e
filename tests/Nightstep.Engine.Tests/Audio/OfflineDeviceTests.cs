using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;

namespace Nightstep.Engine.Tests.Audio;

public class OfflineDeviceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A device without a sound card: it mixes the submitted voices with the engine's mixer into a recording,
    /// one 2048-sample buffer whenever the frames have used up the last one, as a streaming device does.
    /// </summary>
    private sealed class RecordingDevice : IAudioBackend
    {
        public const int BufferFrames = 2048;
        private readonly AudioMixer _mixer = new();
        private readonly float[] _buffer = new float[BufferFrames];
        private double _secondsQueued;

        public List<float> Recording { get; } = new();

        public bool IsAvailable => true;

        public void Submit(IReadOnlyList<AudioVoice> voices)
        {
            _secondsQueued -= Frame;
            while (_secondsQueued < 0)
            {
                _mixer.Mix(_buffer, voices);
                Recording.AddRange(_buffer);
                _secondsQueued += BufferFrames / (double)AudioClip.SampleRate;
            }
        }
    }

    [Fact]
    public void PlayOneShot_OfASoundOverBeforeTheDeviceAsksForMore_IsStillMixedInFull()
    {
        World.Reset();
        Log.Clear();
        var device = new RecordingDevice();
        AudioSystem.Backend = device;
        try
        {
            var driver = new FrameDriver(new HeadlessPlatform());
            var source = new Entity("Ui").AddComponent<AudioSource>();
            driver.RunFrame(Frame); // the device fills its first buffer now: the next one is due in 2.8 frames
            // 15 ms: over by the engine's clock after one frame, long before the device asks for more.
            var tick = new AudioClip("tick", Synth.Render(new Tone(Waveform.Triangle, 2000f, 2000f, 0.005f, Envelope.Pluck(0.01f), 0.5f)));
            source.PlayOneShot(tick);
            driver.RunFrame(Frame);
            Assert.False(source.IsPlaying, "its time is up by the engine's clock");
            driver.RunFrames(10, Frame);

            var click = tick.Samples;
            var heard = device.Recording.ToArray();
            var found = Array.FindIndex(heard, s => s != 0f);
            Assert.True(found >= 0, "the click was never mixed");
            var start = found - click.IndexOfAnyExcept(0f);
            for (var i = 0; i < click.Length; i++)
            {
                Assert.Equal(click[i], heard[start + i], 5);
            }
            Assert.Empty(World.GetSystem<AudioSystem>().Voices);
            Assert.False(Log.Contains(AudioSystem.SilentMessage));
        }
        finally
        {
            AudioSystem.Backend = null;
        }
    }
}
