// Which mission comes next, and getting there: the index the generated level, its layout randomizers and its
// patrols seed themselves from, read from save data on creation, advanced and saved on a win, and turned into the
// scene that plays it (a hand-made scene of the mapping, else the generated level).
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Progression;

namespace Nightstep.Game.Missions;

public sealed class MissionSelector
{
    /// <summary>The scene every mission past the mapping is played in; the loader compares against this literal.</summary>
    public const string GeneratedLevelScene = "GeneratedLevel";

    private static readonly ContextSlot<MissionSelector> _instance = new();

    /// <summary>Index of the mission that the next start loads (numbered from 0).</summary>
    public int _nextMissionIndex;

    /// <summary>A mission played from a shared code instead of the campaign's next one, or none.</summary>
    private int? _sharedMission;

    private MissionSelector()
    {
    }

    /// <summary>Creates the selector once, starting from the saved next level (0 without save data).</summary>
    public static void CreateInstance() =>
        _instance.Value ??= new MissionSelector { _nextMissionIndex = GameSaveManager.GetInstance()?.GetNextLevel() ?? 0 };

    public static MissionSelector GetInstance()
    {
        if (_instance.Value is null)
        {
            CreateInstance();
        }
        return _instance.Value!;
    }

    /// <summary>The mission being played, or that the next start loads: a shared one while it is played, else the campaign's next.</summary>
    public int GetMissionIndex() => _sharedMission ?? _nextMissionIndex;

    /// <summary>
    /// True while a mission from a shared code is played. Such a mission leaves the campaign where it was and pays no
    /// coins (any mission's reward could otherwise be had again and again, the highest ones from the first day).
    /// </summary>
    public bool IsPlayingSharedMission => _sharedMission is not null;

    /// <summary>Starts mission <paramref name="index"/> as a shared one; "next" after it goes back to the campaign.</summary>
    public void StartSharedMission(int index)
    {
        _sharedMission = System.Math.Clamp(index, 0, GameSaveManager.MaxNextLevel);
        StartNextMission();
    }

    /// <summary>Back to the campaign: the next start plays the campaign's next mission.</summary>
    public void LeaveSharedMission() => _sharedMission = null;

    /// <summary>
    /// The scene of mission <paramref name="index"/>: the mapping's entry at that index, else the generated level. A mapped
    /// name that is no scene is reported and the generated level plays instead.
    /// </summary>
    public static string SceneForMission(int index)
    {
        var mapping = MissionSceneMapping.GetInstance()?.GetSceneMapping();
        if (mapping is null || index < 0 || index >= mapping.Count)
        {
            return GeneratedLevelScene;
        }
        var scene = mapping[index];
        if (string.IsNullOrEmpty(scene) || !SceneManager.IsRegistered(scene))
        {
            Log.Warning($"Mission {index} is mapped to the scene '{scene}', which does not exist; the generated level is played instead.");
            return GeneratedLevelScene;
        }
        return scene;
    }

    /// <summary>Loads the scene of the next mission behind the loading screen. A start while a mission is loading is ignored.</summary>
    public void StartNextMission()
    {
        var loader = MissionLoader.GetInstance();
        if (loader is { IsLoading: true })
        {
            return;
        }
        var scene = SceneForMission(GetMissionIndex());
        Replays.MissionRecorder.Current?.MissionStarting();
        if (loader is not null)
        {
            loader.LoadMission(scene);
        }
        else
        {
            SceneManager.LoadScene(scene);
        }
        EventManager.SendGlobalEvent(EventTypeNS.OnAboutToUnloadScene);
    }

    /// <summary>Back to the main menu at once (ignored while the debug toggle DontFinishLevels is on).</summary>
    public void ReturnToMainMenu()
    {
        if (DebugSettings.IsActive(DebugKit.DontFinishLevels))
        {
            return;
        }
        EventManager.SendGlobalEvent(EventTypeNS.OnAboutToUnloadScene);
        Replays.MissionRecorder.Current?.MissionLeft();
        _sharedMission = null;
        SceneManager.LoadScene(MissionSceneMapping.GetInstance()?.GetMainMenuScene() ?? MissionSceneMapping.DefaultMainMenuScene);
    }

    /// <summary>A won mission: the index moves on, is saved, and "level_complete" is recorded with the new index. A
    /// shared mission moves nothing.</summary>
    public void CompleteCurrentMission()
    {
        if (IsPlayingSharedMission)
        {
            return;
        }
        _nextMissionIndex = (int)System.Math.Clamp(_nextMissionIndex + 1L, 0L, GameSaveManager.MaxNextLevel);
        GameSaveManager.GetInstance()?.SetNextLevel(_nextMissionIndex);
        AnalyticsEvents.RecordLevelComplete(_nextMissionIndex);
    }
}
