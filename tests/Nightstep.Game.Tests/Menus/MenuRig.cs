// The game's main menu run headless for one test: a fresh world on a real temporary data folder, the bootstrap and
// the menu scene loaded as the program loads them, and the player's hands: keys, the mouse (also acting as a finger)
// and a gamepad, written into the input devices frame by frame.
using System.Numerics;
using Nightstep.Engine.Core;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Ui;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Tests.Progression;

namespace Nightstep.Game.Tests.Menus;

public sealed class MenuRig : IDisposable
{
    private readonly GameTestWorld _world;

    public MenuRig(int width = 1280, int height = 720, DateTime? now = null, Action<SaveFolder>? before = null)
    {
        Folder = new SaveFolder { Now = now ?? new DateTime(2026, 9, 12, 19, 30, 0) };
        _world = new GameTestWorld();
        _world.Platform.Resize(width, height);
        Input = new ScriptedInput(_world.Platform);
        Folder.Start();
        before?.Invoke(Folder);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Bootstrap);
        RunFrames(3);
    }

    public SaveFolder Folder { get; }

    public ScriptedInput Input { get; }

    public HeadlessPlatform Platform => _world.Platform;

    public void Dispose()
    {
        _world.Dispose();
        Folder.Dispose();
    }

    public void RunFrames(int frames) => _world.RunFrames(frames);

    /// <summary>Real seconds of frames (60 a second).</summary>
    public void Wait(float seconds) => _world.RunFrames((int)MathF.Ceiling(seconds * 60f));

    public void Press(Key key, params Key[] held)
    {
        foreach (var k in held)
        {
            Input.Hold(k);
        }
        Input.Hold(key);
        _world.RunFrame();
        Input.Release(key);
        foreach (var k in held)
        {
            Input.Release(k);
        }
        _world.RunFrame();
    }

    public void PressPad(GamepadButton button)
    {
        Input.ConnectGamepad();
        Input.PadButton(button, true);
        _world.RunFrame();
        Input.PadButton(button, false);
        _world.RunFrame();
    }

    /// <summary>A left click (the mouse as a finger) in the middle of <paramref name="e"/>'s rectangle.</summary>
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

    public void Click(string name) => Click(Find(name));

    /// <summary>A finger tap (down, then up a frame later) in the middle of <paramref name="e"/>.</summary>
    public void Touch(Entity e)
    {
        var at = BottomLeftCentre(e);
        Input.TouchBegin(5, at);
        _world.RunFrame();
        Input.TouchEnd(5);
        _world.RunFrame();
    }

    /// <summary>Two fingers down on two widgets, and both lifted in the same frame.</summary>
    public void TouchTogether(Entity first, Entity second)
    {
        Input.TouchBegin(6, BottomLeftCentre(first));
        Input.TouchBegin(7, BottomLeftCentre(second));
        _world.RunFrame();
        Input.TouchEnd(6);
        Input.TouchEnd(7);
        _world.RunFrame();
        _world.RunFrame();
    }

    private static Vector2 BottomLeftCentre(Entity e)
    {
        var rect = e.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(rect.Center.X, Screen.Height - rect.Center.Y);
    }

    /// <summary>The topmost shown entity of that name (the one built last draws over the others), else the one live
    /// entity of that name (hidden, or kept across scenes).</summary>
    public static Entity Find(string name)
    {
        var named = World.Entities.Where(e => Entity.IsAlive(e) && e.Name == name).ToList();
        var shown = named.Where(static e => e.ActiveInHierarchy).ToList();
        return shown.Count > 0 ? shown[^1] : named.Single();
    }

    public static T Find<T>(string name) where T : class => Find(name).GetComponent<T>()!;

    public static bool IsShown(string name) => World.Entities.Any(e => Entity.IsAlive(e) && e.Name == name && e.ActiveInHierarchy);

    public static UiSystem Ui => World.GetSystem<UiSystem>();

    public void RunUntil(Func<bool> done, int maxFrames, string what)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            _world.RunFrame();
        }
        Assert.True(done(), $"waited {maxFrames} frames for {what}; scene '{SceneManager.ActiveSceneName}'");
    }
}
