// One headless frame of the sandbox with the player walking, and with the player aiming a dash at a dummy (the
// dash plan, its sphere sweep and path rays rebuilt every frame). Steady state: no allocation expected.
// One world for both: the game's singletons live for the whole run, as in the program.
using Nightstep.Engine.Core;
using Nightstep.Engine.Diagnostics;
using Nightstep.Engine.Input;
using Nightstep.Engine.Platform;
using Nightstep.Engine.Scenes;
using Nightstep.Engine.Timing;
using Nightstep.Game.Content.Scenes;
using Nightstep.Game.Core;
using Nightstep.Game.Player;

namespace Nightstep.Bench;

public static class PlayerBench
{
    public static void Run()
    {
        World.Reset();
        Log.Echo = false;
        var frame = 0;
        var aiming = false;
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
                // the guards never see the player: a caught player neither walks nor aims, which is not what is measured
                CachedGameData.SetIsPlayerVisible(false);
            },
        };
        var driver = new FrameDriver(platform);
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.Sandbox);
        var targeting = CommonObjects.GetPlayerObject()!.GetComponent<DashTargetingComponent>()!;

        Console.WriteLine("player: one headless frame of the Sandbox scene");
        driver.RunFrames(120);
        BenchHarness.Measure("sandbox frame, walking back and forth", () => driver.RunFrame(1f / 60f), opsPerSample: 200);

        aiming = true;
        driver.RunFrames(120);
        BenchHarness.Measure("sandbox frame, aiming a dash", () => driver.RunFrame(1f / 60f), opsPerSample: 200);
        var dead = CommonObjects.GetPlayerObject()!.GetComponent<PlayerHealthComponent>()!.IsDead();
        Console.WriteLine($"  (while aiming: plan active {targeting.GetIsTargetingActive()}, time scale {GameTime.TimeScale:F2}, player dead {dead})");
        World.Reset();
    }
}
