// The render suite: the window must live on a process's main thread, so the program itself renders the showcase
// (--bench-render) and this suite starts it, under xvfb-run when no display is set, and relays its figures.
using System.Diagnostics;
using System.Reflection;

namespace Nightstep.Bench;

public static class RenderSuite
{
    public static void Run()
    {
        var program = typeof(RenderSuite).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "NightstepProgram").Value!;
        // a bench run keeps any save data in a folder of its own, never in the player's
        var data = Directory.CreateTempSubdirectory("nightstep-bench-").FullName;
        try
        {
            Run(program, data);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Run(string program, string data)
    {
        var args = new List<string> { program, "--bench-render", "--scene", "Showcase", "--size", "1280x720", "--frames", "600", "--data", data };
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
