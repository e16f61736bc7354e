// Names the main menu scene and the hand-made scenes of the first missions, by mission index. Kept across scenes.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Missions;

/// <summary>Component singleton: a later copy (the scene that holds it loaded again) destroys its own entity.</summary>
public sealed class MissionSceneMapping : Component
{
    public const string DefaultMainMenuScene = "MainMenu";

    private static MissionSceneMapping? _instance;

    /// <summary>Scene name of the main menu.</summary>
    public string p_mainMenuScene = DefaultMainMenuScene;

    /// <summary>Scene names of the first missions, by mission index; later missions are generated.</summary>
    public List<string> p_sceneMapping = [];

    public static MissionSceneMapping? GetInstance() => _instance is { IsDestroyed: false } ? _instance : null;

    public string GetMainMenuScene() => p_mainMenuScene;

    public List<string> GetSceneMapping() => p_sceneMapping;

    protected override void OnCreate()
    {
        if (_instance is not null && _instance != this && !_instance.IsDestroyed)
        {
            World.Destroy(Entity);
            return;
        }
        _instance = this;
        World.KeepAcrossScenes(Entity);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
