// Names the main menu scene and the hand-made scenes of the first missions, by mission index. Kept across scenes.
using Nightstep.Engine.Core;

namespace Nightstep.Game.Missions;

/// <summary>Component singleton: a later copy (the scene that holds it loaded again) destroys its own entity.</summary>
public sealed class MissionSceneMapping : Component
{
    public const string DefaultMainMenuScene = "MainMenu";

    private static readonly ContextSlot<MissionSceneMapping> _instance = new();

    /// <summary>Scene name of the main menu.</summary>
    public string p_mainMenuScene = DefaultMainMenuScene;

    /// <summary>Scene names of the first missions, by mission index; later missions are generated.</summary>
    public List<string> p_sceneMapping = [];

    public static MissionSceneMapping? GetInstance() => _instance.Value is { IsDestroyed: false } ? _instance.Value : null;

    public string GetMainMenuScene() => p_mainMenuScene;

    public List<string> GetSceneMapping() => p_sceneMapping;

    protected override void OnCreate()
    {
        if (_instance.Value is not null && _instance.Value != this && !_instance.Value.IsDestroyed)
        {
            World.Destroy(Entity);
            return;
        }
        _instance.Value = this;
        World.KeepAcrossScenes(Entity);
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this)
        {
            _instance.Value = null;
        }
    }
}
