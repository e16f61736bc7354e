// How the game asks to watch the last mission again. The program that can show a replay (the window) installs a viewer;
// the end screens offer "Watch replay" while there is one and a replay of the mission just played.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Replays;

public static class ReplayViewing
{
    private static readonly ContextSlot<Viewer> _viewer = new();

    private sealed class Viewer(Action<MissionReplay> watch)
    {
        public readonly Action<MissionReplay> Watch = watch;
    }

    /// <summary>Installs what shows a replay for the current context (the program queues it and plays it after the frame).</summary>
    public static void Install(Action<MissionReplay> watch) => _viewer.Value = new Viewer(watch);

    /// <summary>The replay "Watch replay" shows: the last recorded mission, when a viewer is installed.</summary>
    public static MissionReplay? Available => _viewer.Value is not null ? MissionRecorder.Current?.LastReplay : null;

    /// <summary>Asks to watch the last mission; false when there is nothing to show it with or nothing to show.</summary>
    public static bool WatchLast()
    {
        if (_viewer.Value is not { } viewer || Available is not { } replay)
        {
            return false;
        }
        viewer.Watch(replay);
        return true;
    }
}
