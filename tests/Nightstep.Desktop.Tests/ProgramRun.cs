using System.Diagnostics;
using System.Reflection;

namespace Nightstep.Desktop.Tests;

/// <summary>
/// The built program run as a child process, with its exit code and output. Every run keeps its save data in a
/// temporary folder of its own (<c>--data</c>), and its home and data-home variables point into that folder too, so
/// no run can read or write the user's real data folder; the folder is deleted after the run.
/// </summary>
public sealed record ProgramRun(int ExitCode, string Output, string Errors)
{
    /// <summary>Under each run's temporary folder: what the run gets as <c>--data</c>.</summary>
    public const string DataFolderName = "data";

    /// <summary>Under each run's temporary folder: where its home and XDG data home point.</summary>
    public const string HomeFolderName = "home";

    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(120);

    public static string ProgramPath =>
        typeof(ProgramRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "NightstepProgram").Value!;

    /// <summary>Runs the program with <paramref name="args"/>; <paramref name="display"/> sets DISPLAY (null leaves it out).</summary>
    public static ProgramRun Start(string? display, params string[] args) => Start(display, inspect: null, args);

    /// <summary>Runs the program like <see cref="Start(string?, string[])"/>; <paramref name="inspect"/> sees the run's
    /// temporary folder before it is deleted. A run given its own --data keeps it (a test that reads a save back across
    /// runs); the fake home is there either way.</summary>
    public static ProgramRun Start(string? display, Action<string>? inspect, params string[] args) =>
        StartProgram(ProgramPath, display, inspect, args);

    /// <summary>As <see cref="Start(string?, Action{string}?, string[])"/>, for the program at <paramref name="programPath"/>
    /// (a copy of the build with a damaged file).</summary>
    public static ProgramRun StartProgram(string programPath, string? display, Action<string>? inspect, params string[] args)
    {
        var root = Directory.CreateTempSubdirectory("nightstep-run-").FullName;
        try
        {
            var home = Path.Combine(root, HomeFolderName);
            string[] withData = args.Contains("--data") ? args : [.. args, "--data", Path.Combine(root, DataFolderName)];
            return Run(programPath, display, withData, home, () => inspect?.Invoke(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static ProgramRun Run(string programPath, string? display, string[] args, string home, Action afterExit)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        info.ArgumentList.Add(programPath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["HOME"] = home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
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
        afterExit();
        return new ProgramRun(process.ExitCode, output.Result, errors.Result);
    }

    public override string ToString() => $"exit {ExitCode}\n--- out\n{Output}\n--- err\n{Errors}";
}
