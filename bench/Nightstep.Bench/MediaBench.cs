// Figures for the per-frame media work: the particle step and the audio mix.
using System.Diagnostics;
using System.Numerics;
using Nightstep.Engine.Audio;
using Nightstep.Engine.Core;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Particles;
using Nightstep.Engine.Platform;
using Nightstep.Game.Content.Audio;

namespace Nightstep.Bench;

/// <summary>
/// Measures two media costs, each in a freshly reset world: whole headless frames with 40 particle
/// systems, and direct calls to an audio mixer with 32 voices. Each method builds its load, warms
/// it up and hands a single step to Report, which does no warm-up of its own. Report times every
/// run singly, so it can print a 95th percentile next to the median.
/// </summary>
public static class MediaBench
{
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 600;

    /// <summary>40 looping systems holding about 200 particles each (8000 live), stepped through whole engine frames.</summary>
    public static void Particles()
    {
        World.Reset();
        Nightstep.Engine.Diagnostics.Log.Echo = false;
        for (var i = 0; i < 40; i++)
        {
            var e = new Entity("Fx" + i);
            e.Transform.Position = new Vector3(i % 8, 0f, i / 8);
            var ps = e.AddComponent<ParticleSystem>();
            ps.RateOverTime = 200f;
            // Lifetimes average 1 s, so at 200 particles per second each system settles near 200
            // live ones.
            ps.StartLifetime = MinMaxFloat.Range(0.8f, 1.2f);
            ps.StartSpeed = MinMaxFloat.Range(1f, 3f);
            ps.GravityModifier = 0.3f;
            // Alternates by index, so each simulation space gets 20 of the 40 systems.
            ps.SimulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            ps.ColorOverLifetime = ColorGradient.FadeOut(Color.Yellow);
            ps.SizeOverLifetime = ParticleCurve.Linear(1f, 0f);
            ps.Bursts.Add(new ParticleBurst(0f, 20));
        }
        var driver = new FrameDriver(new HeadlessPlatform());
        driver.RunFrames(WarmupFrames);
        // Counted after the warm-up frames, so the report names the load actually reached, not the
        // planned one.
        var live = World.GetSystem<ParticleSystemsWorld>().Systems.Sum(s => s.ParticleCount);
        Report("particles: 40 systems", live + " live particles", MeasuredFrames, () => driver.RunFrame(1f / 60f));
    }

    /// <summary>32 voices (looping music and effects) mixed into one 2048-sample buffer per call.</summary>
    public static void AudioMix()
    {
        World.Reset();
        Nightstep.Engine.Diagnostics.Log.Echo = false;
        AudioClip[] clips = [SoundBank.MusicLoop, SoundBank.DashWhoosh, SoundBank.SuccessJingle, SoundBank.FailureJingle];
        for (var i = 0; i < 32; i++)
        {
            var source = new Entity("Speaker" + i).AddComponent<AudioSource>();
            source.Clip = clips[i % clips.Length];
            source.Loop = true;
            // Pitch cycles through five values from 0.75 to 1.25 while the clips cycle through
            // four, so the first 20 voices are all different pairs of clip and pitch.
            source.Pitch = 0.75f + i % 5 * 0.125f;
            source.Volume = 0.5f;
            source.Play();
        }
        var driver = new FrameDriver(new HeadlessPlatform());
        driver.RunFrame(1f / 60f);
        // The voices are taken once, after a frame has run since Play, and no further frame
        // follows, so the timed calls hold the mixer's work alone.
        var voices = World.GetSystem<AudioSystem>().PlayingVoices;
        var mixer = new AudioMixer();
        var buffer = new float[2048];
        for (var i = 0; i < WarmupFrames; i++)
        {
            mixer.Mix(buffer, voices);
        }
        Report("audio mix: 2048 samples", voices.Count + " voices", MeasuredFrames, () => mixer.Mix(buffer, voices));
    }

    private static void Report(string name, string load, int runs, Action step)
    {
        var times = new double[runs];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < runs; i++)
        {
            var start = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        // Taken before the sorting and formatting below, and the times array was allocated before
        // the first reading, so none of these count as the step's own bytes.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"{name} ({load}): median {times[runs / 2]:0.000} ms, p95 {times[runs * 95 / 100]:0.000} ms, " +
                          $"allocated {allocated / (double)runs:0.#} bytes per run over {runs} runs");
    }
}
