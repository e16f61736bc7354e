// The persistent singletons of progression, placed by the first scene: the catalogue's GameSettings first (loading
// the save data checks the selections against it), then the save manager, which loads the save data.
using Nightstep.Engine.Core;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Content;

public static class PersistentSingletons
{
    public static void CreateProgression()
    {
        GameCatalogue.Game.CreateSettings();
        if (GameSaveManager.GetInstance() is null)
        {
            new Entity(nameof(GameSaveManager)).AddComponent<GameSaveManager>();
        }
    }
}
