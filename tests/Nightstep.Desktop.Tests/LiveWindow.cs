using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Nightstep.Desktop.Tests;

/// <summary>
/// The program playing in a window that fills an X server of its own (so the window sits at the screen's corner and
/// screen points are window points), fed real pointer and key input through the XTEST extension (xdotool), with its
/// log read as it runs. F12 makes it save a screenshot into its data folder, which the test then reads. The program
/// keeps its save data in a temporary folder of its own; the run is ended by stopping the child process.
/// </summary>
public sealed partial class LiveWindow : IDisposable
{
    private static readonly Lazy<string?> _xdotool = new(static () => FindOnPath("xdotool"));
    private readonly Process? _xvfb;
    private readonly Process _program;
    private readonly List<string> _lines = [];
    private readonly string _root = Directory.CreateTempSubdirectory("nightstep-live-").FullName;

    /// <summary>Why input tests cannot run here, or null when they can.</summary>
    public static string? WhyUnavailable =>
        !OperatingSystem.IsLinux() || DisplayServer.XvfbPath is null ? "Xvfb is not installed (apt-get install xvfb)"
        : _xdotool.Value is null ? "xdotool is not installed (apt-get install xdotool), so no real input can reach the window"
        : null;

    /// <param name="seed">Writes into the data folder before the program starts (a save with coins, say).</param>
    public LiveWindow(int width, int height, Action<string>? seed = null, params string[] args)
    {
        Width = width;
        Height = height;
        DataFolder = Path.Combine(_root, "data");
        Directory.CreateDirectory(DataFolder);
        seed?.Invoke(DataFolder);
        Display = DisplayServer.StartXvfb(DisplayServer.XvfbPath!, $"{width}x{height}x24", out _xvfb) ?? throw new InvalidOperationException("no Xvfb could be started");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _root };
        foreach (var a in new[] { ProgramRun.ProgramPath, "--size", $"{width}x{height}", "--data", DataFolder }.Concat(args))
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = Display;
        info.Environment["HOME"] = Path.Combine(_root, "home");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "home", ".local", "share");
        _program = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        _program.OutputDataReceived += (_, e) => Add(e.Data);
        _program.ErrorDataReceived += (_, e) => Add(e.Data);
        _program.BeginOutputReadLine();
        _program.BeginErrorReadLine();
    }

    public int Width { get; }

    public int Height { get; }

    public string Display { get; }

    public string DataFolder { get; }

    /// <summary>Everything the program printed so far.</summary>
    public string Output
    {
        get
        {
            lock (_lines)
            {
                return string.Join('\n', _lines);
            }
        }
    }

    private void Add(string? line)
    {
        if (line is not null)
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        }
    }

    /// <summary>Waits until a printed line contains <paramref name="text"/> (at least <paramref name="count"/> such lines).</summary>
    public void WaitFor(string text, double seconds = 60, int count = 1)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            lock (_lines)
            {
                if (_lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count)
                {
                    return;
                }
            }
            if (_program.HasExited)
            {
                throw new InvalidOperationException($"the program ended (exit {_program.ExitCode}) before printing \"{text}\":\n{Output}");
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no \"{text}\" within {seconds} s:\n{Output}");
    }

    public bool Printed(string text) => Output.Contains(text, StringComparison.Ordinal);

    /// <summary>Holds a key (an X key name: Return, Escape, Tab, Up, space, r) for <paramref name="holdSeconds"/>, then lets go.</summary>
    public void Key(string key, double holdSeconds = 0.08, double after = 0.15)
    {
        Xdo("keydown", key);
        Sleep(holdSeconds);
        Xdo("keyup", key);
        Sleep(after);
    }

    public void KeyDown(string key) => Xdo("keydown", key);

    public void KeyUp(string key) => Xdo("keyup", key);

    /// <summary>A left click at window pixel (x, y), y from the top.</summary>
    public void Click(int x, int y, double after = 0.2)
    {
        Xdo("mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Sleep(0.1);
        Xdo("mousedown", "1");
        Sleep(0.08);
        Xdo("mouseup", "1");
        Sleep(after);
    }

    public void MoveMouse(int x, int y) =>
        Xdo("mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void Sleep(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    [GeneratedRegex("Screenshot saved to '([^']+)'")]
    private static partial Regex SavedScreenshot();

    /// <summary>Presses F12 and reads the screenshot the program saves.</summary>
    public PngImage Screenshot()
    {
        var before = SavedScreenshot().Matches(Output).Count;
        Key("F12", after: 0);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            var saved = SavedScreenshot().Matches(Output);
            if (saved.Count > before)
            {
                var path = saved[^1].Groups[1].Value;
                // NIGHTSTEP_KEEP_SCREENSHOTS names a folder that keeps a copy of every screenshot (to look at a failure)
                if (Environment.GetEnvironmentVariable("NIGHTSTEP_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
                {
                    Directory.CreateDirectory(keep);
                    File.Copy(path, Path.Combine(keep, $"{Width}x{Height}-{DateTime.UtcNow:HHmmss.fff}.png"), overwrite: true);
                }
                return PngImage.Read(path);
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException("no screenshot was saved:\n" + Output);
    }

    private void Xdo(params string[] args)
    {
        var info = new ProcessStartInfo(_xdotool.Value!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        p.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (!_program.HasExited)
        {
            _program.Kill(entireProcessTree: true);
            _program.WaitForExit(10_000);
        }
        _program.Dispose();
        DisplayServer.Stop(_xvfb);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
