// Placed in the bootstrap scene: on its first frame it moves on to the main menu named by the scene mapping, unless
// a mission is already being loaded (a mission started straight from the command line).
using Nightstep.Engine.Core;
using Nightstep.Engine.Scenes;

namespace Nightstep.Game.Missions;

public sealed class MainMenuOnStartComponent : Component
{
    protected override void Start()
    {
        if (MissionLoader.GetInstance() is { IsLoading: true })
        {
            return;
        }
        SceneManager.LoadScene(MissionSceneMapping.GetInstance()?.GetMainMenuScene() ?? MissionSceneMapping.DefaultMainMenuScene);
    }
}
