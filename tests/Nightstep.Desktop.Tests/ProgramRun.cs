using System.Diagnostics;
using System.Reflection;

namespace Nightstep.Desktop.Tests;

/// <summary>The built program run as a child process, with its exit code and output.</summary>
public sealed record ProgramRun(int ExitCode, string Output, string Errors)
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(120);

    public static string ProgramPath =>
        typeof(ProgramRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "NightstepProgram").Value!;

    /// <summary>
    /// Runs the program with <paramref name="args"/>; <paramref name="display"/> sets DISPLAY (null leaves it out). Without
    /// a --data among the arguments the run gets a fresh temporary data folder of its own, removed afterwards: no test
    /// touches the player's real save data.
    /// </summary>
    public static ProgramRun Start(string? display, params string[] args)
    {
        if (args.Contains("--data"))
        {
            return Run(display, args);
        }
        var data = Directory.CreateTempSubdirectory("nightstep-run-");
        try
        {
            return Run(display, [.. args, "--data", data.FullName]);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static ProgramRun Run(string? display, string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        if (display is null)
        {
            info.Environment.Remove("DISPLAY");
        }
        else
        {
            info.Environment["DISPLAY"] = display;
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(_timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish within {_timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }
        return new ProgramRun(process.ExitCode, output.Result, errors.Result);
    }

    public override string ToString() => $"exit {ExitCode}\n--- out\n{Output}\n--- err\n{Errors}";
}
