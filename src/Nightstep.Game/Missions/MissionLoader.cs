// Loads a mission scene in the background behind the loading screen, and keeps that screen up until a generated
// level has announced that it is built. Kept across scenes, with the loading screen on its own entity tree.
using System.Collections;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Core;

namespace Nightstep.Game.Missions;

/// <summary>Component singleton: a later copy (the scene that holds it loaded again) destroys its own entity.</summary>
public sealed class MissionLoader : Component
{
    /// <summary>Real seconds a built generated level may stay silent before the screen is taken down anyway.</summary>
    public const float GenerationTimeout = 10f;

    /// <summary>What <see cref="Progress"/> shows once the load was asked for, and once the scene is built.</summary>
    public const float RequestedProgress = 0.1f;
    public const float SceneBuiltProgress = 0.7f;

    private static readonly ContextSlot<MissionLoader> _instance = new();

    /// <summary>The loading screen; it belongs to the loader's own persistent entity.</summary>
    public Entity? _loadingScreenUi;

    [NonSerialized] private bool _levelGenerationDone;
    [NonSerialized] private Routine? _routine;
    [NonSerialized] private SceneLoadOperation? _operation;

    public static MissionLoader? GetInstance() => _instance.Value is { IsDestroyed: false } ? _instance.Value : null;

    /// <summary>True from a start until the loading routine has ended.</summary>
    public bool IsLoading => _routine is { IsDone: false };

    /// <summary>0 to 1: asked for, scene built, level built; 1 once the screen is taken down.</summary>
    public float Progress { get; private set; } = 1f;

    /// <summary>Whether the generated level announced completion since the last start.</summary>
    public bool IsLevelGenerationDone => _levelGenerationDone;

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

    protected override void OnEnable() => EventManager.RegisterGlobalListener(EventTypeNS.OnLevelGenerationCompleted, OnLevelGenerationCompleted);

    protected override void OnDisable() => EventManager.UnregisterGlobalListener(EventTypeNS.OnLevelGenerationCompleted, this);

    /// <summary>The level generator reports its level built.</summary>
    public void OnLevelGenerationCompleted(EventParam? param) => _levelGenerationDone = true;

    /// <summary>Starts loading <paramref name="sceneName"/> (its first step runs now) and shows the loading screen.</summary>
    public void LoadMission(string sceneName)
    {
        _levelGenerationDone = false;
        StopRoutine(_routine);
        _routine = StartRoutine(LoadMissionAsync(sceneName));
        if (_routine.IsDone)
        {
            return; // the scene does not exist: nothing to wait for
        }
        if (_loadingScreenUi is not null)
        {
            _loadingScreenUi.SetActive(true);
        }
    }

    /// <summary>The loading routine: one step per frame.</summary>
    public IEnumerator LoadMissionAsync(string sceneName)
    {
        var index = MissionSelector.GetInstance().GetMissionIndex();
        Progress = RequestedProgress;
        _operation = SceneManager.LoadSceneAsync(sceneName);
        if (_operation is null)
        {
            Progress = 1f;
            yield break; // an unknown scene; the scene manager said so
        }
        while (!_operation.IsDone)
        {
            yield return null;
        }
        Progress = SceneBuiltProgress;
        var waited = 0f;
        while (sceneName == MissionSelector.GeneratedLevelScene && !_levelGenerationDone)
        {
            if (waited > GenerationTimeout)
            {
                Log.Warning($"The level of '{sceneName}' did not report that it was built within {GenerationTimeout} s; the loading screen is taken down.");
                break;
            }
            yield return null;
            waited += GameTime.UnscaledDeltaTime;
        }
        Progress = 1f;
        HideLoadingScreen();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} ready ({1}).", MissionText.MissionNumber(index), sceneName));
        yield return null;
    }

    private void HideLoadingScreen()
    {
        if (_loadingScreenUi is null)
        {
            return;
        }
        if (_loadingScreenUi.GetComponent<LoadingScreenComponent>() is { } screen)
        {
            screen.Hide();
        }
        else
        {
            _loadingScreenUi.SetActive(false);
        }
    }
}
