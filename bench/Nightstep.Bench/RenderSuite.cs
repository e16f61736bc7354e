// The render suite: the window must live on a process's main thread, so the program itself renders (--bench-render)
// and this suite starts it, under xvfb-run when no display is set, and relays its figures. With no options: the
// showcase, then the largest generated mission with every cone on the floor, the player dashing and the music playing,
// at two sizes. With options, one run of them: --scene NAME, --mission N, --size WxH, --frames N (default 600); for
// example "render --scene GeneratedLevel --mission 56 --size 1920x1080".
using System.Diagnostics;
using System.Reflection;

namespace Nightstep.Bench;

public static class RenderSuite
{
    /// <summary>A generated mission of the largest size (30 cells), every guard's cone on the floor, the player dashing.</summary>
    public const string LargestMission = "47";

    private static readonly string[] PassedOn = ["--scene", "--mission", "--size", "--frames"];

    public static void Run(string[] options)
    {
        if (options.Length == 0)
        {
            RunProgram("--scene", "Showcase", "--size", "1280x720");
            RunProgram("--scene", "GeneratedLevel", "--mission", LargestMission, "--size", "1280x720");
            RunProgram("--scene", "GeneratedLevel", "--mission", LargestMission, "--size", "1920x1080");
            return;
        }
        for (var i = 0; i < options.Length; i += 2)
        {
            if (Array.IndexOf(PassedOn, options[i]) < 0 || i + 1 >= options.Length)
            {
                Console.WriteLine($"render: unknown or incomplete option '{options[i]}' (options: {string.Join(", ", PassedOn)}, each with a value)");
                return;
            }
        }
        RunProgram(options);
    }

    /// <summary>The menus: the main menu with its turning figure, the customization screen with both previews (the
    /// skin turning, the dash effect replaying), and the dash effect list.</summary>
    public static void RunMenus()
    {
        RunProgram("--size", "1280x720");
        RunProgram("--size", "1280x720", "--press", "Customize");
        RunProgram("--size", "1280x720", "--press", "Customize,Dash effects");
    }

    private static void RunProgram(params string[] sceneArgs)
    {
        var program = typeof(RenderSuite).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "NightstepProgram").Value!;
        // a bench run keeps any save data in a folder of its own, never in the player's
        var data = Directory.CreateTempSubdirectory("nightstep-bench-").FullName;
        try
        {
            Run(program, data, sceneArgs);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Run(string program, string data, string[] sceneArgs)
    {
        var args = new List<string> { program, "--bench-render", "--data", data };
        if (Array.IndexOf(sceneArgs, "--frames") < 0)
        {
            args.AddRange(["--frames", "600"]);
        }
        if (Array.IndexOf(sceneArgs, "--size") < 0)
        {
            args.AddRange(["--size", "1280x720"]);
        }
        args.AddRange(sceneArgs);
        string file;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            file = "dotnet";
        }
        else if (File.Exists("/usr/bin/xvfb-run"))
        {
            file = "/usr/bin/xvfb-run";
            args.InsertRange(0, ["-a", "-s", "-screen 0 1920x1080x24", "dotnet"]);
        }
        else
        {
            Console.WriteLine("render: skipped, no display (DISPLAY unset and xvfb-run missing)");
            return;
        }
        var info = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info)!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.WriteLine($"render: the program exited with {process.ExitCode}");
        }
    }
}
