namespace Nightstep.Bench;

/// <summary>The benchmark suites by name; each suite adds itself here.</summary>
public static class BenchSuites
{
    public static readonly Dictionary<string, Action> All = new(StringComparer.Ordinal)
    {
        ["ai"] = AiBench.Run,
        ["engine"] = Engine.EngineBench.Run,
        ["events"] = EventBench.Run,
        ["shapes"] = ShapesBench.Run,
        ["particles"] = static () =>
        {
            MediaBench.Particles();
            MissionPresentationBench.Run();
        },
        ["audio-mix"] = MediaBench.AudioMix,
        ["render"] = RenderSuite.Run,
        ["physics"] = Physics.PhysicsBench.Run,
        ["nav"] = Navigation.NavBench.Run,
        ["player"] = PlayerBench.Run,
        ["levels"] = Level.LevelBench.Run,
        ["progression"] = Progression.ProgressionBench.Run,
        ["spatial"] = SpatialBench.Run,
    };
}
