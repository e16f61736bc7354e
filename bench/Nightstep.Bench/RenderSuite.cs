// The render suite: the window must live on a process's main thread, so the program itself renders a scene
// (--bench-render) and this suite starts it, under xvfb-run when no display is set, and relays its figures.
// Options, passed on to the program: --scene NAME (default Showcase), --mission N, --size WxH (default 1280x720),
// --frames N (default 600). "render --scene GeneratedLevel --mission 56" measures a generated mission.
using System.Diagnostics;
using System.Reflection;

namespace Nightstep.Bench;

public static class RenderSuite
{
    private static readonly string[] PassedOn = ["--scene", "--mission", "--size", "--frames"];

    public static void Run(string[] options)
    {
        var program = typeof(RenderSuite).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "NightstepProgram").Value!;
        // a bench run keeps any save data in a folder of its own, never in the player's
        var data = Directory.CreateTempSubdirectory("nightstep-bench-").FullName;
        try
        {
            Run(program, data, options);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Run(string program, string data, string[] options)
    {
        var given = new Dictionary<string, string>(StringComparer.Ordinal) { ["--scene"] = "Showcase", ["--size"] = "1280x720", ["--frames"] = "600" };
        for (var i = 0; i < options.Length; i++)
        {
            if (Array.IndexOf(PassedOn, options[i]) < 0 || i + 1 >= options.Length)
            {
                Console.WriteLine($"render: unknown or incomplete option '{options[i]}' (options: {string.Join(", ", PassedOn)}, each with a value)");
                return;
            }
            given[options[i]] = options[++i];
        }
        if (given.ContainsKey("--mission") && !Array.Exists(options, static o => o == "--scene"))
        {
            given.Remove("--scene"); // a mission alone is played through the mission flow
        }
        var args = new List<string> { program, "--bench-render", "--data", data };
        foreach (var (name, value) in given)
        {
            args.Add(name);
            args.Add(value);
        }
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
