// One headless frame of the sandbox with the player walking, and with the player aiming a dash at a dummy (the
// dash plan, its sphere sweep and path rays rebuilt every frame). Steady state: no allocation expected.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Game.Content;

namespace Nightstep.Bench;

public static class PlayerBench
{
    public static void Run()
    {
        Console.WriteLine("player: one headless frame of the Sandbox scene");
        Measure("sandbox frame, walking back and forth", aiming: false);
        Measure("sandbox frame, aiming a dash at a dummy", aiming: true);
    }

    private static void Measure(string name, bool aiming)
    {
        World.Reset();
        Log.Echo = false;
        var frame = 0;
        var platform = new HeadlessPlatform(1280, 720)
        {
            BeforeFrame = () =>
            {
                InputDevices.BeginFrame();
                // walk left and right in turns of two seconds so the player never settles against a wall
                var right = frame++ / 120 % 2 == 0;
                InputDevices.SetKey(Key.D, !aiming && right);
                InputDevices.SetKey(Key.A, !aiming && !right);
                InputDevices.SetGamepadConnected(0, aiming);
                InputDevices.SetGamepadAxis(0, GamepadAxis.RightX, aiming ? 0.6f : 0f);
                InputDevices.SetGamepadAxis(0, GamepadAxis.RightY, aiming ? 0.8f : 0f);
            },
        };
        var driver = new FrameDriver(platform);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Sandbox);
        driver.RunFrames(120);
        BenchHarness.Measure(name, () => driver.RunFrame(1f / 60f), opsPerSample: 200);
        World.Reset();
    }
}
