// The start of one mission in a world made for it: the given save data, the bootstrap's singletons, and the mission
// asked for through the mission flow (its scene loads during the first frame). Replays and the autoplay bot start
// their missions this way, each in a fresh engine context.
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Missions;

namespace Nightstep.Game.Replays;

public static class MissionSession
{
    /// <summary>
    /// Starts mission <paramref name="mission"/> in the current context, which must be new, on <paramref name="store"/>:
    /// as the campaign's next mission, or as one from a shared code.
    /// </summary>
    public static void Start(int mission, KeyValueStore store, bool shared = false)
    {
        KeyValueStore.Current = store;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        var selector = MissionSelector.GetInstance();
        if (shared)
        {
            selector.StartSharedMission(mission);
            return;
        }
        selector._nextMissionIndex = mission;
        selector.StartNextMission();
    }
}
