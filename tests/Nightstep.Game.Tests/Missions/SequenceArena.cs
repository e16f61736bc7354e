// A mission in a bare arena, played headless on a real data folder: the real player, a number of far-away guards,
// and the mission's rules, HUD and victory and defeat sequences. Winning, losing and the rewarded video are driven
// from the test; keys, clicks and the pad go through scripted input.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Mathematics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Services;
using Nightstep.Engine.Ui;
using Nightstep.Game.Ai;
using Nightstep.Game.Content.Characters;
using Nightstep.Game.Content.Missions;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Missions;
using Nightstep.Game.Progression;
using Nightstep.Game.Tests.Progression;

namespace Nightstep.Game.Tests.Missions;

/// <summary>
/// Gives the victory and defeat tests a small mission whose outcome they decide. The constructor
/// registers the arena and an empty menu, boots the game and points its scene mapping at those two;
/// Play then sets the mission index and loads the arena, which calls BuildArena, and Win or Lose
/// ends the mission. The static accessors look into whichever world is current, so Mode, Success,
/// Failure and Reward need a mission scene to be loaded, which means calling Play first. Time
/// passes only through the methods that run frames.
/// </summary>
public sealed class SequenceArena : IDisposable
{
    public const string Arena = "Sequence arena";
    public const string Menu = "Sequence menu";

    private readonly GameTestWorld _world = new();
    private readonly SaveFolder _folder = new() { Now = new DateTime(2026, 6, 1, 18, 0, 0) };

    public SequenceArena(int guards = 1, bool tutorial = false)
    {
        Guards = guards;
        Tutorial = tutorial;
        Input = new ScriptedInput(_world.Platform);
        _folder.Start();
        GameScenes.RegisterAll();
        SceneManager.Register(Arena, BuildArena);
        // An empty scene is enough here: tests only check that the game arrived in it.
        SceneManager.Register(Menu, static () => { });
        SceneManager.LoadScene(GameScenes.Bootstrap);
        // The mapping is edited after the bootstrap scene is loaded, because its instance has to
        // exist by then.
        MissionSceneMapping.GetInstance()!.p_mainMenuScene = Menu;
        MissionSceneMapping.GetInstance()!.p_sceneMapping.Clear();
        // Indices 0 to 29 lead to the arena, so going on to the next mission from the victory
        // screen loads it again.
        MissionSceneMapping.GetInstance()!.p_sceneMapping.AddRange(Enumerable.Repeat(Arena, 30));
    }

    /// <summary>
    /// Read when the arena is built, so a new value counts from the next load on.
    /// </summary>
    public int Guards { get; set; }

    public bool Tutorial { get; set; }

    public ScriptedInput Input { get; }

    public HeadlessPlatform Platform => _world.Platform;

    public SaveFolder Folder => _folder;

    public static GameSaveManager Save => GameSaveManager.GetInstance()!;

    /// <summary>
    /// Searches the world's entities on each call and throws when none has a game mode, as before
    /// the first Play.
    /// </summary>
    public static GameModeComponent Mode => World.Entities.Select(static e => e.GetComponent<GameModeComponent>()).First(static m => m is not null)!;

    public static MissionSuccessSequence Success => Mode.p_missionSuccessSequence!;

    public static MissionFailureSequence Failure => Mode.p_missionFailureSequence!;

    public static LevelRewardComponent Reward => Mode.p_rewardComp!;

    public void Dispose()
    {
        _world.Dispose();
        _folder.Dispose();
    }

    private void BuildArena()
    {
        ArenaBuilder.Floor(Vector3.Zero, new Vector2(60f, 60f));
        ArenaBuilder.BakeNavMesh(Vector3.Zero, new Vector2(60f, 60f));
        var camera = MissionSceneSetup.CreateMissionCamera(Color.Black);
        var player = World.Instantiate(PlayerTemplate.Get(), Vector3.Zero, Quaternion.Identity);
        for (var i = 0; i < Guards; i++)
        {
            // Guards stand in a row 10 apart, 25 ahead of the player at the origin: three of them
            // are at x = -20, -10 and 0.
            World.Instantiate(EnemyTemplates.Guard(), new Vector3(-20f + 10f * i, 0f, 25f), Rotation.FromYaw(0f));
        }
        MissionHud.Build(Tutorial);
        MissionSceneSetup.FollowPlayer(camera, player);
    }

    /// <summary>Loads mission <paramref name="index"/> and runs its first frame.</summary>
    public void Play(int index)
    {
        MissionSelector.GetInstance()._nextMissionIndex = index;
        // Loaded by name and not through the mapping, so an index past the thirty mapped ones,
        // such as 999,990, can be played too.
        SceneManager.LoadScene(Arena);
        _world.RunFrame();
    }

    public void RunFrames(int frames) => _world.RunFrames(frames);

    public void RunFrame() => _world.RunFrame();

    /// <summary>
    /// Rounded up to whole frames at 60 a second: 0.41 s is 24.6 frames and runs 25.
    /// </summary>
    public void Wait(float seconds) => _world.RunFrames((int)MathF.Ceiling(seconds * 60f));

    public void Win()
    {
        // A copy is walked because a guard that dies may leave the group's list. The damage is
        // credited to the player, and all of it falls before one single frame, so several guards
        // make a combo.
        foreach (var guard in CommonObjects.GetObjectList(ObjectGroups.Enemies).ToArray())
        {
            guard.GetComponent<HealthComponent>()!.TakeDamage(1, CommonObjects.GetPlayerObject());
        }
        _world.RunFrame();
    }

    public void Lose()
    {
        EventManager.SendEvent(CommonObjects.GetPlayerObject(), EventTypeNS.OnDamageTaken, new EventParam<Entity?>(null));
        _world.RunFrame();
    }

    /// <summary>Runs until <paramref name="done"/>, at most <paramref name="maxFrames"/> frames.</summary>
    public void RunUntil(Func<bool> done, int maxFrames, string what)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            _world.RunFrame();
        }
        // The message is put together even when the check passes, and it reads Success, so a
        // mission scene must be loaded when the wait ends.
        Assert.True(done(), $"waited {maxFrames} frames for {what}; step {Success._step}, scene '{SceneManager.ActiveSceneName}'");
    }

    /// <summary>The offline video service, with the given placements (none: never ready) and a short stand-in.</summary>
    public static OfflineRewardedVideo UseVideo(bool ready, float seconds = 0.5f)
    {
        var video = ready ? new OfflineRewardedVideo() : new OfflineRewardedVideo("elsewhere");
        video.VideoSeconds = seconds;
        // The service is static; tests set it after the arena's constructor has booted the game
        // and before the mission is won.
        PlatformServices.Advertising = video;
        return video;
    }

    public void Press(Key key)
    {
        Input.Hold(key);
        _world.RunFrame();
        Input.Release(key);
        _world.RunFrame();
    }

    public void Click(Entity e)
    {
        var rect = e.GetComponent<RectTransform>()!.ScreenRect;
        Input.MouseAt(new Vector2(rect.Center.X, Screen.Height - rect.Center.Y));
        _world.RunFrame();
        Input.MouseButton(0, true);
        _world.RunFrame();
        Input.MouseButton(0, false);
        _world.RunFrame();
    }
}
