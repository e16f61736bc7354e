/*
 * Maps the name of each benchmark suite to the delegate that runs it, so that a caller can look a
 * suite up and hand it the remaining arguments.
 */
namespace Nightstep.Bench;

/// <summary>The benchmark suites by name; each suite adds itself here and gets the arguments after its name.</summary>
public static class BenchSuites
{
    /// <summary>
    /// Keys match by exact case, as the comparer is ordinal. A key written twice would not throw:
    /// with this indexer form the later entry replaces the earlier one. Only render and sim receive
    /// the arguments; the other entries discard them.
    /// </summary>
    public static readonly Dictionary<string, Action<string[]>> All = new(StringComparer.Ordinal)
    {
        ["ai"] = _ => AiBench.Run(),
        ["engine"] = _ => Engine.EngineBench.Run(),
        ["events"] = _ => EventBench.Run(),
        ["shapes"] = _ => ShapesBench.Run(),
        ["particles"] = static _ =>
        {
            MediaBench.Particles();
            MissionPresentationBench.Run();
        },
        ["audio-mix"] = _ => MediaBench.AudioMix(),
        ["render"] = RenderSuite.Run,
        ["menus"] = static _ =>
        {
            MenuFrameBench.Run();
            RenderSuite.RunMenus();
        },
        ["physics"] = _ => Physics.PhysicsBench.Run(),
        ["nav"] = _ => Navigation.NavBench.Run(),
        ["player"] = _ => PlayerBench.Run(),
        ["levels"] = _ => Level.LevelBench.Run(),
        ["progression"] = _ => Progression.ProgressionBench.Run(),
        ["spatial"] = _ => SpatialBench.Run(),
        ["sim"] = Simulation.SimBench.Run,
        ["replay"] = _ => Replay.ReplayBench.Run(),
    };
}
