// Plays the first mission in the real game window with one device only, from the main menu to the start of the next
// mission: "keyboard" presses real keys through the X server (XTest), so they reach the game the way a player's do;
// "gamepad" stands a scripted pad in for raylib's, read by the backend exactly as a connected pad is (raylib's
// buttons and axes, Y pointing down, triggers from -1). The last line says how it went; the exit code is 0 when won.
using Nightstep.Desktop;
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Raylib;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Storage;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Progression;
using Nightstep.PlayProbe;

if (args.Length is not (3 or 4 or 5) || args[0] is not ("keyboard" or "gamepad") || args[1] != "--data" ||
    (args.Length == 5 && args[3] != "--pause-shot") || (args.Length == 4 && (args[3] != "--lose-focus" || args[0] != "keyboard")))
{
    Console.Error.WriteLine("usage: Nightstep.PlayProbe keyboard|gamepad --data DATA_FOLDER [--pause-shot PNG], or keyboard --data DATA_FOLDER --lose-focus");
    return 2;
}
var useKeyboard = args[0] == "keyboard";
var data = args[2];
// instead of playing: pause the first mission with the device and save the pause menu as it shows then
var pauseShot = args.Length == 5 ? args[4] : null;
// instead of playing: take the keyboard focus away from the window during the first mission
var loseFocus = args.Length == 4;
World.Reset();
GameScenes.RegisterAll();
KeyValueStore.OpenCurrent(data);
PlayerPreferences.GetInstance();

IPlayer player;
ScriptedGamepad? pad = null;
if (useKeyboard)
{
    player = new XTestKeyboard();
}
else
{
    pad = new ScriptedGamepad();
    RaylibInput.Gamepads = pad;
    player = pad;
}

RaylibPlatform platform;
try
{
    platform = new RaylibPlatform(new WindowOptions { Width = 1280, Height = 720 });
}
catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
{
    Console.Error.WriteLine($"Cannot open a window: {ex.Message}");
    return 3;
}
using (platform)
{
    player.Attach();
    Nightstep.Desktop.Program.LoadStartScene(new LaunchOptions());
    var bot = new MissionBot(player, pauseShot is null ? null : () => platform.RequestScreenshot(pauseShot), loseFocus);
    RaylibRunner.Run(new FrameDriver(platform), new RunOptions { Frames = MissionBot.MaxFrames, FrameFinished = (frame, _) => bot.Step(frame) });
    player.ReleaseAll();
    var devices = pad is null ? "" : $" (pad read {pad.Reads} times)";
    if (bot.Failure is { } failure)
    {
        Console.WriteLine($"PROBE failed with the {args[0]}: {failure}{devices}");
        return 1;
    }
    var what = loseFocus ? "saw mission 1 paused by the lost focus" : pauseShot is null ? "won mission 1" : "paused mission 1";
    Console.WriteLine($"PROBE {what} with the {args[0]} in {bot.FramesTaken} frames; devices in use: {string.Join(", ", bot.DevicesSeen)}; now in '{SceneManager.ActiveSceneName}', next mission {KeyValueStore.Open(data).GetInt("nextLevel") + 1}{devices}.");
    Log.Info("probe done");
}
return 0;
