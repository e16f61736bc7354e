// The program: parses the command line, wires the game to a backend and runs frames.
using System.CommandLine;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Game.Content;

namespace Nightstep.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit." };
        var scene = new Option<string?>("--scene") { Description = "Scene to start in." };
        var data = new Option<string?>("--data") { Description = "Folder for save data (default: the user's data folder)." };
        var root = new RootCommand("Nightstep") { headless, frames, scene, data };
        root.SetAction(result => Run(result.GetValue(headless), result.GetValue(frames), result.GetValue(scene), result.GetValue(data)));
        return root.Parse(args).Invoke();
    }

    private static int Run(bool headless, int? frames, string? sceneName, string? dataFolder)
    {
        World.Reset();
        KeyValueStore.OpenCurrent(dataFolder);
        GameScenes.RegisterAll();
        var start = sceneName ?? GameScenes.Bootstrap;
        if (!SceneManager.LoadScene(start))
        {
            return 2;
        }
        var driver = new FrameDriver(new HeadlessPlatform());
        var count = frames ?? 600;
        driver.RunFrames(count);
        Log.Info($"Ran {count} frames headless in scene '{SceneManager.ActiveSceneName}'.");
        return 0;
    }
}
