using System.Diagnostics;

namespace Nightstep.Desktop.Tests;

/// <summary>
/// The X display the window tests draw on: the one in DISPLAY when set (CI runs the tests under xvfb-run), else an
/// Xvfb started for this test run and stopped after it. Null when neither exists.
/// </summary>
public sealed class DisplayServer : IDisposable
{
    private static readonly Lazy<string?> _xvfbPath = new(() => FindOnPath("Xvfb"));
    private Process? _xvfb;

    public DisplayServer()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        if (_xvfbPath.Value is { } xvfb)
        {
            Display = StartXvfb(xvfb);
        }
    }

    public string? Display { get; private set; }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? WhyUnavailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || _xvfbPath.Value is not null
            ? null
            : "no display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb), so no window can open";

    public void Dispose()
    {
        Stop(_xvfb);
        _xvfb = null;
    }

    /// <summary>
    /// Stops a server this run started, asking first (SIGTERM), so it removes its lock file and socket; a killed
    /// server leaves them behind and its display number looks taken to later runs.
    /// </summary>
    internal static void Stop(Process? server)
    {
        if (server is null)
        {
            return;
        }
        if (!server.HasExited)
        {
            _ = X11.Terminate(server.Id);
            if (!server.WaitForExit(5000))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        server.Dispose();
    }

    /// <summary>A display number is in use when its lock names a live process; a stale lock Xvfb clears itself.</summary>
    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
        {
            return File.Exists($"/tmp/.X11-unix/X{n}");
        }
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || pid <= 0 || Directory.Exists($"/proc/{pid}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private string? StartXvfb(string path)
    {
        var started = StartXvfb(path, out _xvfb);
        return started;
    }

    /// <summary>
    /// Starts an Xvfb on a free display number with <paramref name="extraArguments"/> and waits until a client can
    /// connect to it (the socket file alone appears before the server takes connections). Null when none starts.
    /// </summary>
    internal static string? StartXvfb(string path, out Process? server, params string[] extraArguments) =>
        StartXvfb(path, "1920x1080x24", out server, extraArguments);

    /// <summary>As <see cref="StartXvfb(string, out Process?, string[])"/>, with the screen size and depth given (WxHxD).</summary>
    internal static string? StartXvfb(string path, string screen, out Process? server, params string[] extraArguments)
    {
        server = null;
        for (var n = 90; n < 140; n++)
        {
            if (InUse(n))
            {
                continue;
            }
            var info = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -noreset: the server does not restart (refusing connections meanwhile) each time its last client leaves
            foreach (var a in new[] { $":{n}", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }.Concat(extraArguments))
            {
                info.ArgumentList.Add(a);
            }
            var p = Process.Start(info);
            if (p is null)
            {
                return null;
            }
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") && X11.CanConnect($":{n}"))
                {
                    server = p;
                    return $":{n}";
                }
                Thread.Sleep(50);
            }
            if (!p.HasExited)
            {
                p.Kill();
            }
            p.Dispose();
        }
        return null;
    }

    /// <summary>The Xvfb program, or null when it is not installed.</summary>
    internal static string? XvfbPath => _xvfbPath.Value;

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
