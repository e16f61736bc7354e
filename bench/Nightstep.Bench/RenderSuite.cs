// The render suite: the window must live on a process's main thread, so the program itself renders the showcase
// (--bench-render) and this suite starts it, under xvfb-run when no display is set, and relays its figures.
using System.Diagnostics;
using System.Reflection;

namespace Nightstep.Bench;

public static class RenderSuite
{
    /// <summary>A generated mission of the largest size (30 cells), every guard's cone on the floor, the player dashing.</summary>
    public const string LargestMission = "47";

    public static void Run()
    {
        RunProgram("--scene", "Showcase", "--size", "1280x720");
        RunProgram("--scene", "GeneratedLevel", "--mission", LargestMission, "--size", "1280x720");
        RunProgram("--scene", "GeneratedLevel", "--mission", LargestMission, "--size", "1920x1080");
    }

    private static void RunProgram(params string[] sceneArgs)
    {
        var program = typeof(RenderSuite).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "NightstepProgram").Value!;
        var args = new List<string> { program, "--bench-render", "--frames", "600" };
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
        var data = Directory.CreateTempSubdirectory("nightstep-bench-").FullName;
        args.AddRange(["--data", data]);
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
        Directory.Delete(data, recursive: true);
    }
}
